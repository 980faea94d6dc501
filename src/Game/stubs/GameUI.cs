using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Gameplay;

/// Stand-in for the in-run display until the HUD is built: writes level, coins and hit points
/// into whichever labels the scene gives it, and keeps the hit-point group over the character.
public sealed class GameUI : Behaviour
{
    public static GameUI? instance => Singleton<GameUI>.Get();

    public Label? GameMoney_Txt;
    public Label? Level_Txt;
    public SceneObject? HPGroup;
    public Label? HP_Txt;
    public Image? HP_Slider;
    public SceneObject? Player;
    public float Space = 0.15f;

    protected override void PhysicsStep()
    {
        if (HPGroup is null || Player is null) return;
        var p = Player.Position;
        HPGroup.Position = new Vector3(p.X, p.Y + Space, HPGroup.Position.Z);
    }

    public void DisplayLevel(int Value)
    {
        if (Level_Txt is not null) Level_Txt.text = NumberText.Of(Value);
    }

    public void DisplayGameMoney(int Value)
    {
        if (GameMoney_Txt is not null) GameMoney_Txt.text = NumberText.Of(Value);
    }

    /// The bar assumes the default ceiling of 12 hit points.
    public void DisplayHP(int Value)
    {
        if (HP_Txt is not null) HP_Txt.text = NumberText.Of(Value);
        if (HP_Slider is not null) HP_Slider.fillAmount = Value / 12f;
    }
}
