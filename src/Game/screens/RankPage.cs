using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Online;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Rank": the leaderboard in two tabs, the world's top 30 and the player's neighbourhood. The
/// world board is fetched again at most every 30 seconds of openings; each row fetches its
/// player's record. Only the answer of the request the shown tab made fills the list: a late
/// answer of a tab left meanwhile is dropped.
public sealed class RankPage : PageClass
{
    public const string BackSound = "SELECT";
    public const string RankAchievement = "RANK";
    public const int WorldCount = 30, AroundCount = 4;
    public const long RefetchSeconds = 30;

    public enum Tab { World, My }

    public PageClass? Loading_Page;
    public List<ItemObject> Items = [];
    public Label? NoConnect_txt;
    public long World_LastTimeStamp;
    public long My_LastTimeStamp;
    public List<PlayerLeaderboardEntry>? World_Result;
    public List<PlayerLeaderboardEntry>? My_Result;
    public Toggle? World_Toggle;
    public Toggle? My_Toggle;
    /// The list the rows hang in, and the rows' spacing in it.
    public ScrollView? List_View;
    public float RowStep = 112;
    /// Unix seconds; the tests set their own clock.
    public Func<long> GetTimeStamp = PlayFabManager.GetTimeStamp;

    public Tab ShownTab;
    // Counts the board requests; an answer carries the count of the request it answers.
    int _request;

    public override void Init()
    {
        var online = PlayFabManager.instance;
        online?.CheckNetWork();
        World_Result = null;
        My_Result = null;
        if (online is { IsConnect: true })
        {
            long now = GetTimeStamp();
            if (World_LastTimeStamp > 0 && now - World_LastTimeStamp < RefetchSeconds) return;
            World_LastTimeStamp = now;
            Log.Info("更新排名");
            // The world tab is the one fetched, so it is the one marked.
            World_Toggle?.SetIsOnWithoutNotify(true);
            My_Toggle?.SetIsOnWithoutNotify(false);
            GetLeaderboard();
            NoConnect_txt?.gameObject.SetActive(false);
            return;
        }
        Reset();
        NoConnect_txt?.gameObject.SetActive(true);
    }

    public void ClickWorld()
    {
        Reset();
        ShownTab = Tab.World;
        if (World_Result is not null)
        {
            Log.Info("舊有世界排名");
            SetItems(World_Result);
            return;
        }
        Log.Info("新有世界排名");
        GetLeaderboard();
    }

    public void ClickMy()
    {
        Reset();
        ShownTab = Tab.My;
        if (My_Result is not null)
        {
            Log.Info("舊有自身排名");
            SetAroundItems(My_Result);
            return;
        }
        Log.Info("新有自身排名");
        GetLeaderboardAroundPlayer();
    }

    public void Back()
    {
        SEManager.instance?.PlayAudio(BackSound);
        Close();
    }

    public void GetLeaderboard()
    {
        Reset();
        ShownTab = Tab.World;
        var client = Engine.Service<IBackendClient>();
        if (client is null) return;
        int request = ++_request;
        client.GetLeaderboard(PlayFabManager.Statistic, 0, WorldCount,
            r => { if (Answers(request)) OnLeaderboardGet(r); },
            e => { if (Answers(request)) OnError(e); });
        NoConnect_txt?.gameObject.SetActive(false);
        Loading_Page?.Open();
    }

    public void GetLeaderboardAroundPlayer()
    {
        Reset();
        ShownTab = Tab.My;
        var client = Engine.Service<IBackendClient>();
        if (client is null) return;
        int request = ++_request;
        client.GetLeaderboardAroundPlayer(PlayFabManager.Statistic, AroundCount,
            r => { if (Answers(request)) OnLeaderboardAroundPlayerGet(r); },
            e => { if (Answers(request)) OnError(e); });
        NoConnect_txt?.gameObject.SetActive(false);
        Loading_Page?.Open();
    }

    // The newest request answers for the shown tab; an older one came too late and the overlay
    // stays for the newest.
    bool Answers(int request)
    {
        if (request == _request) return true;
        Log.Info("排名回應已過時, 不顯示");
        return false;
    }

    public void OnLeaderboardGet(List<PlayerLeaderboardEntry> result)
    {
        World_Result = result ?? [];
        SetItems(World_Result);
        Loading_Page?.Close();
    }

    public void OnLeaderboardAroundPlayerGet(List<PlayerLeaderboardEntry> result)
    {
        My_Result = result ?? [];
        SetAroundItems(My_Result);
        Loading_Page?.Close();
    }

    /// The list stays empty; it says why in the player's words rather than showing nothing.
    public void OnError(BackendError error)
    {
        Log.Warning("取得排名失敗:" + error.GenerateErrorReport());
        NoConnect_txt?.gameObject.SetActive(true);
        Loading_Page?.Close();
    }

    public void SetItems(List<PlayerLeaderboardEntry> result) => Fill(result, world: true);

    public void SetAroundItems(List<PlayerLeaderboardEntry> result) => Fill(result, world: false);

    void Fill(List<PlayerLeaderboardEntry> result, bool world)
    {
        Log.Info("result:" + result.Count);
        var own = PlayFabManager.instance?.m_PlayFabID ?? "";
        var pool = ItemObjectPool.instance;
        var content = List_View?.content;
        for (int i = 0; i < result.Count; i++)
        {
            var entry = result[i];
            if (entry is null || entry.Position < 0)
            {
                Log.Warning("leaderboard entry without a place skipped");
                continue;
            }
            var row = pool?.GetObj();
            if (row is null) return;
            if (content is not null) row.gameObject.SetParent(content);
            row.gameObject.LocalPosition = new Vector3(0, Items.Count * RowStep + RowStep / 2, 0);
            row.SetData(entry);
            Items.Add(row);
            if (entry.PlayFabId != own || own.Length == 0) continue;
            if (world)
            {
                Log.Info("名次:" + entry.Position);
                if (entry.Position == 0)
                {
                    Log.Info("自身是第一名");
                    AchievementManager.instance?.SetAchievementValue(RankAchievement, 1);
                }
            }
            row.SetTag();
        }
        if (List_View is not null)
        {
            List_View.contentHeight = Items.Count * RowStep;
            List_View.scrollPosition = 0;
        }
    }

    public void Reset()
    {
        for (int i = 0; i < Items.Count; i++) Items[i].Hide();
        Items.Clear();
        if (List_View is not null)
        {
            List_View.contentHeight = 0;
            List_View.scrollPosition = 0;
        }
    }
}
