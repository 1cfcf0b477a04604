namespace Lingmu.Engine.Audio;

/// <summary>
/// A sound by name. The samples belong to the device (generated or loaded there), so a scene can
/// refer to clips before, or without, any sound output.
/// </summary>
public sealed class AudioClip(string name)
{
    public string Name { get; } = string.IsNullOrEmpty(name) ? throw new ArgumentException("a clip needs a name", nameof(name)) : name;

    public override string ToString() => Name;
}
