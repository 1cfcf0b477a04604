using Lingmu.Engine.Audio;

namespace Lingmu.Game.Combat;

/// <summary>A figure's four voices; "hurt" is kept for the step that will use it.</summary>
public sealed class RoleAudio
{
    public AudioClip? idle;
    public AudioClip? attack;
    public AudioClip? hurt;
    public AudioClip? die;
}
