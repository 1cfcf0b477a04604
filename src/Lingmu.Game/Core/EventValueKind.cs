namespace Lingmu.Game.Core;

/// <summary>What an <see cref="EventValue"/> holds.</summary>
public enum EventValueKind : byte
{
    None,
    Text,
    Int,
    Double,
    Enum,
    Object,
}
