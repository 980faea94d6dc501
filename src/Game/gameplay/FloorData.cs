using System.Numerics;

namespace Dropling.Game.Gameplay;

/// What a floor gets at each placement. A value type, so placing a floor allocates nothing.
public struct FloorData
{
    public int Index;
    /// Floor type code: 0 normal, 1 spiked, 2 spring, 3 cloud, 4 conveyor right, 5 conveyor left.
    public int Type;
    public int Item;
    public bool IsActive;
    public Vector2 Pos;
}
