using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>A line or block of text inside the object's rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.Black;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }
}
