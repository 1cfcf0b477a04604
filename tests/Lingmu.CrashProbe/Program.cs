using System.Globalization;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Timing;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Model;
using Lingmu.Game.Scenes;

// Grants coins one at a time on the data directory in args[0] until killed. Prints "loaded N" with the
// balance read at start, then each balance after its grant has committed.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Lingmu.CrashProbe <data directory> [max seconds]");
    return 2;
}
var maxSeconds = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;

using var host = new GameHost(new HostOptions
{
    DataDirectory = args[0],
    ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
    Clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)),
    Seed = 7,
});
GameScenes.Install(host);
host.Scenes.LoadSceneNow(GameScenes.Game);
host.Step(1f / 60f);
_ = CreateCoinJewlPower.instance ?? throw new InvalidOperationException("the game scene has no currencies");

var stdout = Console.Out;
// Each line goes out in one write, so a kill never leaves half a number in the pipe.
stdout.Write("loaded " + _GAME_.PLAYER_COIN_CUR.ToString(CultureInfo.InvariantCulture) + "\n");
stdout.Flush();
// A deadline so a probe whose test died never runs on.
var deadline = Environment.TickCount64 + maxSeconds * 1000L;
EventValue[] oneCoin = [EventValue.Of(CurrentType.铜币), 1];
while (Environment.TickCount64 < deadline)
{
    EventManager.FireEvent("CreateCoinJewlPower", oneCoin);
    stdout.Write(_GAME_.PLAYER_COIN_CUR.ToString(CultureInfo.InvariantCulture) + "\n");
    stdout.Flush();
}
return 0;
