/*
 * Shows one row per adventure place and stores the player's pick. Start wires the buttons and
 * draws once; a press then runs Choose, which checks the level, commits the row's ID and redraws
 * through Refresh. The status line is held as a function rather than as finished text, so
 * ShowAgain can build it again in the new language. Places, buttons and level rules share a
 * 1-based index, one more than the array slot.
 */
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Adventure;

/// <summary>
/// The place list of the adventure panel: each <c>MaoXian</c> row with the level that opens it and
/// what an hour there gives now; choosing one stores it at once.
/// </summary>
public sealed class AdventureView : Component
{
    /// <summary>
    /// Refresh counts by the length of names and uses the same slot in rates and choose, so those
    /// two must be at least as long.
    /// </summary>
    public Label[] names = [];
    public Label[] rates = [];
    public Button[] choose = [];
    public Label status = null!;

    private PlayerProgress _progress = null!;
    private DataTableStore _tables = null!;
    private GameText _text = null!;
    private Action _showAgain = null!;
    // What the status line says, written again on a language switch.
    private Func<string>? _status;

    protected override void Awake()
    {
        _progress = Host.Services.Get<PlayerProgress>();
        _tables = new DataTableStore(Host.Services.Get<GameTables>());
        _text = Host.Services.Get<GameText>();
        _showAgain = ShowAgain;
        _text.Changed += _showAgain;
    }

    protected override void OnDestroy() => _text.Changed -= _showAgain;

    private void ShowAgain()
    {
        Refresh();
        if (_status is not null)
            status.Text = _status();
    }

    private void Tell(Func<string> line)
    {
        _status = line;
        status.Text = line();
    }

    protected override void Start()
    {
        for (var i = 0; i < choose.Length; i++)
        {
            // A fresh copy for each pass: the listeners would otherwise share the loop variable
            // and see its final value.
            var index = i + 1;
            choose[i].AddListener(() => Choose(index));
        }
        Refresh();
    }

    private IReadOnlyList<MaoXian> Places()
    {
        // Refresh and Choose both come through here, so whichever runs first loads the tables.
        if (!_tables.IsLoaded)
            _tables.Load();
        return _tables.GetList<MaoXian>();
    }

    /// <summary>Shows each place as the player's level and choice stand now.</summary>
    public void Refresh()
    {
        var places = Places();
        var level = _GAME_.PLAYER_LEVEL_CUR;
        var chosen = AdventureProgress.PlaceIndex(_progress, places, level);
        var value = AdventureProgress.PieceValue(level, _GAME_.PLAYER_LEVEL_MAX);
        for (var i = 0; i < names.Length; i++)
        {
            // Slots past the last table row are hidden: with 5 slots and 3 rows, slots 3 and 4 go
            // dark and are not filled.
            var row = i < places.Count;
            names[i].SceneObject.SetActive(row);
            rates[i].SceneObject.SetActive(row);
            choose[i].SceneObject.SetActive(row);
            if (!row)
                continue;
            var index = i + 1;
            var open = AdventureRule.IsOpen(index, level);
            // An hour is 3600 / 240 = 15 pieces. At place 2 (125 %) with 10 experience a piece,
            // that shows 15 · 10 · 125 / 200 = 93, rounded down.
            var hour = AdventureRule.PerHour(index, value);
            names[i].Text = _text.Name(places[i].Name);
            rates[i].Text = open
                ? _text.Format("adventure.per_hour", hour.Exp, hour.Coins)
                : _text.Format("adventure.locked_rate", AdventureRule.MinLevelOf(index), AdventureRule.RichnessOf(index));
            Caption(choose[i], _text[index == chosen ? "adventure.here" : open ? "adventure.go" : "adventure.closed"]);
            // Jade where the player adventures, gold where they may go, wash where they may not yet.
            choose[i].SceneObject.RequireComponent<Image>().Color = index == chosen ? Palette.Jade : open ? Palette.Gold : Palette.InkWash;
        }
    }

    public void Choose(int index)
    {
        var places = Places();
        // Guards the places[index - 1] lookup below; a button without a row does nothing.
        if (index < 1 || index > places.Count)
            return;
        var level = _GAME_.PLAYER_LEVEL_CUR;
        var place = places[index - 1];
        if (!AdventureRule.IsOpen(index, level))
        {
            Tell(() => _text.Format("adventure.needs_level", _text.Name(place.Name), AdventureRule.MinLevelOf(index)));
            return;
        }
        try
        {
            // The row's ID is stored, not its position. If the save fails, the method returns
            // before the log line and the redraw.
            _progress.Commit(change => change.SetInt(AdventureProgress.PlaceKey, place.ID));
        }
        catch (SaveFailedException e)
        {
            Tell(() => e.MessageIn(_text));
            return;
        }
        Host.Log.Info("历练地点->" + place.Name);
        Tell(() => _text.Format("adventure.chosen", _text.Name(place.Name)));
        Refresh();
    }

    private static void Caption(Button button, string text)
    {
        // A button lacking a "Text" descendant with a Label is left as it is.
        if (button.SceneObject.FindDescendant("Text")?.GetComponent<Label>() is { } label)
            label.Text = text;
    }
}
