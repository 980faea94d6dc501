using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Progression;

/// One character as the catalogue holds it.
public sealed class SkinData
{
    public SkinRef m_Ref = new();
    /// The profile's status when the table loaded; screens read the live status from the profile.
    public int Status;
}

/// The character catalogue (table "Skins"), built once the profile has loaded.
public sealed class SkinManager : DataManager
{
    public const string Tab = "Skins";
    public const string LocalPath = "GameTextAsset/Skin/SkinJson";

    public static SkinManager? instance => Singleton<SkinManager>.Get();

    public List<SkinData> SkinDatas = [];
    /// "Players/Row/<i>/Idle/S1" per row; a missing picture is logged once and left null.
    public List<Sprite?> SkinIcons = [];

    static readonly TableRules SkinRules = new()
    {
        RequiredKeys = ["ID", "MonsterType", "GetType"],
        NeedsRows = true,
        IdIsPosition = true,
    };

    protected override TableRules Rules => SkinRules;

    protected override void Started() => StartRoutine(LoadTable());

    IEnumerator<Wait> LoadTable()
    {
        var fetch = FetchTable(Tab);
        while (fetch.MoveNext()) yield return fetch.Current;
        var player = PlayerManager.instance;
        if (player is not null) yield return Wait.Until(() => player.IsLoaded);
        FilePath = LocalPath;
        IsLoaded = false;
        List<SkinRef> rows;
        if (FetchedText.Length == 0)
        {
            rows = LoadData(new List<SkinRef>());
            Log.Info("使用本地表格");
        }
        else
        {
            Log.Info("使用網路表格:" + FetchedSummary);
            rows = LoadData(new List<SkinRef>(), FetchedText);
        }
        Build(rows, player);
        IsLoaded = true;
    }

    /// Pads the profile's status list to the table (never shortens it), saves, builds the entries.
    void Build(List<SkinRef> rows, PlayerManager? player)
    {
        if (player is not null)
        {
            var status = player.m_Data.m_SkinStatus;
            while (status.Count < rows.Count) status.Add(0);
            player.Save();
        }
        SkinDatas.Clear();
        SkinIcons.Clear();
        for (int i = 0; i < rows.Count; i++)
        {
            int s = player is not null && i < player.m_Data.m_SkinStatus.Count ? player.m_Data.m_SkinStatus[i] : 0;
            SkinDatas.Add(new SkinData { m_Ref = rows[i], Status = s });
            SkinIcons.Add(Engine.Resources.LoadSprite(IconPath(i)));
        }
    }

    public static string IconPath(int index) => "Players/Row/" + index + "/Idle/S1";
    public static string MenuAnimatorPath(int index) => "Players/UI/Animator/" + index;
    public static string ShaftAnimatorPath(int index) => "Players/Sprite/Animator/" + index;

    public SkinData GetData(int Index) => SkinDatas[Index];

    public Sprite? GetIcon(int Index) => SkinIcons[Index];

    public int GetSkinCount() => SkinDatas.Count;
}
