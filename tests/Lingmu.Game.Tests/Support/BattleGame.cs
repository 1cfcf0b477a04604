using Lingmu.Engine.Logging;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Combat;
using Lingmu.Game.Core;

namespace Lingmu.Game.Tests.Support;

/// <summary>The game scene with the battle view at hand: open a battle as the player would, step frames, read the bars.</summary>
internal sealed class BattleGame : IDisposable
{
    public BattleGame()
    {
        Game = new TestGame().LoadGame();
        Game.Frames(2);
    }

    public TestGame Game { get; private set; }

    public StageBattle Stage => Game.Object("FightSystem").RequireComponent<StageBattle>();

    /// <summary>Ends the run as a kill -9 would and starts the next launch on the same directory.</summary>
    public void Crash()
    {
        Game = Game.Crash(Game.Clock.UtcNow.AddMinutes(1)).LoadGame();
        Game.Frames(2);
    }

    public MemoryLogSink Log => Game.Log;

    public TurnHandle Turns => Game.Object("FightSystem").RequireComponent<TurnHandle>();

    public BarCtrl PlayerBar => Game.Object("PlayerBar").RequireComponent<BarCtrl>();

    public BarCtrl EnemyBar => Game.Object("EnemyBar").RequireComponent<BarCtrl>();

    public Button FightButton => Game.Object("FightButton").RequireComponent<Button>();

    public SceneObject Object(string name) => Game.Object(name);

    /// <summary>Records copies of every payload fired under the name.</summary>
    public RecordingListener Listen(string eventName)
    {
        var listener = new RecordingListener(eventName, copies: true);
        EventManager.RegisterEvent(eventName, listener);
        return listener;
    }

    /// <summary>Presses the fight button and 开战 on the stage card, and lets the start banner run out, raising the fight flag.</summary>
    public void Open()
    {
        FightButton.Click();
        Game.Frames(1);
        if (Object("StageCard").ActiveSelf)
        {
            Game.Click("StartFight");
            Game.Frames(1);
        }
        // The banner raises the flag when it has crossed the screen; without it, do what its end does.
        for (var i = 0; i < 240 && !_GAME_.isFighting; i++)
            Game.Frames(1);
        if (!_GAME_.isFighting)
        {
            Object("startTip").SetActive(false);
            _GAME_.isFighting = true;
        }
        Game.Frames(1);
    }

    /// <summary>Steps frames until the condition holds; false if it never did within the time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 120f)
    {
        for (var i = 0; i < seconds * 60 && !condition(); i++)
            Game.Frames(1);
        return condition();
    }

    public int CountLog(string fragment)
    {
        var n = 0;
        foreach (var line in Log.Texts())
            if (line.Contains(fragment, StringComparison.Ordinal))
                n++;
        return n;
    }

    public void Dispose() => Game.Dispose();
}
