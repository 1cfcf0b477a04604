using System.Globalization;
using Lingmu.Engine.Media;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;

namespace Lingmu.Game.Settings;

/// <summary>
/// The player's own settings in the settings panel: the two volume sliders with their numbers, the
/// text sizes, calm effects and the language. Shows the stored values each time the panel opens; a slider is
/// heard while dragged and stored when let go.
/// </summary>
public sealed class PlayerSettingsView : Component
{
    public Slider musicVolume = null!;
    public Label musicValue = null!;
    public Slider soundVolume = null!;
    public Label soundValue = null!;
    public Button[] textSizes = [];
    public Toggle reduceMotion = null!;
    /// <summary>One per language, in the order of <see cref="GameLanguages.All"/>.</summary>
    public Button[] languages = [];
    public Color selected;
    public Color unselected;

    private PlayerSettings _settings = null!;
    private bool _wired;

    /// <summary>Binds the controls once the scene set them, and shows the stored values.</summary>
    public void Refresh()
    {
        Wire();
        Show();
    }

    private void Wire()
    {
        // Added before its controls are set: binds on the first showing after that.
        if (_wired || musicVolume is null || soundVolume is null || reduceMotion is null)
            return;
        _wired = true;
        _settings = Host.Services.Get<PlayerSettings>(nameof(PlayerSettingsView));
        musicVolume.ValueChanged += v => Changed(musicValue, v, x => _settings.SetMusicVolume(x, store: false));
        soundVolume.ValueChanged += v => Changed(soundValue, v, x => _settings.SetSoundVolume(x, store: false));
        if (musicVolume.GetComponent<SliderHandle>() is { } music)
            music.Committed += v => _settings.SetMusicVolume((int)v);
        if (soundVolume.GetComponent<SliderHandle>() is { } sound)
            sound.Committed += v => _settings.SetSoundVolume((int)v);
        for (var i = 0; i < textSizes.Length && i < PlayerSettings.TextSizes.Length; i++)
        {
            var percent = PlayerSettings.TextSizes[i];
            textSizes[i].AddListener(() =>
            {
                _settings.SetTextSize(Host, percent);
                Show();
            });
        }
        reduceMotion.ValueChanged += on => _settings.SetReduceMotion(on);
        for (var i = 0; i < languages.Length && i < GameLanguages.All.Length; i++)
        {
            var language = GameLanguages.All[i];
            languages[i].AddListener(() =>
            {
                _settings.SetLanguage(language);
                Show();
            });
        }
    }

    protected override void OnEnable() => Refresh();

    private void Show()
    {
        if (!_wired)
            return;
        var s = _settings;
        musicVolume.Value = s.MusicVolume;
        soundVolume.Value = s.SoundVolume;
        musicValue.Text = Number(s.MusicVolume);
        soundValue.Text = Number(s.SoundVolume);
        reduceMotion.SetIsOnWithoutNotify(s.ReduceMotion);
        for (var i = 0; i < textSizes.Length && i < PlayerSettings.TextSizes.Length; i++)
            if (textSizes[i].GetComponent<Image>() is { } image)
                image.Color = PlayerSettings.TextSizes[i] == s.TextSize ? selected : unselected;
        for (var i = 0; i < languages.Length && i < GameLanguages.All.Length; i++)
            if (languages[i].GetComponent<Image>() is { } image)
                image.Color = GameLanguages.All[i] == s.Language ? selected : unselected;
    }

    private static void Changed(Label value, double v, Action<int>? apply)
    {
        value.Text = Number((int)v);
        apply?.Invoke((int)v);
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
