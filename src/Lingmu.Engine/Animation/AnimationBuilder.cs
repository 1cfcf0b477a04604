/*
 * Collects the keyframes of one animation as timelines, checking each call's keys as they arrive.
 * Rotate, Move and Scale turn their keys into parallel arrays of times and values, and the last
 * Add overload checks them and appends one Timeline. SkeletonBuilder.Animation creates the
 * builder, hands it to a callback and then takes the result from Timelines. Bones are looked up in
 * that rig at once, so a bone must be defined before it is keyed.
 */
using System.Numerics;

namespace Lingmu.Engine.Animation;

/// <summary>Keyframes of one animation, added channel by channel; times are seconds from 0 to the animation's length.</summary>
public sealed class AnimationBuilder
{
    private readonly SkeletonBuilder _rig;
    private readonly string _name;
    private readonly float _duration;
    private readonly List<Timeline> _timelines = [];

    internal AnimationBuilder(SkeletonBuilder rig, string name, float duration)
    {
        _rig = rig;
        _name = name;
        _duration = duration;
    }

    /// <summary>Keys of (time, degrees added to the rest rotation).</summary>
    public AnimationBuilder Rotate(string bone, params (float Time, float Degrees)[] keys)
    {
        var values = new Vector2[keys.Length];
        var times = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            // Degrees travel in X alone; SkeletonFigure reads only X for the Rotate channel.
            values[i] = new Vector2(keys[i].Degrees, 0f);
        }
        return Add(bone, Channel.Rotate, times, values);
    }

    /// <summary>Keys of (time, x, y) added to the rest position.</summary>
    public AnimationBuilder Move(string bone, params (float Time, float X, float Y)[] keys) => Add(bone, Channel.Move, keys);

    /// <summary>Keys of (time, x, y) factors of the rest scale.</summary>
    public AnimationBuilder Scale(string bone, params (float Time, float X, float Y)[] keys) => Add(bone, Channel.Scale, keys);

    /// <summary>
    /// A new array, so keys added through a builder kept after the callback don't reach the
    /// finished animation.
    /// </summary>
    internal Timeline[] Timelines() => [.. _timelines];

    private AnimationBuilder Add(string bone, Channel channel, (float Time, float X, float Y)[] keys)
    {
        var values = new Vector2[keys.Length];
        var times = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = new Vector2(keys[i].X, keys[i].Y);
        }
        return Add(bone, channel, times, values);
    }

    private AnimationBuilder Add(string bone, Channel channel, float[] times, Vector2[] values)
    {
        var index = _rig.IndexOf(bone);
        if (index < 0)
            throw _rig.Fault($"animation '{_name}' keys bone '{bone}', which is not defined");
        // Timeline.Sample reads the first key without looking at the count, so an empty timeline
        // must not get through.
        if (times.Length == 0)
            throw _rig.Fault($"animation '{_name}' has a {channel} timeline on '{bone}' without keys");
        // One timeline per bone and channel: posing sets rest plus sample instead of adding up, so
        // a second one would overwrite the first.
        foreach (var t in _timelines)
            if (t.Bone == index && t.Channel == channel)
                throw _rig.Fault($"animation '{_name}' keys {channel} of '{bone}' twice");
        for (var i = 0; i < times.Length; i++)
        {
            // Negated so that NaN, which fails both comparisons, is refused too.
            if (!(times[i] >= 0 && times[i] <= _duration))
                throw _rig.Fault($"animation '{_name}': key at {times[i]} s on '{bone}' lies outside 0 .. {_duration} s");
            // Sample scans forward to the first key at or after the time, which needs sorted keys.
            // Equal times are refused as well: 0, 0.5, 0.5 throws at the third key.
            if (i > 0 && times[i] <= times[i - 1])
                throw _rig.Fault($"animation '{_name}': keys on '{bone}' must be in increasing time");
            if (!float.IsFinite(values[i].X) || !float.IsFinite(values[i].Y))
                throw _rig.Fault($"animation '{_name}': key at {times[i]} s on '{bone}' is not a finite number");
        }
        _timelines.Add(new Timeline(index, channel, times, values, smooth: true));
        return this;
    }
}
