using System.Numerics;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Animation;

/// <summary>
/// A figure drawn from a rig: animations play on numbered tracks (a higher track overrides the
/// bones it keys), advance on scaled game time in <see cref="Update"/>, and the pose they give is
/// what the renderer draws, tinted by <see cref="Color"/>. A looping animation notices
/// <see cref="Complete"/> at the end of every pass; a one-shot one holds its last pose and
/// notices once. Advancing allocates nothing.
/// </summary>
public sealed class SkeletonFigure : Component
{
    public const int MaxTracks = 8;

    // A stall of many passes in one frame notices a few and skips the rest, rather than spinning.
    private const int MaxNoticesPerFrame = 4;

    // Frame times summed in floats fall a hair short of a whole pass; count that as the end.
    private const float Epsilon = 1e-5f;

    private TrackEntry?[] _tracks = new TrackEntry?[MaxTracks];
    private SkeletonData? _data;
    private Vector2[] _position = [];
    private float[] _rotation = [];
    private Vector2[] _scale = [];
    private Matrix3x2[] _world = [];

    /// <summary>The rig; setting one clears every track and shows its rest pose.</summary>
    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            for (var i = 0; i < MaxTracks; i++)
                if (_tracks[i] is { } entry)
                    Reset(entry);
            var n = value?.Bones.Count ?? 0;
            _position = new Vector2[n];
            _rotation = new float[n];
            _scale = new Vector2[n];
            _world = new Matrix3x2[n];
            Pose();
        }
    }

    /// <summary>Tint of every part, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Speed of this figure's animations on top of the game's time scale.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Mirrors the figure left to right (a figure facing the other way).</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            Pose();
        }
    }

    private bool _flipX;

    /// <summary>An animation finished a pass; the entry says which track and animation.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Plays the named animation on a track from its start, replacing what the track played.</summary>
    /// <exception cref="KeyNotFoundException">The rig has no such animation.</exception>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        CheckTrack(track);
        var data = _data ?? throw new InvalidOperationException($"figure on '{SceneObject?.Name}' has no rig");
        var animation = data.GetAnimation(name);
        var entry = _tracks[track] ??= new TrackEntry(track);
        Reset(entry);
        entry.Animation = animation;
        entry.Loop = loop;
        Pose();
        return entry;
    }

    /// <summary>Stops a track; its bones go back to what lower tracks or the rest pose give.</summary>
    public void ClearTrack(int track)
    {
        CheckTrack(track);
        if (_tracks[track] is { } entry)
            Reset(entry);
        Pose();
    }

    /// <summary>What a track plays, or null when it is empty.</summary>
    public TrackEntry? GetCurrent(int track)
    {
        CheckTrack(track);
        return _tracks[track] is { Animation: not null } entry ? entry : null;
    }

    /// <summary>Length of one pass of the named animation, in seconds.</summary>
    /// <exception cref="KeyNotFoundException">The rig has no such animation.</exception>
    public float GetAnimationLength(string name) =>
        (_data ?? throw new InvalidOperationException($"figure on '{SceneObject?.Name}' has no rig")).GetAnimation(name).Duration;

    /// <summary>Placement of a bone in the figure's own space (origin at the object's centre, y down).</summary>
    public Matrix3x2 BoneMatrix(int bone) => _world[bone];

    /// <summary>Placement of a part's pivot in the figure's own space.</summary>
    public Matrix3x2 PartMatrix(int part)
    {
        var p = _data!.Parts[part];
        return Matrix3x2.CreateRotation(Radians(p.Rotation)) * Matrix3x2.CreateTranslation(p.Offset) * _world[p.Bone];
    }

    protected internal override void Update() => Advance(Host.Time.DeltaTime);

    /// <summary>Moves every track on by <paramref name="seconds"/> (times <see cref="TimeScale"/>) and poses the figure.</summary>
    public void Advance(float seconds)
    {
        if (_data is null)
            return;
        var dt = seconds * TimeScale;
        if (!(dt > 0) || float.IsInfinity(dt))
            dt = 0f;
        for (var t = 0; t < MaxTracks; t++)
        {
            if (_tracks[t] is not { Animation: { } animation } entry)
                continue;
            var version = entry.Version;
            var duration = animation.Duration;
            if (entry.Loop)
            {
                entry.Time += dt;
                var notices = 0;
                while (entry.Time >= duration - Epsilon)
                {
                    entry.Time = MathF.Max(0f, entry.Time - duration);
                    entry.CompletedPasses++;
                    if (++notices > MaxNoticesPerFrame)
                    {
                        entry.Time %= duration;
                        break;
                    }
                    Complete?.Invoke(entry);
                    if (entry.Version != version)
                        break;
                }
            }
            else if (entry.CompletedPasses == 0)
            {
                entry.Time = MathF.Min(entry.Time + dt, duration);
                if (entry.Time >= duration - Epsilon)
                {
                    entry.Time = duration;
                    entry.CompletedPasses = 1;
                    Complete?.Invoke(entry);
                }
            }
        }
        Pose();
    }

    private void Pose()
    {
        if (_data is not { } data)
            return;
        var bones = data.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            _position[i] = b.Position;
            _rotation[i] = b.Rotation;
            _scale[i] = b.Scale;
        }
        for (var t = 0; t < MaxTracks; t++)
        {
            if (_tracks[t] is not { Animation: { } animation } entry)
                continue;
            var timelines = animation.Timelines;
            for (var k = 0; k < timelines.Count; k++)
            {
                var line = timelines[k];
                var v = line.Sample(entry.Time);
                var b = bones[line.Bone];
                switch (line.Channel)
                {
                    case Channel.Rotate: _rotation[line.Bone] = b.Rotation + v.X; break;
                    case Channel.Move: _position[line.Bone] = b.Position + v; break;
                    case Channel.Scale: _scale[line.Bone] = b.Scale * v; break;
                }
            }
        }
        var root = _flipX ? Matrix3x2.CreateScale(-1f, 1f) : Matrix3x2.Identity;
        for (var i = 0; i < bones.Count; i++)
        {
            var local = Matrix3x2.CreateScale(_scale[i]) * Matrix3x2.CreateRotation(Radians(_rotation[i])) * Matrix3x2.CreateTranslation(_position[i]);
            var parent = bones[i].Parent;
            _world[i] = local * (parent >= 0 ? _world[parent] : root);
        }
    }

    private static void Reset(TrackEntry entry)
    {
        entry.Animation = null;
        entry.Loop = false;
        entry.Time = 0f;
        entry.CompletedPasses = 0;
        entry.Version++;
    }

    private static void CheckTrack(int track)
    {
        if ((uint)track >= MaxTracks)
            throw new ArgumentOutOfRangeException(nameof(track), track, $"tracks are 0 to {MaxTracks - 1}");
    }

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    protected internal override void OnCopied()
    {
        // A copy plays on its own tracks.
        Complete = null;
        _tracks = new TrackEntry?[MaxTracks];
        Data = _data;
    }
}
