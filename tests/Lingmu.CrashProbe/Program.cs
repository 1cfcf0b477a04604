using System.Globalization;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Timing;
using Lingmu.Game.Core;
using Lingmu.Game.Currency;
using Lingmu.Game.Equipment;
using Lingmu.Game.Model;
using Lingmu.Game.Scenes;

// Works on the data directory in args[0] until killed (or args[1] seconds), in one of two modes:
// "coins" (the default) grants coins one at a time, printing "loaded N" with the balance read at
// start, then each balance after its grant has committed. "decisions" forges pieces named P0, P1,
// ... and decides on each (every third used, alternating two slots; the others broken down),
// printing "loaded F" with the number of pieces forged so far, then "f i" once piece i is stored
// and "d i" once the decision on it has committed.
if (args.Length is < 1 or > 3)
{
    Console.Error.WriteLine("usage: Lingmu.CrashProbe <data directory> [max seconds] [coins|decisions]");
    return 2;
}
var maxSeconds = args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
var mode = args.Length == 3 ? args[2] : "coins";

using var host = new GameHost(new HostOptions
{
    DataDirectory = args[0],
    ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Content"),
    Clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)),
    Seed = 7,
});
host.Services.Add(new Lingmu.Game.Core.GameSettings());
GameScenes.Install(host);
host.Scenes.LoadSceneNow(GameScenes.Game);
host.Step(1f / 60f);
_ = CreateCoinJewlPower.instance ?? throw new InvalidOperationException("the game scene has no currencies");

var stdout = Console.Out;
// Each line goes out in one write, so a kill never leaves half a line in the pipe.
void Say(string line)
{
    stdout.Write(line + "\n");
    stdout.Flush();
}
// A deadline so a probe whose test died never runs on.
var deadline = Environment.TickCount64 + maxSeconds * 1000L;
if (mode == "decisions")
{
    var ctrl = WeaponCtrl.instance ?? throw new InvalidOperationException("the game scene has no decision");
    host.Step(1f / 60f);
    // Every piece forged is waiting, worn, or was paid for once: the coins count those gone.
    var forged = ctrl.WaitingCount + PlayerData.instance!.playerWeaponData.Count + _GAME_.PLAYER_COIN_CUR / WeaponCtrl.CoinsPerPiece;
    Say("loaded " + forged.ToString(CultureInfo.InvariantCulture));
    for (var i = forged; Environment.TickCount64 < deadline; i++)
    {
        var piece = host.Scenes.Instantiate(ctrl.template!, ctrl.newWeapon);
        piece.SetActive(true);
        piece.RequireComponent<WeaponData>().weapon = new Weapon
        {
            _name = "P" + i.ToString(CultureInfo.InvariantCulture),
            weaponType = i % 2 == 0 ? WeaponType.武器 : WeaponType.头部,
            level = 1,
            weaponRarity = WeaponRarity.凡品,
            _baseParam = new BaseParam { _base_atk = 1, _base_health = 1 },
            weaponAddParam = new WeaponAddParam { _weaponATKParam = new() { [WeaponATKParam.暴击] = 1 }, _weaponDefenseParam = new() { [WeaponDefenseParam.抗暴击] = 1 } },
        };
        EventManager.FireEvent("ConfigViewData", EventValue.None);
        Say("f " + i.ToString(CultureInfo.InvariantCulture));
        if (i % 3 == 0)
            ctrl.UseNewWeapon();
        else
            ctrl.DeposeNewWeapon();
        Say("d " + i.ToString(CultureInfo.InvariantCulture));
        host.Step(1f / 60f);
    }
    return 0;
}

Say("loaded " + _GAME_.PLAYER_COIN_CUR.ToString(CultureInfo.InvariantCulture));
EventValue[] oneCoin = [EventValue.Of(CurrentType.铜币), 1];
while (Environment.TickCount64 < deadline)
{
    EventManager.FireEvent("CreateCoinJewlPower", oneCoin);
    Say(_GAME_.PLAYER_COIN_CUR.ToString(CultureInfo.InvariantCulture));
}
return 0;
