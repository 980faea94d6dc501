using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Gameplay;

/// Stand-in for the rising coin until the HUD's coins are built: rises 0.75 over 0.5 s from where
/// it was placed, then hides and adds one coin to the run.
public sealed class MoneyObj : Behaviour
{
    const float RiseTime = 0.5f, RiseHeight = 0.75f;

    public SpriteRenderer? Render;
    Vector3 _start;
    float _elapsed = -1;

    public void Init()
    {
        _elapsed = -1;
        gameObject.LocalScale = Vector3.One;
        gameObject.SetActive(true);
    }

    public void Move()
    {
        _start = gameObject.Position;
        _elapsed = 0;
    }

    protected override void Frame()
    {
        if (_elapsed < 0) return;
        _elapsed += Engine.DeltaTime;
        float t = Math.Min(1, _elapsed / RiseTime);
        // out-sine: quick start, gentle arrival
        gameObject.Position = _start + new Vector3(0, RiseHeight * MathF.Sin(t * MathF.PI / 2), 0);
        if (t >= 1) AddMoney();
    }

    public void AddMoney()
    {
        _elapsed = -1;
        gameObject.SetActive(false);
        GameManager.instance?.AddMoney(1);
    }
}
