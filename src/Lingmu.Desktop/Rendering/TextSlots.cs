namespace Lingmu.Desktop.Rendering;

/// <summary>The cached layouts of one component: its text, and for inputs the placeholder too.</summary>
public sealed class TextSlots
{
    public TextLayout Main { get; } = new();

    public TextLayout Placeholder { get; } = new();
}
