namespace Lingmu.Engine.Audio;

/// <summary>The groups the player sets a volume for.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}
