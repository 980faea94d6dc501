using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Gameplay;

/// The shaft: a fixed set of floors under one rising group. A floor that passes the top marker is
/// placed again below the lowest one with a type drawn by weight; the weights shift from the
/// plain floor toward the others as the run progresses.
public sealed class FloorManager : Behaviour
{
    public static FloorManager? instance => Singleton<FloorManager>.Get("找不到 FloorManager");

    public List<RandomTool.RandomObject> RandomList = [];
    public SceneObject? TopPos;
    public Camera? camera;
    public SceneObject? FloorGroup;
    /// At least seven; their order is the layout order at the start of a run.
    public List<Floor> Floors = [];
    /// Only the world x of each point is used.
    public List<SceneObject> SpwanPos = [];
    /// Draw entry index → floor type code.
    public int[] Types = [0, 0, 0, 1, 2];
    public float Speed;
    public float Space = 0.48f;
    public float WallOffect;
    public SpriteRenderer[] Wells = [];
    public SpriteRenderer? Bg;

    protected override void Created() => SetRandom();

    protected override void Started() => Init();

    protected override void PhysicsStep()
    {
        var gm = GameManager.instance;
        if (gm is not null && gm.GameStatus == 1) Move();
    }

    public void SetRandom()
    {
        RandomList.Clear();
        for (int i = 0; i < 6; i++) RandomList.Add(new RandomTool.RandomObject(i, i == 0 ? 10 : 0, "一般"));
    }

    public void Init()
    {
        SetRandom();
        for (int i = 0; i < Floors.Count; i++) Floors[i].Init(i);
        if (Floors.Count < 7)
        {
            Log.Error("the shaft needs at least seven floors, has " + Floors.Count);
            return;
        }
        var start = Floors[6];
        start.gameObject.SetActive(true);
        var p = start.gameObject.Position;
        start.gameObject.Position = new Vector3(p.X, p.Y, 0.15f);
        start.SetData(Floor.Normal);
        for (int i = 0; i < Floors.Count; i++)
            if (!Floors[i].gameObject.ActiveSelf) Spwan(Floors[i]);
    }

    public void SetSpeed(float Value)
    {
        Speed = Value;
        float p = GameManager.instance?.Progress ?? 0;
        if (RandomList.Count < 6) return;
        RandomList[0].Weight = (int)MathF.Floor(Lerp(10, 18, p));
        RandomList[1].Weight = (int)MathF.Floor(Lerp(5, 15, p));
        int others = (int)MathF.Floor(Lerp(0, 15, p));
        for (int i = 2; i < 6; i++) RandomList[i].Weight = others;
    }

    public void Move()
    {
        if (FloorGroup is not null) FloorGroup.Position += new Vector3(0, Speed, 0);
        float top = TopPos?.Position.Y ?? float.MaxValue;
        for (int i = 0; i < Floors.Count; i++)
            if (Floors[i].gameObject.Position.Y > top) Spwan(Floors[i]);
        WallOffect += Speed / 5;
        // The textures repeat every whole unit of offset, so whole periods can go.
        if (WallOffect >= 1) WallOffect -= MathF.Floor(WallOffect);
        var offset = new Vector2(0, -WallOffect);
        for (int i = 0; i < Wells.Length; i++) Wells[i].textureOffset = offset;
        if (Bg is not null) Bg.textureOffset = offset;
    }

    public void Spwan(Floor floor)
    {
        float x = SpwanPos.Count > 0 ? SpwanPos[Engine.Random.Range(0, SpwanPos.Count)].Position.X : 0;
        int entry = RandomManager.instance?.Random(RandomList) ?? 0;
        var data = new FloorData { Type = (uint)entry < (uint)Types.Length ? Types[entry] : Floor.Normal };
        floor.SetData(data);
        var last = GetLastFloor();
        float y;
        if (last is not null) y = last.gameObject.Position.Y - Space;
        else
        {
            // Nothing shown below the origin: hang it under the lowest floor there is, or under it.
            Log.Warning("no floor below the origin to place " + floor.gameObject.Name + " under");
            y = LowestShownY() - Space;
        }
        floor.gameObject.Position = new Vector3(x, y, 0.15f);
        floor.gameObject.SetActive(true);
    }

    float LowestShownY()
    {
        float low = 0;
        for (int i = 0; i < Floors.Count; i++)
            if (Floors[i].gameObject.ActiveInHierarchy) low = MathF.Min(low, Floors[i].gameObject.Position.Y);
        return low;
    }

    public void StopAll()
    {
        for (int i = 0; i < Floors.Count; i++) Floors[i].Stop();
    }

    public void PlayAll()
    {
        for (int i = 0; i < Floors.Count; i++) Floors[i].Play();
    }

    /// The shown floor with the smallest y among those below the origin.
    public Floor? GetLastFloor()
    {
        Floor? found = null;
        float bound = 0;
        for (int i = 0; i < Floors.Count; i++)
        {
            var f = Floors[i];
            float y = f.gameObject.Position.Y;
            if (y < bound && f.gameObject.ActiveInHierarchy)
            {
                found = f;
                bound = y;
            }
        }
        return found;
    }

    /// The shown floor nearest the origin's height (within 10), made a normal floor.
    public Floor? GetRevivalFloor()
    {
        Floor? found = null;
        float bound = 10;
        for (int i = 0; i < Floors.Count; i++)
        {
            var f = Floors[i];
            float d = MathF.Abs(f.gameObject.Position.Y);
            if (d < bound && f.gameObject.ActiveInHierarchy)
            {
                found = f;
                bound = d;
            }
        }
        found?.SetData(Floor.Normal);
        return found;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);
}
