using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// The main menu ("Meun"), shown between runs over the waiting shaft: the player's name, best
/// level and coins, the character on its stage, the five screen buttons and the start button,
/// whose sequence (slide out, hop and drop, the black wipe) starts the run 2.6 s after the press.
public sealed class MeunPage : PageClass, IShowsName
{
    public const string MenuTrack = "contedefees_0124";
    public const string RunTrack = "contedefees_0008";
    public const string ClickSound = "Korrin 効果音 システム10";
    public const string FallSound = "Hurt_0";
    public const float FadeInTime = 0.1f, EnterDelay = 0.15f, SlideTime = 0.75f;
    public const float JumpHeight = 0.5f, JumpTime = 0.35f, FallDepth = 2f, FallTime = 0.75f;
    public const float WipeDelay = 1.1f, WipeTime = 0.15f, BlackTime = 1.5f;

    public SceneObject? Control;
    public SceneObject[] OutPos_Arr = [];
    public SceneObject[] Pos_Arr = [];
    public SceneObject[] UI_Arr = [];
    public SceneObject? PlayerPos;
    public Animator? Player;
    public Animator? StagePlayer;
    public Image? Mask;
    public GameEvent m_Event = new();
    public Label? Best_txt;
    public Label? Money_txt;
    public Label? Name_txt;
    public SceneObject? StartBg;
    public bool IsGo;
    /// Canvas pixels per world unit, for the character's hop and drop (32 art pixels at 4 each).
    public float UnitPixels = 128;

    Tween _enter, _wipe, _play;
    double _openedAt = double.NegativeInfinity;

    /// Until the buttons have slid in: a start pressed before them is a press meant for the
    /// screen before.
    public override bool IsOpening => Engine.Time < _openedAt + EnterDelay + SlideTime;

    public override void Init()
    {
        base.Init();
        _openedAt = Engine.Time;
        IsGo = false;
        StartBg?.SetActive(false);
        // A second opening (the first start runs this twice) starts the motions over, not beside.
        _enter.Kill();
        _wipe.Kill();
        _play.Kill();
        for (int i = 0; i < UI_Arr.Length; i++)
        {
            UI_Arr[i].KillTweens();
            if (i > 0) UI_Arr[i].Position = OutPos_Arr[i].Position;
        }
        Control?.SetActive(false);
        BGMManager.instance?.SetBGM(MenuTrack);
        if (Mask is not null) Mask.raycastTarget = false;
        FadeIn();
        PlayerIdle();
        var data = PlayerManager.instance?.m_Data;
        if (data is not null)
        {
            if (Best_txt is not null) Best_txt.text = NumberText.Of(data.BestLevel);
            if (Money_txt is not null) Money_txt.text = NumberText.Of(data.Money);
        }
        _enter = Engine.Tweens.Timer(EnterDelay).SetTarget(this).OnComplete(this, static p => p.UIEnter());
        Dress(data?.CurSkin ?? 0);
        RedPointManager.instance?.Display();
        DisplayName();
    }

    // The first showing runs the opening once more, before the first frame.
    protected override void Started() => Init();

    void Dress(int skin)
    {
        var res = Engine.Resources;
        if (Player is not null) Player.runtimeAnimatorController = res.Load<AnimatorController>(SkinManager.MenuAnimatorPath(skin));
        if (StagePlayer is not null) StagePlayer.runtimeAnimatorController = res.Load<AnimatorController>(SkinManager.ShaftAnimatorPath(skin));
    }

    public void DisplayName()
    {
        if (Name_txt is not null) Name_txt.text = PlayerManager.instance?.m_Data.Name ?? "";
        Player?.Play("Idle");
    }

    // --- the start sequence -----------------------------------------------------------------

    public void GO()
    {
        FloorManager.instance?.PlayAll();
        SEManager.instance?.PlayAudio(ClickSound);
        UIExit();
        Player?.gameObject.KillTweens();
        PlayerJump();
        _wipe = Engine.Tweens.Timer(WipeDelay).SetTarget(this).OnComplete(this, static p => p.FadeOut());
        GameManager.instance?.AddMoney(0);
        if (Mask is not null) Mask.raycastTarget = true;
        IsGo = true;
    }

    public void HitPlayer()
    {
        if (IsGo) return;
        SEManager.instance?.PlayAudio(ClickSound);
        Player?.Play("Land");
    }

    public void PlayerIdle()
    {
        if (Player is null) return;
        if (PlayerPos is not null) Player.gameObject.Position = PlayerPos.Position;
        Player.SetFloat("Gravity", 0);
        Player.Play("Idle");
    }

    public void PlayerJump()
    {
        SEManager.instance?.PlayAudio(ClickSound);
        if (Player is null || PlayerPos is null) return;
        Player.Play("Air");
        // The canvas runs y down: up is minus.
        Player.gameObject.TweenPosition(PlayerPos.Position - new Vector3(0, JumpHeight * UnitPixels, 0), JumpTime)
            .SetEase(Ease.OutQuart).OnComplete(this, static p => p.PlayerFall());
    }

    public void PlayerFall()
    {
        SEManager.instance?.PlayAudio(FallSound);
        if (Player is null || PlayerPos is null) return;
        Player.SetFloat("Gravity", -1);
        Player.gameObject.TweenPosition(PlayerPos.Position + new Vector3(0, FallDepth * UnitPixels, 0), FallTime).SetEase(Ease.InQuart);
    }

    public void FadeIn() => MaskFade.In(Mask, FadeInTime);

    public void FadeOut()
    {
        if (Mask is not null)
        {
            Mask.KillTweens();
            Mask.fillAmount = 0;
            Mask.color = Color.black;
            Mask.raycastTarget = true;
            Mask.TweenFillAmount(1, WipeTime);
        }
        _play = Engine.Tweens.Timer(BlackTime).SetTarget(this).OnComplete(this, static p => p.Play());
    }

    public void UIEnter()
    {
        for (int i = 0; i < UI_Arr.Length; i++) UI_Arr[i].TweenPosition(Pos_Arr[i].Position, ReducedMotion.Slide(Engine, SlideTime));
    }

    public void UIExit()
    {
        for (int i = 1; i < UI_Arr.Length; i++) UI_Arr[i].TweenPosition(OutPos_Arr[i].Position, ReducedMotion.Slide(Engine, SlideTime));
    }

    public void Play()
    {
        BGMManager.instance?.SetBGM(RunTrack);
        if (Mask is not null) Mask.raycastTarget = false;
        GameManager.instance?.Play();
        Close();
        Control?.SetActive(true);
    }

    // --- the screen buttons -----------------------------------------------------------------

    public void Rank() => OpenOver(PageNames.Rank);
    public void Skin() => OpenInstead(PageNames.Skin);
    public void Option() => OpenOver(PageNames.Option);
    public void Store() => OpenInstead(PageNames.Store);
    public void Achievement() => OpenOver(PageNames.Achievement);

    void OpenOver(string page)
    {
        SEManager.instance?.PlayAudio(ClickSound);
        PageManager.instance?.Open(page);
    }

    // The menu closes behind the character and store screens, which open it again on their way
    // back; a screen that is not in the game yet opens nothing, and the menu then stays.
    void OpenInstead(string page)
    {
        SEManager.instance?.PlayAudio(ClickSound);
        var pages = PageManager.instance;
        if (pages is null) return;
        pages.Open(page);
        if (pages.IsOpen(page)) Close();
    }
}
