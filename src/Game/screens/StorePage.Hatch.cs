using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Audio;
using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// The egg hatch on the store's stage, for a bought egg and for an achievement's character. Every
/// step follows the last by a tween's completion; nothing waits for the player, and nothing stops
/// the sequence once it has begun. The character is the player's from the first step on.
public sealed partial class StorePage
{
    public const string MagicSound = "Korrin  マジカル21";
    public const string ExplosionSound = "Explosion8";
    public const string AppearSound = "Korrin 効果音 ワンポイント16";
    public const string DoneSound = "Korrin 効果音 ワンポイント05";
    public const float ShakeLength = 0.75f, FlashTime = 2.25f;
    public const float BoomDelay = 0.4f, FigureDelay = 0.6f, EggFadeDelay = 0.2f, EggFadeTime = 0.5f;
    public const float HatchJumpHeight = 0.5f, HatchJumpTime = 0.35f, HatchFallTime = 0.75f;
    public const float RayTime = 1f, StayTime = 2.75f, RayFadeTime = 1f, RayHoldTime = 0.75f, DarkTime = 0.75f;
    /// The three rays' final alphas.
    static readonly float[] RayAlpha = [1f, 0.75f, 0.25f];

    /// "New character!" and the hatched character's name, over the stage while it stays.
    public SceneObject? NewCharacter;
    public Label? NewName_txt;

    /// Readies the page for a hatch that does not come from its own button: shown as it is, with
    /// no music change and no fade.
    public void AchievementInit()
    {
        IsOpen = true;
        gameObject.SetActive(true);
        _leaving = false;
        ResetStage();
        if (Mask is not null)
        {
            Mask.KillTweens();
            Mask.color = new Color(0, 0, 0, 0);
            Mask.raycastTarget = false;
        }
        Ads_Btn?.gameObject.SetActive(OpenmediationManager.instance?.RewardCheck() ?? false);
        UpdataStore();
    }

    /// Grants character Index and plays its hatch. A row the catalogue lacks hatches nothing.
    public void GetSkin(int Index)
    {
        var skins = SkinManager.instance;
        if (skins is null || Index < 0 || Index >= skins.GetSkinCount())
        {
            Log.Warning("no character " + Index + " to hatch");
            return;
        }
        PlayerIndex = Index;
        PlayerManager.instance?.GetSkin(Index);
        // Looked up now, so the sequence's own steps build no text.
        if (NewName_txt is not null) NewName_txt.text = LanguageManager.instance?.GetText(TextKeys.SkinName(Index)) ?? "";
        ShowAnim();
    }

    // 0 s
    public void ShowAnim()
    {
        IsHatching = true;
        // A hatch right after the last one's controls came back: that one's fade ends now.
        AnimMask?.KillTweens();
        AnimMask?.gameObject.SetActive(false);
        UIExit();
        SEManager.instance?.PlayAudio(MagicSound);
        Egg?.Play(ArtPaths.Store.EggShakeState);
        EffectA?.Play();
        Engine.Tweens.Timer(ShakeLength).SetTarget(this).OnComplete(this, static p => p.EggFlash());
    }

    // 0.75 s
    public void EggFlash()
    {
        EggHide();
        Egg_Img?.TweenFlash(1, FlashTime);
    }

    public void EggHide()
    {
        EffectA?.Stop();
        EffectB?.Play();
        Egg?.Play(ArtPaths.Store.EggBrokenState);
        Engine.Tweens.Timer(BoomDelay).SetTarget(this).OnComplete(static () => SEManager.instance?.PlayAudio(ExplosionSound));
        Engine.Tweens.Timer(FigureDelay).SetTarget(this).OnComplete(this, static p => p.GetPlayerAnim());
        Engine.Tweens.Timer(EggFadeDelay).SetTarget(this).OnComplete(this, static p => p.FadeEgg());
    }

    // 0.95 s
    void FadeEgg() => Egg_Img?.TweenColor(new Color(1, 1, 1, 0), EggFadeTime).OnComplete(this, static p => p.ShowFlash());

    // 1.35 s
    public void GetPlayerAnim()
    {
        SEManager.instance?.PlayAudio(AppearSound);
        if (Player is not null)
        {
            Player.gameObject.SetActive(true);
            Player.runtimeAnimatorController = Engine.Resources.Load<AnimatorController>(ArtPaths.Players.UIAnimator(PlayerIndex));
        }
        NewCharacter?.SetActive(true);
        PlayerJump();
    }

    public void PlayerJump()
    {
        SEManager.instance?.PlayAudio(ClickSound);
        if (Player is null || PlayerPos is null)
        {
            AnimOver();
            return;
        }
        var figure = Player.gameObject;
        figure.KillTweens();
        figure.Position = PlayerPos.Position;
        Player.Play("Air");
        // The canvas runs y down: up is minus.
        figure.TweenPosition(PlayerPos.Position - new Vector3(0, HatchJumpHeight * UnitPixels, 0), HatchJumpTime)
            .SetEase(Ease.OutQuart).OnComplete(this, static p => p.PlayerFall());
    }

    // 1.70 s
    public void PlayerFall()
    {
        if (Player is null || PlayerPos is null) return;
        Player.SetFloat("Gravity", -1);
        Player.gameObject.TweenPosition(PlayerPos.Position, HatchFallTime).SetEase(Ease.InQuart).OnComplete(this, static p => p.PlayerIdle());
    }

    // 2.45 s
    public void PlayerIdle()
    {
        if (Player is not null)
        {
            if (PlayerPos is not null) Player.gameObject.Position = PlayerPos.Position;
            Player.SetFloat("Gravity", 0);
            Player.Play("Idle");
        }
        AnimOver();
    }

    // 1.45 s
    public void ShowFlash()
    {
        // Reduced motion: no turning rays; the sequence's timers go on as ever.
        if (FlashImg_List.Count == 0 || Gameplay.ReducedMotion.IsOn(Engine)) return;
        FlashImg_List[0].gameObject.SetActive(true);
        for (int i = 0; i < FlashImg_List.Count; i++)
        {
            var ray = FlashImg_List[i];
            ray.KillTweens();
            ray.color = new Color(1, 1, 1, 0);
            ray.TweenColor(new Color(1, 1, 1, RayAlpha[Math.Min(i, RayAlpha.Length - 1)]), RayTime);
        }
    }

    public void AnimOver()
    {
        SEManager.instance?.PlayAudio(DoneSound);
        Engine.Tweens.Timer(StayTime).SetTarget(this).OnComplete(this, static p => p.HideFlash());
    }

    // 5.20 s
    public void HideFlash()
    {
        for (int i = 0; i < FlashImg_List.Count; i++)
        {
            FlashImg_List[i].KillTweens();
            FlashImg_List[i].TweenColor(new Color(1, 1, 1, 0), RayFadeTime);
        }
        Engine.Tweens.Timer(RayHoldTime).SetTarget(this).OnComplete(this, static p => p.AnimFadeOut());
    }

    // 5.95 s
    public void AnimFadeOut()
    {
        if (AnimMask is null)
        {
            AnimReset();
            return;
        }
        AnimMask.KillTweens();
        AnimMask.color = new Color(0, 0, 0, 0);
        AnimMask.gameObject.SetActive(true);
        AnimMask.TweenColor(Color.black, DarkTime).OnComplete(this, static p => p.AnimReset());
    }

    // 6.70 s; the store is itself again at 7.45 s.
    public void AnimReset()
    {
        UpdataStore();
        AnimMask?.TweenColor(new Color(0, 0, 0, 0), DarkTime).OnComplete(this, static p => p.AnimMask?.gameObject.SetActive(false));
        UIEnter();
        if (FlashImg_List.Count > 0) FlashImg_List[0].gameObject.SetActive(false);
        NewCharacter?.SetActive(false);
        Player?.gameObject.SetActive(false);
        if (Egg_Img is not null)
        {
            Egg_Img.KillTweens();
            Egg_Img.gameObject.LocalScale = Vector3.One;
            Egg_Img.color = Color.white;
            Egg_Img.flashValue = 0;
        }
        Egg?.Play(ArtPaths.Store.EggIdleState);
        IsHatching = false;
    }

    /// Stops every tween of the sequence where it stands (the hatch preview's still).
    internal void HoldSequence()
    {
        this.KillTweens();
        Egg_Img?.KillTweens();
        Player?.gameObject.KillTweens();
        AnimMask?.KillTweens();
        for (int i = 0; i < FlashImg_List.Count; i++) FlashImg_List[i].KillTweens();
        for (int i = 0; i < UI_Arr.Length; i++) UI_Arr[i].KillTweens();
    }
}
