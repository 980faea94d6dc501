using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Stand-in for the run controller until its own branch replaces it: the run state and the run's
/// coins, which the HUD and the coins read and write.
public sealed class GameManager : Behaviour
{
    public const int StateWaiting = 0, StateRunning = 1, StatePaused = 2, StateOver = 3;

    public static GameManager? instance => Singleton<GameManager>.Get("找不到 GameManager");

    /// 0 waiting, 1 running, 2 paused, 3 over.
    public int GameStatus;
    public int Money;

    /// Shows the run's coins plus the profile's.
    public void AddMoney(int Value)
    {
        Money += Value;
        int banked = PlayerManager.instance?.m_Data.Money ?? 0;
        GameUI.instance?.DisplayGameMoney(Money + banked);
    }
}
