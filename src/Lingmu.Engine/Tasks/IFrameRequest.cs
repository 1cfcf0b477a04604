namespace Lingmu.Engine.Tasks;

/// <summary>Work finishing elsewhere (a download, a save) that a frame task can wait for by polling once a frame.</summary>
public interface IFrameRequest
{
    bool IsDone { get; }
}
