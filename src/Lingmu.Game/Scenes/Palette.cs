/*
 * Holds the shared colours as static read-only values, so a change here reaches each builder that
 * names them; builders that need a translucent variant derive it with WithAlpha.
 */
using Lingmu.Engine.Media;

namespace Lingmu.Game.Scenes;

/// <summary>The ink-wash colours every view and every generated picture share.</summary>
public static class Palette
{
    public static readonly Color Paper = Color.FromHex("#F3EBDD");
    public static readonly Color PaperDark = Color.FromHex("#E4D8C3");
    public static readonly Color Ink = Color.FromHex("#2B2B2B");
    public static readonly Color InkSoft = Color.FromHex("#5A544C");
    public static readonly Color Jade = Color.FromHex("#3E7C6B");
    public static readonly Color Cinnabar = Color.FromHex("#B8432F");
    public static readonly Color Gold = Color.FromHex("#C9A227");
    public static readonly Color PaperShade = Color.FromHex("#D9CDB8");
    public static readonly Color InkWash = Color.FromHex("#8A8378");
    /// <summary>
    /// The fourth channel, alpha 0.55, keeps the screen dimly visible behind a pop-up's backdrop.
    /// </summary>
    public static readonly Color Shade = new(0.1f, 0.1f, 0.1f, 0.55f);
}
