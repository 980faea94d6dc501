/*
 * Dresses one character of the rank-up screen from a record and moves it. RankUPPage starts either
 * the rise, RankUP then Debut, or the departure, RankDown, Leave, then MoveAway, where each step
 * runs when the timer or tween before it completes. The page calls Stop before putting the figures
 * back at their starting places.
 */
using Dropling.Game.Audio;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// One character of the rank-up screen: the player's own, which rises, or the one passed, which
/// leaves. Dressed from a player's record as JSON text.
public sealed class RankUpItem : Behaviour, IRankUpFigure
{
    public const string LeaveSound = "Korrin 効果音 システム10";
    public const float MoveTime = 0.5f, WaitTime = 0.15f;

    public Image? Icon_img;
    public Animator? Anim;
    public PlayerData m_Data = new();
    public int CurNo;

    /// <summary>
    /// Held in a field because the static timer callbacks receive only the figure.
    /// </summary>
    SceneObject? _target;

    public void SetData(string Json)
    {
        Log.Info("Json:" + Json);
        // Unreadable text gives the default record; the empty id goes only to that record and the
        // warning.
        m_Data = RankFigure.Read(Json, "");
        RankFigure.Dress(Engine, Icon_img, Anim, m_Data.CurSkin);
    }

    public void RankUP(int Last, int Cur, SceneObject Target)
    {
        CurNo = Cur;
        Anim?.SetFloat(RankFigure.GravityParameter, -1);
        gameObject.TweenPosition(Target.Position, MoveTime).OnComplete(this, static f => f.Debut());
    }

    public void Debut()
    {
        Anim?.SetFloat(RankFigure.GravityParameter, 0);
        Anim?.SetTrigger(RankFigure.StandTrigger);
    }

    public void RankDown(SceneObject Target)
    {
        _target = Target;
        // Two waits and the move take 0.15 + 0.15 + 0.5 = 0.8 s, within the page's 1 s
        // ChangeDelay.
        Engine.Tweens.Timer(WaitTime).SetTarget(this).OnComplete(this, static f => f.Leave(f._target));
    }

    public void Leave(SceneObject? Target)
    {
        SEManager.instance?.PlayAudio(LeaveSound);
        Anim?.SetFloat(RankFigure.GravityParameter, -1);
        _target = Target;
        Engine.Tweens.Timer(WaitTime).SetTarget(this).OnComplete(this, static f => f.MoveAway());
    }

    void MoveAway()
    {
        if (_target is not null) gameObject.TweenPosition(_target.Position, MoveTime);
    }

    /// Every motion and wait of the figure, stopped where it is.
    public void Stop()
    {
        // Waits are targeted at this component, not the scene object; one left alive would start a
        // move after the reset.
        gameObject.KillTweens();
        this.KillTweens();
    }
}
