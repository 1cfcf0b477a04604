/*
 * Plays the animation and voice that match a unit's fight state. A write to curFightState is the
 * request; Update compares it with oldFightState and starts the matching animation once per
 * change. The figure's Complete event leads back to Completed, which returns an attack to idle, or
 * blinks a dead figure and then destroys its object. ShowRig swaps the body and sets both states
 * itself, so Update sees no change. Awake makes the delegates first, because Start subscribes one
 * of them.
 */
using Lingmu.Engine.Animation;
using Lingmu.Engine.Audio;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Game.Core;
using Lingmu.Game.Model;

namespace Lingmu.Game.Combat;

/// <summary>
/// Turns a unit's fight state into its figure's animation: "animation" while idle, one pass of
/// "gj" for an attack, "sw" and a blinking fade for death, each with its voice. The voices
/// follow the sound setting, so switching sound off silences the figures too.
/// </summary>
public sealed class AnimationChecker : Component
{
    public const string Idle = "animation";
    public const string AttackAnimation = "gj";
    public const string Death = "sw";

    public SkeletonFigure? skeletonGraphic;
    public float attackDuration;
    public FightState curFightState;
    public FightState oldFightState;
    public AudioPlayer? audio;
    public RoleAudio roleAudio = new();

    private bool _soundOn;

    private Action<TrackEntry> _completed = null!;
    private Func<int> _alpha = null!;
    private Action<int> _setAlpha = null!;
    private Action _faded = null!;
    private Action _remove = null!;

    protected override void Awake()
    {
        _completed = Completed;
        // Alpha is tweened as a whole number, so the figure switches between shown (1) and hidden
        // (0) instead of fading smoothly; an alpha of 0.92 reads as 1.
        _alpha = () => (int)MathF.Round(skeletonGraphic!.Color.A);
        _setAlpha = a => skeletonGraphic!.Color = skeletonGraphic.Color.WithAlpha(a);
        // The lambda reads _remove only when it runs, so assigning that field on the next line is
        // early enough.
        _faded = () => Host.Tweens.DelayedCall(0.5f, _remove, ignoreTimeScale: true);
        _remove = () => Host.Scenes.Destroy(SceneObject);
    }

    protected override void Start()
    {
        // Equal states keep the first Update from starting idle a second time; Start does it
        // below.
        curFightState = oldFightState = FightState.待机;
        skeletonGraphic ??= GetComponent<SkeletonFigure>()
            ?? throw new InvalidOperationException($"'{Name}' has no figure to animate");
        if (audio is null && SceneObject.ChildCount > 0)
            audio = SceneObject.GetChild(0).GetComponent<AudioPlayer>();
        skeletonGraphic.Complete += _completed;
        _soundOn = _GAME_.isOpenSound;
        Voice(roleAudio.idle, 0.5f, 1.8f, loop: true);
        skeletonGraphic.SetAnimation(0, Idle, loop: true);
        attackDuration = skeletonGraphic.GetAnimationLength(AttackAnimation);
    }

    protected override void OnDestroy()
    {
        // The figure is still null if the object goes before Start could look it up.
        if (skeletonGraphic is not null)
            skeletonGraphic.Complete -= _completed;
    }

    protected override void Update()
    {
        if (_soundOn != _GAME_.isOpenSound)
        {
            _soundOn = _GAME_.isOpenSound;
            // Only the idle voice resumes when sound returns; attack and death voices play once
            // and are not picked up midway.
            if (!_soundOn)
                audio?.Stop();
            else if (curFightState == FightState.待机)
                Voice(roleAudio.idle, 0.5f, 1.8f, loop: true);
        }
        // Without a figure the old state stays as it is, so the change is still pending once a
        // figure is there.
        if (curFightState == oldFightState || skeletonGraphic is not { } figure)
            return;
        oldFightState = curFightState;
        switch (curFightState)
        {
            case FightState.攻击:
                Voice(roleAudio.attack, 1.0f, 1.1f, loop: false);
                // Set to loop, yet it plays one pass: Completed clears the track at the end of the
                // first, and the idle state it sets makes the next Update start the idle
                // animation.
                figure.SetAnimation(0, AttackAnimation, loop: true);
                break;
            case FightState.待机:
                Voice(roleAudio.idle, 0.5f, 1.8f, loop: true);
                figure.SetAnimation(0, Idle, loop: true);
                break;
            case FightState.死亡:
                Voice(roleAudio.die, 1.0f, 1.8f, loop: false);
                figure.SetAnimation(0, Death, loop: false);
                break;
        }
    }

    /// <summary>Puts another rig on the figure (the next enemy's body) and starts it idling.</summary>
    public void ShowRig(SkeletonData rig)
    {
        var figure = skeletonGraphic ??= GetComponent<SkeletonFigure>()
            ?? throw new InvalidOperationException($"'{Name}' has no figure to animate");
        figure.Data = rig;
        figure.SetAnimation(0, Idle, loop: true);
        curFightState = oldFightState = FightState.待机;
        // Measured again because each rig has its own attack length.
        attackDuration = figure.GetAnimationLength(AttackAnimation);
    }

    private void Voice(AudioClip? clip, float volume, float pitch, bool loop)
    {
        if (audio is null || clip is null || !_GAME_.isOpenSound)
            return;
        audio.Stop();
        audio.Clip = clip;
        audio.Volume = volume;
        audio.Pitch = pitch;
        audio.Loop = loop;
        audio.Play();
    }

    private void Completed(TrackEntry entry)
    {
        switch (entry.Name)
        {
            case Idle:
                curFightState = FightState.待机;
                break;
            case AttackAnimation:
                skeletonGraphic!.ClearTrack(0);
                curFightState = FightState.待机;
                break;
            case Death:
                skeletonGraphic!.ClearTrack(0);
                DeathFade();
                break;
        }
    }

    private void DeathFade()
    {
        // One loop lasts 0.2 + 0.2 + 0.2 + 0.2 = 0.8 s, so three take 2.4 s; with the 0.5 s wait
        // in _faded the object goes about 2.9 s after the death animation ends.
        Host.Tweens.Sequence()
            .Append(Host.Tweens.To(_alpha, _setAlpha, 0, 0.2f))
            .AppendInterval(0.2f)
            .Append(Host.Tweens.To(_alpha, _setAlpha, 1, 0.2f))
            .AppendInterval(0.2f)
            .SetLoops(3, LoopType.Restart)
            .SetEase(Ease.InOutQuad)
            .OnComplete(_faded);
    }
}
