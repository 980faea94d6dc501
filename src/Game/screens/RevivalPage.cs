using System.Globalization;
using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Revival": offered once a run when the character dies and a rewarded video is ready. Ten
/// seconds run down; watching the video brings the character back, running out or declining
/// leads on to the result screen.
public sealed class RevivalPage : PageClass
{
    /// The page's panel, scaled in when the page opens.
    public SceneObject? Group;
    public float Reviva_Time = 10;
    public float Timer;
    public float Percentage;
    public Image? Timer_Slider;
    public Label? Timer_txt;
    /// Declines the offer; hidden until less than 70 % of the time is left.
    public Button? Btn;
    /// True once the offer is decided (taken or run out); later timer updates do nothing.
    public bool IsCheck;
    public Sequence seq;
    /// Watches the video.
    public Button? Ads_Btn;

    public const float ButtonShare = 0.7f;
    const string ZeroText = "0s";
    // "10.0s" … "0.1s" by tenths, so the running offer never builds a string.
    string[] _texts = [];

    /// The pop-in: up to 1.15 in 0.15 s, back to 1 in 0.3 s.
    public const float PopUpTime = 0.15f, PopSettleTime = 0.3f;
    double _openedAt = double.NegativeInfinity;

    public override bool IsOpening => Engine.Time < _openedAt + PopUpTime + PopSettleTime;

    public override void Init()
    {
        _openedAt = Engine.Time;
        IsCheck = false;
        Timer = Reviva_Time;
        Btn?.gameObject.SetActive(false);
        Ads_Btn?.gameObject.SetActive(true);
        seq.Kill();
        seq = Engine.Tweens.Sequence().SetTarget(this);
        seq.Append(Engine.Tweens.To(this, static p => p.Timer, static (p, v) => p.Timer = v, 0f, Reviva_Time)
            .SetEase(Ease.Linear)
            .OnUpdate(this, static p => p.Display()));
        Display();
        Show();
    }

    public void Show()
    {
        if (Group is null) return;
        Group.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Group.TweenScale(new Vector3(1.15f, 1.15f, 1), PopUpTime).SetTarget(Group).OnComplete(this, static p => p.ShowOver());
    }

    public void ShowOver()
    {
        SEManager.instance?.PlayAudio("Budda_small_bell");
        Group?.TweenScale(Vector3.One, PopSettleTime).SetTarget(Group);
    }

    public void Display()
    {
        if (IsCheck) return;
        if (Timer == 0)
        {
            Percentage = 0;
            if (Timer_txt is not null) Timer_txt.text = ZeroText;
            if (Timer_Slider is not null) Timer_Slider.fillAmount = 0;
            Over();
            return;
        }
        Percentage = Timer / Reviva_Time;
        if (Timer_txt is not null) Timer_txt.text = TimeText(Timer);
        if (Timer_Slider is not null) Timer_Slider.fillAmount = Percentage;
        Btn?.gameObject.SetActive(Percentage < ButtonShare);
    }

    /// The time left with one decimal and "s": 7.5 seconds read "7.5s".
    public string TimeText(float seconds)
    {
        int tenths = (int)MathF.Round(seconds * 10, MidpointRounding.AwayFromZero);
        if (tenths >= _texts.Length) _texts = Texts(Math.Max(tenths, (int)MathF.Ceiling(Reviva_Time * 10)));
        return tenths <= 0 ? "0.0s" : _texts[tenths];
    }

    static string[] Texts(int maxTenths)
    {
        var t = new string[maxTenths + 1];
        for (int i = 0; i <= maxTenths; i++) t[i] = (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "s";
        return t;
    }

    /// Declined, or the time ran out.
    public void Over()
    {
        IsCheck = true;
        seq.Kill();
        SEManager.instance?.PlayAudio("SELECT");
        var pages = PageManager.instance;
        pages?.Open(PageNames.Result);
        pages?.Close(PageNames.Revival);
    }

    /// The player chose the video: the time stops where it is. Declining shows now, so a video
    /// closed early never leaves the player without a way on.
    public void ShowAds()
    {
        if (IsCheck) return;
        BGMManager.instance?.StopBGM();
        seq.Kill();
        SEManager.instance?.PlayAudio("Click");
        Btn?.gameObject.SetActive(true);
        OpenmediationManager.instance?.ShowReward(Revival);
    }

    /// The video paid. A reward that arrives after the offer was decided revives nothing.
    public void Revival()
    {
        if (IsCheck || !IsOpen)
        {
            Log.Warning("revival reward after the offer ended; ignored");
            return;
        }
        BGMManager.instance?.PlayBGM();
        IsCheck = true;
        GameManager.instance?.Revival();
        PageManager.instance?.Close(PageNames.Revival);
    }

    /// Esc / B: the same as the decline control, once it is there.
    public void Back()
    {
        if (Btn is not null && Btn.gameObject.ActiveSelf) Over();
    }
}
