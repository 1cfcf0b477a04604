namespace Lingmu.Engine.Ui;

/// <summary>
/// For a view that polls a value every frame and redraws only when it moved: remembers the value
/// last shown. Keep it in a mutable field (not readonly, not copied), one per followed value.
/// </summary>
public struct Follower<T>
{
    private T _shown;
    private bool _showing;

    /// <summary>The value last seen by <see cref="Changed"/>.</summary>
    public readonly T Value => _shown;

    /// <summary>True the first time and whenever <paramref name="value"/> differs from the one last seen; it is then the one shown.</summary>
    public bool Changed(T value)
    {
        if (_showing && EqualityComparer<T>.Default.Equals(_shown, value))
            return false;
        _shown = value;
        _showing = true;
        return true;
    }

    /// <summary>Forgets what was shown, so the next <see cref="Changed"/> redraws (the view was rebuilt).</summary>
    public void Reset() => _showing = false;
}
