using Dropling.Platform;

namespace Dropling.Game.Progression;

/// The store's price tiers (table "Store"): the tier in force is the number of characters owned.
public sealed class StoreManager : DataManager
{
    public const string Tab = "Store";
    public const string LocalPath = "GameTextAsset/Store/StoreJson";

    public static StoreManager? instance => Singleton<StoreManager>.Get();

    public List<StoreData> StoreDatas = [];

    static readonly TableRules StoreRules = new() { RequiredKeys = ["PRICE", "REWARD"], NeedsRows = true };

    protected override TableRules Rules => StoreRules;

    protected override void Started() => StartRoutine(LoadTable());

    IEnumerator<Wait> LoadTable()
    {
        var fetch = FetchTable(Tab);
        while (fetch.MoveNext()) yield return fetch.Current;
        FilePath = LocalPath;
        StoreDatas = FetchedText.Length == 0 ? LoadData(StoreDatas) : LoadData(StoreDatas, FetchedText);
    }

    /// The tier at Index; past the end, the last tier stays in force.
    public StoreData GetData(int Index)
    {
        if (StoreDatas.Count == 0)
        {
            // Only a broken build gets here (both tables refused); an egg must never be free.
            Log.Error("store table is empty");
            return new StoreData { PRICE = int.MaxValue };
        }
        if (Index >= StoreDatas.Count) Index = StoreDatas.Count - 1;
        if (Index < 0) Index = 0;
        return StoreDatas[Index];
    }
}
