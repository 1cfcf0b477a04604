using System.Globalization;
using Lingmu.Engine.Audio;
using Lingmu.Engine.Hosting;
using Lingmu.Game.Core;
using Lingmu.Game.Localization;
using Lingmu.Game.Persistence;

namespace Lingmu.Game.Settings;

/// <summary>
/// The settings a player chooses for themself: music and sound switches and volumes, text size,
/// calm effects and language. Kept under the player's own keys, so each account on the device has its own;
/// read at start (<see cref="Load"/>) and stored as soon as one changes. The switches are mirrored
/// in <see cref="_GAME_"/>, where the sound code reads them.
/// </summary>
public sealed class PlayerSettings(PlayerProgress progress, GameText text)
{
    public const string MusicKey = "GAME_SETTING_MUSIC";
    public const string SoundKey = "GAME_SETTING_SOUND";
    public const string MusicVolumeKey = "GAME_SETTING_MUSIC_VOLUME";
    public const string SoundVolumeKey = "GAME_SETTING_SOUND_VOLUME";
    public const string TextSizeKey = "GAME_SETTING_TEXT_SIZE";
    public const string ReduceMotionKey = "GAME_SETTING_REDUCE_MOTION";
    public const string LanguageKey = "GAME_SETTING_LANGUAGE";

    /// <summary>The text sizes offered, in percent of the normal size.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>Music volume, 0 to 100.</summary>
    public int MusicVolume { get; private set; } = 100;

    /// <summary>Volume of the sound effects, 0 to 100.</summary>
    public int SoundVolume { get; private set; } = 100;

    /// <summary>Text size in percent, one of <see cref="TextSizes"/>.</summary>
    public int TextSize { get; private set; } = 100;

    /// <summary>Calm effects: no screen flashes, shakes or speed lines, and tips fade instead of flying.</summary>
    public bool ReduceMotion { get; private set; }

    /// <summary>The language the game speaks to this player.</summary>
    public GameLanguage Language => text.Language;

    public float TextScale => TextSize / 100f;

    /// <summary>Whether the player of this host asked for calm effects.</summary>
    public static bool Calm(GameHost host) => host.Services.Get<PlayerSettings>("the calm-effects switch").ReduceMotion;

    /// <summary>Raised after any setting changed (also after a <see cref="Load"/>).</summary>
    public event Action? Changed;

    /// <summary>Reads the current player's settings; a stored value no setting has reads as the default, kept aside once.</summary>
    public void Load(GameHost host)
    {
        _GAME_.isOpenMusic = progress.GetInt(MusicKey, 1) == 1;
        _GAME_.isOpenSound = progress.GetInt(SoundKey, 1) == 1;
        MusicVolume = ReadVolume(MusicVolumeKey);
        SoundVolume = ReadVolume(SoundVolumeKey);
        var size = progress.GetInt(TextSizeKey, 100);
        if (Array.IndexOf(TextSizes, size) < 0)
        {
            progress.ReportCorrupt(TextSizeKey, size.ToString(CultureInfo.InvariantCulture), "not a text size of 100, 125 or 150; using 100");
            size = 100;
        }
        TextSize = size;
        ReduceMotion = progress.GetInt(ReduceMotionKey, 0) == 1;
        var code = progress.GetString(LanguageKey, GameLanguages.Code(GameLanguage.Chinese));
        if (!GameLanguages.TryParse(code, out var language))
            progress.ReportCorrupt(LanguageKey, code, "not a language of zh or en; using zh");
        text.Use(language);
        _host = host;
        host.TextScale = TextScale;
        Mix();
        Changed?.Invoke();
    }

    public void SetMusic(bool on)
    {
        _GAME_.isOpenMusic = on;
        Apply(MusicKey, on ? 1 : 0, store: true);
    }

    public void SetSound(bool on)
    {
        _GAME_.isOpenSound = on;
        Apply(SoundKey, on ? 1 : 0, store: true);
    }

    /// <summary>Sets the music volume (clamped to 0..100); <paramref name="store"/> false only shows it, as while dragging.</summary>
    public void SetMusicVolume(int volume, bool store = true)
    {
        MusicVolume = Math.Clamp(volume, 0, 100);
        Apply(MusicVolumeKey, MusicVolume, store);
    }

    public void SetSoundVolume(int volume, bool store = true)
    {
        SoundVolume = Math.Clamp(volume, 0, 100);
        Apply(SoundVolumeKey, SoundVolume, store);
    }

    /// <summary>Sets the text size; a size not offered is refused.</summary>
    public void SetTextSize(GameHost host, int percent)
    {
        if (Array.IndexOf(TextSizes, percent) < 0)
            throw new ArgumentOutOfRangeException(nameof(percent), percent, "the text size is 100, 125 or 150");
        TextSize = percent;
        host.TextScale = TextScale;
        Apply(TextSizeKey, percent, store: true);
    }

    public void SetReduceMotion(bool on)
    {
        ReduceMotion = on;
        Apply(ReduceMotionKey, on ? 1 : 0, store: true);
    }

    /// <summary>Switches the language at once and stores it.</summary>
    public void SetLanguage(GameLanguage language)
    {
        text.Use(language);
        if (progress.GetString(LanguageKey, "") != GameLanguages.Code(language))
            StoreText(LanguageKey, GameLanguages.Code(language));
        Changed?.Invoke();
    }

    private int ReadVolume(string key)
    {
        var volume = progress.GetInt(key, 100);
        if (volume is >= 0 and <= 100)
            return volume;
        progress.ReportCorrupt(key, volume.ToString(CultureInfo.InvariantCulture), "not a volume of 0 to 100; using 100");
        return 100;
    }

    private GameHost? _host;

    // The volumes as the host's mixer plays them.
    private void Mix()
    {
        if (_host is null)
            return;
        _host.Mixer[AudioGroup.Music] = MusicVolume / 100f;
        _host.Mixer[AudioGroup.Effects] = SoundVolume / 100f;
    }

    private void Apply(string key, int value, bool store)
    {
        Mix();
        if (store)
            Store(key, value);
        Changed?.Invoke();
    }

    private void Store(string key, int value)
    {
        if (progress.GetInt(key, int.MinValue) == value)
            return;
        try
        {
            progress.Commit(change => change.SetInt(key, value));
        }
        catch (SaveFailedException)
        {
            // Logged by the progress; the setting holds for this session and is stored with the next change.
        }
    }

    private void StoreText(string key, string value)
    {
        try
        {
            progress.Commit(change => change.SetString(key, value));
        }
        catch (SaveFailedException)
        {
            // As for the numbers: held for this session, stored with the next change.
        }
    }
}
