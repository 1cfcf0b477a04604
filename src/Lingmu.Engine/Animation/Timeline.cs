using System.Numerics;

namespace Lingmu.Engine.Animation;

/// <summary>
/// Keyframes of one channel of one bone: times in increasing order and the value at each.
/// Between keys the value moves smoothly (ease in and out), before the first and after the last
/// it holds.
/// </summary>
public sealed class Timeline
{
    private readonly float[] _times;
    private readonly Vector2[] _values;

    internal Timeline(int bone, Channel channel, float[] times, Vector2[] values, bool smooth)
    {
        Bone = bone;
        Channel = channel;
        _times = times;
        _values = values;
        Smooth = smooth;
    }

    public int Bone { get; }

    public Channel Channel { get; }

    public bool Smooth { get; }

    public int KeyCount => _times.Length;

    public Vector2 Sample(float time)
    {
        var times = _times;
        if (time <= times[0])
            return _values[0];
        var last = times.Length - 1;
        if (time >= times[last])
            return _values[last];
        var i = 1;
        while (times[i] < time)
            i++;
        var t = (time - times[i - 1]) / (times[i] - times[i - 1]);
        if (Smooth)
            t = t * t * (3f - 2f * t);
        return Vector2.Lerp(_values[i - 1], _values[i], t);
    }
}
