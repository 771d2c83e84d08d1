using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The settings: music and sound volumes and switches (a switched-off channel's slider turns grey), vibration,
/// the colour-blind marks, language, the keyboard's keys, the version and the player id, the daily board, continue
/// and restart. While they are up game time stands still: they are the game's pause.
/// </summary>
public sealed class SettingPopup : PopupBase
{
    public Slider musicSlider = null!;
    public Toggle musicActivate = null!;
    public Slider soundSlider = null!;
    public Toggle soundActivate = null!;
    public Toggle shakeActivate = null!;
    public Material gray = UiArt.Gray;
    public Text txtVersion = null!;
    public Text txtPID = null!;
    public Toggle chinese = null!;
    public Toggle english = null!;

    public Button btnContinue = null!;
    public Button btnRestart = null!;
    public Button btnClose = null!;

    /// <summary>The colour-blind marks' switch and the daily board's button.</summary>
    public Toggle colourMarksActivate = null!;
    public Button btnDaily = null!;

    /// <summary>The parts of a slider that turn grey while its channel is switched off.</summary>
    public static readonly string[] GreyedParts = { "Handle Slide Area/Handle", "Handle Slide Area/Handle/imgIcon", "Fill Area/Fill" };

    private bool _loading;

    protected override void AwakeProc()
    {
        musicSlider.onValueChanged += _ => OnMusicVolumeChanged();
        soundSlider.onValueChanged += _ => OnSoundVolumeChanged();
        musicActivate.onValueChanged += _ => OnMusicSwitch();
        soundActivate.onValueChanged += _ => OnSoundSwitch();
        shakeActivate.onValueChanged += _ => OnShakeSwitch();
        chinese.onValueChanged += on => { if (on) OnLanguageSwitch(1); };
        english.onValueChanged += on => { if (on) OnLanguageSwitch(2); };
        btnContinue.onClick += OnContinueClick;
        btnRestart.onClick += OnRestartClick;
        btnClose.onClick += OnContinueClick;
        colourMarksActivate.onValueChanged += _ => OnColourMarksSwitch();
        btnDaily.onClick += OnDailyClick;
    }

    protected override void OnEnableProc()
    {
        AdManager.Instance.ShowNative("");
        var audio = AudioManager.Instance;
        _loading = true;
        musicSlider.value = audio.MusicVolume;
        soundSlider.value = audio.SoundVolume;
        _loading = false;
        GreyControls();
        soundActivate.isOn = audio.IsSoundOn;
        musicActivate.isOn = audio.IsMusicOn;
        shakeActivate.isOn = GameDataManager.Instance.data.isOpenShake;
        colourMarksActivate.isOn = ColourMarks.On;
        txtVersion.text = App.Version;
        txtPID.text = PlatformDataHelper.GetPid();
        ShowLanguage();
        GamePause.Set(PauseReason.Settings, true);
    }

    protected override void OnDisableProc() => GamePause.Set(PauseReason.Settings, false);

    /// <summary>The language switches show the current language (they are a pair: one is on).</summary>
    private void ShowLanguage()
    {
        bool isEnglish = Localization.IsEnglish;
        chinese.SetIsOnWithoutNotify(!isEnglish);
        english.SetIsOnWithoutNotify(isEnglish);
    }

    public void OnMusicVolumeChanged()
    {
        if (_loading) return;
        AudioManager.Instance.MusicVolume = musicSlider.value;
        GreyControls();
    }

    public void OnSoundVolumeChanged()
    {
        if (_loading) return;
        AudioManager.Instance.SoundVolume = soundSlider.value;
        GreyControls();
    }

    public void OnMusicSwitch()
    {
        AudioManager.Instance.IsMusicOn = musicActivate.isOn;
        GreyControls();
    }

    public void OnSoundSwitch()
    {
        AudioManager.Instance.IsSoundOn = soundActivate.isOn;
        GreyControls();
    }

    public void OnShakeSwitch() => GameDataManager.Instance.data.isOpenShake = shakeActivate.isOn;

    /// <summary>1 is Chinese, 2 English; anything else, or the language already shown, changes nothing.</summary>
    public void OnLanguageSwitch(int index)
    {
        string? language = index switch
        {
            1 => Localization.Chinese,
            2 => Localization.English,
            _ => null,
        };
        if (language is not null && Localization.CurrentLanguage != language) Localization.CurrentLanguage = language;
        ShowLanguage();
    }

    public void OnContinueClick() => ClickClose();

    public void OnRestartClick()
    {
        GameField.inst?.Restart();
        ClickClose();
    }

    public void OnColourMarksSwitch() => ColourMarks.On = colourMarksActivate.isOn;

    /// <summary>A new run on today's daily board (the run in progress gives way, as with restart).</summary>
    public void OnDailyClick()
    {
        RunSeeds.RequestDaily();
        GameField.inst?.Restart();
        ClickClose();
    }

    /// <summary>Each slider's handle, icon and fill turn grey while its channel is off.</summary>
    public void GreyControls()
    {
        var audio = AudioManager.Instance;
        Grey(soundSlider, !audio.IsSoundOn);
        Grey(musicSlider, !audio.IsMusicOn);
    }

    private void Grey(Slider slider, bool off)
    {
        foreach (var path in GreyedParts)
            if (slider.Transform.FindPath(path)?.SceneObject.GetComponent<UIImage>() is { } image)
                image.material = off ? gray : null;
    }
}
