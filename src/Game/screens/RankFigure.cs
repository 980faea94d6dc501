using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// What the leaderboard rows and the rank-up figures share: another player's record read from its
/// JSON text, and that player's character dressed from it.
public static class RankFigure
{
    public const string IdleState = "Idle";
    public const string GravityParameter = "Gravity";
    public const string StandTrigger = "Stand";

    /// The record in a "PlayerData" text; a damaged text reads as the default record, logged, so a
    /// bad answer shows a plain "Player" rather than the look of whoever was shown before.
    public static PlayerData Read(string json, string id)
    {
        var data = PlayerDataJson.Read(json ?? "", out var reason);
        if (data is not null) return data;
        Log.Warning("玩家資料無法讀取:" + id + " " + reason);
        return PlayFabManager.DefaultRecord(id);
    }

    /// The still picture and the animation of character `skin`; a row the game has no art for
    /// (a record from a newer or a damaged game) shows character 0.
    public static void Dress(Engine engine, Image? icon, Animator? anim, int skin)
    {
        var res = engine.Resources;
        var sprite = res.LoadSprite(ArtPaths.Players.Icon(skin));
        var controller = res.Load<AnimatorController>(ArtPaths.Players.UIAnimator(skin));
        if (sprite is null || controller is null)
        {
            sprite = res.LoadSprite(ArtPaths.Players.Icon(0));
            controller = res.Load<AnimatorController>(ArtPaths.Players.UIAnimator(0));
        }
        if (icon is not null) icon.sprite = sprite;
        if (anim is null) return;
        anim.runtimeAnimatorController = controller;
        anim.gameObject.SetActive(true);
        anim.Play(IdleState);
    }

    /// A country's name in the current language; empty for no code.
    public static string Country(string? code) => LanguageManager.instance?.GetCountry(code ?? "") ?? "";
}
