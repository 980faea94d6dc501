using System.Numerics;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Gameplay;

/// The in-run display of level, coins and hit points; keeps the hit-point display hovering above
/// the character and carries the pause button's handler. Texts come from caches, so the display
/// never builds a string while a run is going.
public sealed class GameUI : Behaviour
{
    /// The bar is full at the character's default ceiling, whatever its `MaxHP`.
    public const float BarHitPoints = 12f;
    public const float BarTweenTime = 0.2f;

    public static GameUI? instance => Singleton<GameUI>.Get();

    public Label? GameMoney_Txt;
    public Label? Level_Txt;
    /// Hovers `Space` above the character. On a canvas it goes to the canvas point that the
    /// character's world point is drawn at; elsewhere to that world point itself.
    public SceneObject? HPGroup;
    public Label? HP_Txt;
    public Image? HP_Slider;
    public SceneObject? Player;
    public float Space = 0.15f;

    readonly NumberTexts _money = new(), _level = new(), _hp = new();
    Tween _bar;
    SceneObject? _placed;
    bool _placedOnCanvas;

    /// Every step, whatever the run state, so the display stays with the character in the menus.
    protected override void PhysicsStep()
    {
        if (HPGroup is null || Player is null) return;
        var p = Player.Position;
        var world = new Vector2(p.X, p.Y + Space);
        if (!OnCanvas(HPGroup))
        {
            HPGroup.Position = new Vector3(world, HPGroup.Position.Z);
            return;
        }
        var cam = Engine.MainCamera;
        if (cam is null) return;
        HPGroup.Position = new Vector3(WorldToCanvas(world, cam), HPGroup.Position.Z);
    }

    /// Where the renderer draws a world point on the 720 × 1280 canvas.
    public static Vector2 WorldToCanvas(Vector2 world, Platform.Graphics.Camera cam)
    {
        float ppu = Canvas.Height / (2f * cam.orthographicSize);
        var c = cam.gameObject.Position2;
        return new Vector2((world.X - c.X) * ppu + Canvas.Width / 2, (c.Y - world.Y) * ppu + Canvas.Height / 2);
    }

    bool OnCanvas(SceneObject o)
    {
        if (_placed == o) return _placedOnCanvas;
        _placed = o;
        _placedOnCanvas = false;
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<Canvas>() is not null) _placedOnCanvas = true;
        return _placedOnCanvas;
    }

    /// On every running step (the run controller).
    public void DisplayLevel(int Value)
    {
        if (Level_Txt is not null) Level_Txt.text = _level.Of(Value);
    }

    /// The run's coins plus the profile's during a run; the profile's alone on the result screen.
    public void DisplayGameMoney(int Value)
    {
        if (GameMoney_Txt is not null) GameMoney_Txt.text = _money.Of(Value);
    }

    public void DisplayHP(int Value)
    {
        if (HP_Txt is not null) HP_Txt.text = _hp.Of(Value);
        if (HP_Slider is null) return;
        // A change within the last one's 0.2 s carries on from where the bar is now.
        _bar.Kill();
        _bar = HP_Slider.TweenFillAmount(Math.Clamp(Value / BarHitPoints, 0f, 1f), BarTweenTime);
    }

    /// The pause button: refused once the run is over (and while a revival's countdown waits).
    public void Pause()
    {
        var game = GameManager.instance;
        if (game is null || game.GameStatus == GameManager.StateOver) return;
        PageManager.instance?.Open(PageNames.Pause);
    }

    public void UIUpdate() { }
}
