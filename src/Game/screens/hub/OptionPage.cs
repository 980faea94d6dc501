using System.Globalization;
using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// The options ("Option"), over the menu: the name, music and effects, the language, the control
/// mode, and on the desktop the effect volume, the view shake, fullscreen, the window size and the
/// pixel scaling; the keys, the version and the way to the credits. Every change is stored at once.
public sealed class OptionPage : PageClass
{
    public const string ClickSound = "Korrin 効果音 システム10";
    public const string BackSound = "SELECT";
    /// <summary>
    /// Holds 0 for sharp, 1 for integer and 2 for smooth; Init and SetScale must agree on these
    /// numbers.
    /// </summary>
    public const string ScaleKey = "Scale_Mode";
    public const float VolumeStep = 0.1f, PopScale = 1.5f, PopTime = 0.15f;
    /// Window sizes offered, all of the canvas's shape; those taller than the screen are skipped.
    public static readonly (int W, int H)[] WindowSizes = [(405, 720), (540, 960), (630, 1120), (720, 1280), (900, 1600)];

    public InputField? EnterName_Field;
    public Label? Name_txt;
    public Toggle? BGM_Toggle;
    public Toggle? SE_Toggle;
    public Toggle? Language_English;
    public Toggle? Language_CN;
    public Toggle? OneHand_Toggle;
    public Toggle? TwoHand_Toggle;
    public Label? Ver_txt;
    // Beyond the first version's controls: what a desktop player looks for.
    public Toggle? Language_TW;
    public Toggle? Language_JP;
    public Image? Volume_Fill;
    public Button? VolumeDown_Btn;
    public Button? VolumeUp_Btn;
    public Toggle? Shake_Toggle;
    public Toggle? Fullscreen_Toggle;
    public Button? WindowSize_Btn;
    public Label? WindowSize_txt;
    public Toggle? ScaleSharp_Toggle;
    public Toggle? ScaleInteger_Toggle;
    public Toggle? ScaleSmooth_Toggle;
    /// Says why the name field left out what was typed or pasted.
    public NameHint? Hint;
    public Toggle? ReducedMotion_Toggle;
    /// Standard, large and largest text, in the order of TextSize.Scales.
    public Toggle[] TextSize_Toggles = [];

    // Set while Init shows the stored settings, so the toggles' listeners store nothing.
    bool _filling;
    (int W, int H) _shownSize = (-1, -1);

    public static string SizeText((int W, int H) size) =>
        size.W.ToString(CultureInfo.InvariantCulture) + " × " + size.H.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null where the platform offers no window control; callers check for that on each use.
    /// </summary>
    IWindowControl? Window => Engine.Service<IWindowControl>();

    public override void Init()
    {
        base.Init();
        Hint?.Clear();
        _filling = true;
        try
        {
            if (EnterName_Field is not null) EnterName_Field.text = PlayerManager.instance?.m_Data.Name ?? "";
            BGM_Toggle?.SetIsOnWithoutNotify((BGMManager.instance?.Status ?? 0) == 0);
            SE_Toggle?.SetIsOnWithoutNotify((SEManager.instance?.Status ?? 0) == 0);
            if (Ver_txt is not null) Ver_txt.text = "Ver." + Engine.Device.AppVersion;
            if (Name_txt is not null) Name_txt.wrap = false;
            int mode = GameManager.instance?.Control_Mode ?? 0;
            OneHand_Toggle?.SetIsOnWithoutNotify(mode == 1);
            TwoHand_Toggle?.SetIsOnWithoutNotify(mode == 0);
            int language = LanguageManager.instance?.Sys_GetLanguge() ?? 0;
            Language_English?.SetIsOnWithoutNotify(language == 3);
            Language_CN?.SetIsOnWithoutNotify(language == 2);
            Language_TW?.SetIsOnWithoutNotify(language == 1);
            Language_JP?.SetIsOnWithoutNotify(language == 4);
            ShowVolume();
            Shake_Toggle?.SetIsOnWithoutNotify(Engine.Preferences.GetInt(ViewShake.PreferenceKey, 1) != 0);
            ReducedMotion_Toggle?.SetIsOnWithoutNotify(ReducedMotion.IsOn(Engine));
            int textSize = TextSize.Stored(Engine);
            for (int i = 0; i < TextSize_Toggles.Length; i++) TextSize_Toggles[i].SetIsOnWithoutNotify(i == textSize);
            var window = Window;
            if (Fullscreen_Toggle is not null)
            {
                Fullscreen_Toggle.interactable = window is not null;
                Fullscreen_Toggle.SetIsOnWithoutNotify(window?.Fullscreen ?? false);
            }
            if (WindowSize_Btn is not null) WindowSize_Btn.interactable = window is not null;
            ShowWindowSize();
            int scale = Engine.Preferences.GetInt(ScaleKey, 0);
            ScaleSharp_Toggle?.SetIsOnWithoutNotify(scale is not (1 or 2));
            ScaleInteger_Toggle?.SetIsOnWithoutNotify(scale == 1);
            ScaleSmooth_Toggle?.SetIsOnWithoutNotify(scale == 2);
        }
        finally { _filling = false; }
    }

    static void Click() => SEManager.instance?.PlayAudio(ClickSound);

    public void Back()
    {
        SEManager.instance?.PlayAudio(BackSound);
        Close();
    }

    public void ClickBGM()
    {
        if (_filling) return;
        Click();
        // The toggle says "on" while the manager wants "mute", hence the negation; without a
        // toggle the music stays unmuted.
        BGMManager.instance?.MuteSetting(!(BGM_Toggle?.isOn ?? true));
    }

    public void ClickSE()
    {
        if (_filling) return;
        Click();
        SEManager.instance?.MuteSetting(!(SE_Toggle?.isOn ?? true));
    }

    /// <summary>
    /// The first toggle found on decides, in the order tested; with none on, the language stays as
    /// it is.
    /// </summary>
    public void SetLanguage()
    {
        if (_filling) return;
        Click();
        var texts = LanguageManager.instance;
        if (texts is null) return;
        if (Language_English?.isOn == true) texts.SetLanguge(3);
        else if (Language_CN?.isOn == true) texts.SetLanguge(2);
        else if (Language_TW?.isOn == true) texts.SetLanguge(1);
        else if (Language_JP?.isOn == true) texts.SetLanguge(4);
    }

    /// <summary>
    /// Passes 1 for one hand and 0 for two. With neither toggle on it returns before anything is
    /// applied or saved.
    /// </summary>
    public void SetControlMode()
    {
        if (_filling) return;
        Click();
        var game = GameManager.instance;
        if (game is null) return;
        if (OneHand_Toggle?.isOn == true) game.SetControlMode(1);
        else if (TwoHand_Toggle?.isOn == true) game.SetControlMode(0);
        else return;
        // The mode's objects belong to the run; over the menu they stay hidden until it starts.
        if (PageManager.instance?.IsOpen(PageNames.Meun) == true)
        {
            game.OneHandObj?.SetActive(false);
            game.TwoHandObj?.SetActive(false);
        }
        Engine.Preferences.Save();
    }

    public void ClickThank()
    {
        Click();
        PageManager.instance?.Open(PageNames.Thanks);
    }

    public void ClickControls()
    {
        Click();
        PageManager.instance?.Open(PageNames.Controls);
    }

    public void Check()
    {
        Click();
        var name = (EnterName_Field?.text ?? "").Trim();
        if (InputField.CodePoints(name) >= NameRule.ConfirmMinimum)
        {
            var online = PlayFabManager.instance;
            if (online is not null)
            {
                online.CheckNetWork();
                if (online.IsConnect) online.ChangeName(name);
            }
            (PageManager.instance?.Page_Dic.GetValueOrDefault(PageNames.Meun) as IShowsName)?.DisplayName();
            Close();
            return;
        }
        if (EnterName_Field is null) return;
        var o = EnterName_Field.gameObject;
        o.KillTweens();
        o.LocalScale = new Vector3(PopScale, PopScale, PopScale);
        o.TweenScale(Vector3.One, PopTime);
    }

    // --- the desktop's own ------------------------------------------------------------------

    public void ChangeVolume(int steps)
    {
        var se = SEManager.instance;
        if (se is null) return;
        // Rounding to tenths keeps float error from building up over many presses: 0.7 and one
        // step give 0.8. The sign of steps is the direction, and the clamp below holds the ends at
        // 0 and 1.
        float v = MathF.Round((se.Value + steps * VolumeStep) * 10) / 10;
        se.SetValue(Math.Clamp(v, 0f, 1f));
        ShowVolume();
        // Heard at the new volume, so the player hears what they chose.
        Click();
    }

    void ShowVolume()
    {
        float v = SEManager.instance?.Value ?? 1f;
        if (Volume_Fill is not null) Volume_Fill.fillAmount = v;
        // The small margins stand in for exact comparison with 0 and 1, so a button goes dead at
        // its end of the range.
        if (VolumeDown_Btn is not null) VolumeDown_Btn.interactable = v > 0.001f;
        if (VolumeUp_Btn is not null) VolumeUp_Btn.interactable = v < 0.999f;
    }

    public void SetShake()
    {
        if (_filling) return;
        Click();
        Engine.Preferences.SetInt(ViewShake.PreferenceKey, Shake_Toggle?.isOn == false ? 0 : 1);
        Engine.Preferences.Save();
    }

    public void SetReducedMotion()
    {
        if (_filling) return;
        Click();
        Engine.Preferences.SetInt(ReducedMotion.PreferenceKey, ReducedMotion_Toggle?.isOn == true ? 1 : 0);
        Engine.Preferences.Save();
    }

    public void SetTextSize()
    {
        if (_filling) return;
        Click();
        int chosen = Array.FindIndex(TextSize_Toggles, t => t.isOn);
        if (chosen < 0) return;
        Engine.Preferences.SetInt(TextSize.PreferenceKey, chosen);
        Engine.Preferences.Save();
        TextSize.Apply(Engine);
    }

    public void SetFullscreen()
    {
        if (_filling) return;
        Click();
        if (Window is { } window && Fullscreen_Toggle is not null) window.Fullscreen = Fullscreen_Toggle.isOn;
        // The size may differ after the switch, so the caption is read anew.
        ShowWindowSize();
    }

    /// The next size of the list that fits the screen, round to the smallest.
    public void NextWindowSize()
    {
        Click();
        var window = Window;
        if (window is null) return;
        int next = Next(window.Size, window.ScreenSize);
        window.SetSize(WindowSizes[next].W, WindowSizes[next].H);
        // Set without notifying, so this does not run SetFullscreen in turn.
        Fullscreen_Toggle?.SetIsOnWithoutNotify(false);
        ShowWindowSize();
    }

    /// <summary>
    /// Relies on WindowSizes rising in height. From 720 on a screen 1080 high, 960 fits under 1000
    /// and index 1 is returned; from 960, the heights 1120, 1280 and 1600 are all passed over and
    /// it wraps to index 0.
    /// </summary>
    public static int Next((int W, int H) now, (int W, int H) screen)
    {
        // Stays -1 when the window is lower than every listed size, which makes index 0 the first
        // candidate.
        int current = -1;
        for (int i = 0; i < WindowSizes.Length; i++)
            if (WindowSizes[i].H <= now.H) current = i;
        for (int k = 1; k <= WindowSizes.Length; k++)
        {
            int i = (current + k) % WindowSizes.Length;
            // Room for the title bar and a panel; the smallest always fits.
            if (i == 0 || screen.H <= 0 || WindowSizes[i].H <= screen.H - 80) return i;
        }
        return 0;
    }

    // The window's real size, which the start may have fitted to the screen or the player dragged
    // to any size: not the nearest of the offered ones.
    void ShowWindowSize()
    {
        if (WindowSize_txt is null) return;
        var window = Window;
        if (window is null) { WindowSize_txt.text = "–"; return; }
        _shownSize = window.Size;
        WindowSize_txt.text = SizeText(_shownSize);
    }

    // The window may be resized while the page is open; text is made only when it was.
    protected override void Frame()
    {
        if (WindowSize_txt is not null && Window is { } window && window.Size != _shownSize) ShowWindowSize();
    }

    public void SetScale()
    {
        if (_filling) return;
        Click();
        // Integer is tested before smooth; with neither on, sharp is stored.
        int mode = ScaleInteger_Toggle?.isOn == true ? 1 : ScaleSmooth_Toggle?.isOn == true ? 2 : 0;
        Engine.Preferences.SetInt(ScaleKey, mode);
        Engine.Preferences.Save();
    }
}
