using Lingmu.Engine.Media;
using Lingmu.Game.Scenes;

namespace Lingmu.Desktop.Rendering;

/// <summary>How widgets look: the renderer's only source of widget colours and sizes.</summary>
public sealed class Theme
{
    public static readonly Theme Default = new();

    /// <summary>Letterbox bars around the canvas.</summary>
    public Color Bars { get; init; } = Color.FromHex("#1E1C1A");

    /// <summary>Canvas ground under everything.</summary>
    public Color Ground { get; init; } = Palette.Paper;

    /// <summary>Buttons without their own image.</summary>
    public Color ButtonFill { get; init; } = Palette.Jade;

    public float ButtonRadius { get; init; } = 14f;

    /// <summary>Multiplier of a pressed button's colour.</summary>
    public float PressedShade { get; init; } = 0.78f;

    /// <summary>Opacity of widgets that cannot be used now.</summary>
    public float DisabledAlpha { get; init; } = 0.5f;

    public Color BoxFill { get; init; } = Color.FromHex("#FBF7EF");

    public Color BoxBorder { get; init; } = Palette.Ink;

    public Color FocusBorder { get; init; } = Palette.Jade;

    /// <summary>The keyboard focus: a dark ring with a light one inside, seen on paper and on coloured buttons alike.</summary>
    public Color FocusRing { get; init; } = Palette.Ink;

    public Color FocusRingInner { get; init; } = Color.FromHex("#FBF7EF");

    public Color CheckMark { get; init; } = Palette.Cinnabar;

    public Color InputText { get; init; } = Palette.Ink;

    public Color Placeholder { get; init; } = Palette.InkWash;

    public float InputPadding { get; init; } = 14f;

    public float InputRadius { get; init; } = 10f;

    /// <summary>Pictures whose art key is unknown.</summary>
    public Color MissingArt { get; init; } = Palette.PaperShade;
}
