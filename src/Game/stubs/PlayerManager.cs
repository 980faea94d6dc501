using Dropling.Platform;

namespace Dropling.Game.Progression;

/// Stand-in for the profile manager until the profile is built: holds the profile in memory and
/// banks coins into it. Nothing is written to the preferences store, so a stand-in profile never
/// overwrites a real one.
public sealed class PlayerManager : Behaviour
{
    public static PlayerManager? instance => Singleton<PlayerManager>.Get();

    public PlayerData m_Data = new();
    public bool IsLoaded;

    public void GetMoney(int Value)
    {
        m_Data.AllMoney += Value;
        m_Data.Money += Value;
    }

    public void Save() { }
}
