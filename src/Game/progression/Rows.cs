namespace Dropling.Game.Progression;

/// One row of the table "Skins". A character's ID equals its row position.
public sealed class SkinRef
{
    public int ID;
    public int Index;
    public string Name = "";
    public string Info = "";
    /// The character's kind; eggs hatch it only once the kind is unlocked in the profile.
    public string MonsterType = "";
    /// "STORE": hatchable from eggs. Anything else: obtained as an achievement reward.
    public new string GetType = "";
    /// Carried in the row; the egg draw gives every hatchable character the same chance.
    public int Probability;
}

/// One price tier of the table "Store"; the tier in force is the number of characters owned.
public sealed class StoreData
{
    public int ID;
    /// Coins one egg costs.
    public int PRICE;
    /// Coins the rewarded-advertisement offer gives.
    public int REWARD;
}

/// One row of the table "Achievement". An achievement's ID equals its row position.
public sealed class AchievementRef
{
    public int ID;
    public string Title = "";
    public string Info = "";
    /// The counter type ("JUMP", "DIE", …).
    public string Type = "";
    /// The target: reached when the counter is at least this.
    public int Value;
    /// "SKIN" (RewardValue is a character row) or "MONEY" (RewardValue is coins).
    public string RewardType = "";
    public int RewardValue;
    /// A character kind unlocked when the reward is collected; "NULL" for none.
    public string UnLockMonsterType = "NULL";
}
