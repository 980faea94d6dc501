using Dropling.Platform;

namespace Dropling.Game.Progression;

/// What the tables and the profile need of the backend manager: the network and login flags, the
/// upload of the profile and the post of the best level. The backend manager implements it;
/// without one in the scene (offline play, tests) the device's reachability stands in for the
/// network flag, there is no login, and nothing is uploaded.
public interface IOnlineLink
{
    /// The last network check's result.
    bool IsConnect { get; }
    /// A backend login has succeeded.
    bool IsLoaded { get; }
    /// The logged-in account's identifier; empty before a login.
    string PlayerId { get; }
    /// Two-letter country of the backend profile; empty when unknown.
    string CountryCode { get; }
    /// Refreshes IsConnect from the device's reachability.
    void CheckNetWork();
    /// Uploads the profile (PlayerManager's m_Data) as the player data entry "PlayerData".
    void SetUserData();
    /// Posts the best level to the leaderboard statistic.
    void SendLeaderboard(int Level);
}

public static class OnlineLink
{
    /// The scene's backend manager, else one registered as an engine service.
    public static IOnlineLink? Find(Engine engine) =>
        engine.Scene.FindComponent<IOnlineLink>() ?? engine.Service<IOnlineLink>();

    /// Refreshes and returns the network flag.
    public static bool CheckNetWork(Engine engine)
    {
        var link = Find(engine);
        if (link is null) return engine.Network.IsReachable;
        link.CheckNetWork();
        return link.IsConnect;
    }

    /// The flag as the last check left it (the device's reachability when there is no manager).
    public static bool IsConnect(Engine engine) => Find(engine)?.IsConnect ?? engine.Network.IsReachable;
}
