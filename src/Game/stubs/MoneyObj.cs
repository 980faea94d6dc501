using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;

namespace Dropling.Game.Gameplay;

/// Stand-in for the rising coin until the HUD's coins are built: rises 0.75 over 0.5 s from where
/// it was placed, then hides and adds one coin to the run.
public sealed class MoneyObj : Behaviour
{
    public SpriteRenderer? Render;

    public void Init()
    {
        gameObject.KillTweens();
        gameObject.LocalScale = Vector3.One;
        gameObject.SetActive(true);
    }

    public void Move() =>
        gameObject.TweenPosition(gameObject.Position + new Vector3(0, 0.75f, 0), 0.5f)
            .SetEase(Ease.OutSine)
            .OnComplete(this, static c => c.AddMoney());

    public void AddMoney()
    {
        gameObject.SetActive(false);
        GameManager.instance?.AddMoney(1);
    }
}
