namespace Lingmu.Engine.Scenes;

/// <summary>
/// Ends an await made through <see cref="Component.Owned{T}(Task{T})"/> once its component is
/// destroyed or its game quits, so the code after the await never runs. The frame loop takes it
/// quietly; any other cancellation is still reported as a failure.
/// </summary>
public sealed class OwnerDestroyedException : OperationCanceledException
{
    public OwnerDestroyedException()
        : base("the component that owned this work was destroyed, or its game quit")
    {
    }

    public OwnerDestroyedException(string message)
        : base(message)
    {
    }

    public OwnerDestroyedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public OwnerDestroyedException(CancellationToken token)
        : base("the component that owned this work was destroyed, or its game quit", token)
    {
    }
}
