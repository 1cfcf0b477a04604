using Lingmu.Engine.Logging;

namespace Lingmu.Desktop.Runner;

/// <summary>Without a window there is nothing to photograph: say so and carry on.</summary>
public sealed class HeadlessScreenshots(GameLog log) : IScreenshots
{
    public void Request(string path) => log.Warning("screenshot " + path + " skipped: headless runs draw nothing");
}
