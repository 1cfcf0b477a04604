using Lingmu.Game.Scenes;

namespace Lingmu.Game.Equipment;

/// <summary>The change markers: art keys for a value that goes up and one that does not.</summary>
public sealed class ParamTip
{
    public string addTip = ArtKeys.ArrowUp;
    public string reduceTip = ArtKeys.ArrowDown;
}
