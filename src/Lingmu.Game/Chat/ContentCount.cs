namespace Lingmu.Game.Chat;

/// <summary>A change counter: the count last received and the count a view last saw.</summary>
public struct ContentCount
{
    public int curCount;
    public int oldCount;

    /// <summary>True when the counts differ; either way the view has now seen the current count.</summary>
    public bool TakeChange()
    {
        var changed = curCount != oldCount;
        oldCount = curCount;
        return changed;
    }
}
