namespace Dropling.Game.Progression;

/// Stand-in for the player's profile record: the fields the run reads and writes.
public sealed class PlayerData
{
    public string ID = "";
    public string Name = "";
    public int CurSkin;
    public int BestLevel;
    public int Money;
    public string Timestamp = "";
    public float BestTimer;
    public int AllMoney;
    /// Contacts of the character with floors over all runs.
    public int Hit;
}
