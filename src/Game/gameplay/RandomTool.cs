using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// What the weighted draw needs of an entry.
public interface IRandomWeight
{
    int Weight { get; }
}

public static class RandomTool
{
    /// One entry of a weighted draw.
    public sealed class RandomObject : IRandomWeight
    {
        public int Index { get; set; }
        /// Relative chance; an entry of weight 0 is never drawn.
        public int Weight;
        public string Name = "";

        public RandomObject() { }

        public RandomObject(int index, int weight, string name)
        {
            Index = index;
            Weight = weight;
            Name = name;
        }

        public void SetIndex(int index) => Index = index;

        int IRandomWeight.Weight => Weight;
    }

    /// The draw: one entry with probability proportional to its weight, from the engine's shared
    /// generator. The ranges are scratch space rebuilt on every draw, kept per thread like the
    /// engine itself, so engines on other threads (tests, measurements) never share them.
    public static class RandomHelper
    {
        [ThreadStatic] static List<(int Start, int End)>? _ranges;
        // Draws made with no engine running (tools, tests of the draw alone).
        [ThreadStatic] static GameRandom? _unbound;
        static GameRandom Unbound => _unbound ??= new GameRandom();
        [ThreadStatic] public static int min;

        public static List<(int Start, int End)> Range_List => _ranges ??= [];

        public static T? GetRandomList<T>(List<T>? list) where T : class, IRandomWeight
        {
            if (list is null || list.Count == 0)
            {
                Log.Info("無輸入權重表列");
                return null;
            }
            var ranges = Range_List;
            ranges.Clear();
            min = 0;
            for (int i = 0; i < list.Count; i++)
            {
                int end = min + Math.Max(0, list[i].Weight);
                ranges.Add((min, end));
                min = end;
            }
            int total = min;
            if (total <= 0) return null;
            int r = Engine.Current is { } engine ? engine.Random.Range(0, total) : Unbound.Range(0, total);
            for (int i = 0; i < ranges.Count; i++)
                if (ranges[i].Start <= r && r < ranges[i].End) return list[i];
            return null;
        }
    }
}

/// The scene's front of the weighted draw.
public sealed class RandomManager : Behaviour
{
    public static RandomManager? instance => Singleton<RandomManager>.Get();

    /// The drawn entry's `Index`; 0 (the first entry's usual index) when nothing can be drawn.
    public int Random(List<RandomTool.RandomObject> List) =>
        RandomTool.RandomHelper.GetRandomList(List)?.Index ?? 0;
}
