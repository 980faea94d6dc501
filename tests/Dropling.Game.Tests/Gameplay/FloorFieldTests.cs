/*
 * Checks the weighted draw that picks floor types and the field of floors that scrolls up the
 * shaft. The draw takes its random numbers from the current engine, so those tests build a seeded
 * engine and make it current before calling RandomHelper. The field tests use a RunFixture and
 * either call the field's methods directly or step the engine. They check the first layout, the
 * recycling of floors from top to bottom, the even row spacing, the wall scroll and the search for
 * a floor to revive on.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Platform;
using static Dropling.Game.Gameplay.RandomTool;

namespace Dropling.Game.Tests.Gameplay;

public sealed class FloorFieldTests
{
    /// <summary>
    /// The position in the weights becomes the entry's Index, which lets Frequencies count a draw
    /// straight into the matching slot.
    /// </summary>
    static List<RandomObject> Entries(params int[] weights) =>
        weights.Select((w, i) => new RandomObject(i, w, "一般")).ToList();

    static double[] Frequencies(int seed, List<RandomObject> list, int draws)
    {
        var engine = new Engine(new EngineServices { Seed = seed });
        // GetRandomList is given no engine, so the seed takes effect only through the current one.
        engine.MakeCurrent();
        var counts = new double[list.Count];
        for (int i = 0; i < draws; i++) counts[RandomHelper.GetRandomList(list)!.Index]++;
        return counts.Select(c => c / draws).ToArray();
    }

    public static TheoryData<int[]> WeightTables => new()
    {
        { [10, 5, 0, 0, 0, 0] },   // progress 0
        { [14, 10, 7, 7, 7, 7] },  // progress 0.5
        { [18, 15, 15, 15, 15, 15] }, // progress 1
        { [0, 3, 0, 1, 0] },       // zero weights first, between and last
        { [1] },
    };

    [Theory, MemberData(nameof(WeightTables))]
    public void Each_entry_is_drawn_in_proportion_to_its_weight(int[] weights)
    {
        var f = Frequencies(seed: 42, Entries(weights), draws: 40000);
        double total = weights.Sum();
        for (int i = 0; i < weights.Length; i++)
        {
            // A weight of 0 must never be drawn, not merely rarely. For the others, 10 of 15 gives
            // 0.667; with 40000 draws the standard deviation is at most 0.0025, so 0.012 leaves
            // more than four of them as slack.
            if (weights[i] == 0) Assert.Equal(0, f[i]);
            else Assert.InRange(f[i], weights[i] / total - 0.012, weights[i] / total + 0.012);
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_sequence()
    {
        List<int> Draw(int seed)
        {
            // A fresh engine for each call restarts the random sequence; with a shared one the
            // second Draw(7) would carry on where the first ended.
            var engine = new Engine(new EngineServices { Seed = seed });
            engine.MakeCurrent();
            var list = Entries(18, 15, 15, 15, 15, 15);
            return Enumerable.Range(0, 50).Select(_ => RandomHelper.GetRandomList(list)!.Index).ToList();
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }

    [Fact]
    public void An_empty_or_weightless_list_draws_nothing_and_an_empty_one_says_so()
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineServices { Log = log });
        engine.MakeCurrent();
        Assert.Null(RandomHelper.GetRandomList(new List<RandomObject>()));
        Assert.Null(RandomHelper.GetRandomList<RandomObject>(null));
        Assert.Equal(2, log.Count("無輸入權重表列"));
        // Weights that sum to 0 also yield null but are not an empty list. The shared Range_List
        // then holds one empty range per entry.
        Assert.Null(RandomHelper.GetRandomList(Entries(0, 0, 0)));
        Assert.Equal([(0, 0), (0, 0), (0, 0)], RandomHelper.Range_List);
    }

    [Theory]
    [InlineData(0f, new[] { 10, 5, 0, 0, 0, 0 })]
    [InlineData(0.5f, new[] { 14, 10, 7, 7, 7, 7 })]
    [InlineData(1f, new[] { 18, 15, 15, 15, 15, 15 })]
    [InlineData(2.3f, new[] { 18, 15, 15, 15, 15, 15 })]
    public void SetSpeed_reweights_the_draw_from_the_runs_progress(float progress, int[] weights)
    {
        var fx = new RunFixture();
        fx.Game.Progress = progress;
        fx.Floors.SetSpeed(0.012f);
        Assert.Equal(0.012f, fx.Floors.Speed);
        // The weights run from 10 and 5 and zeros at progress 0 to 18 and 15s at 1. Halfway, 0 to
        // 15 gives 7.5, kept as 7, and progress 2.3 counts as 1.
        Assert.Equal(weights, fx.Floors.RandomList.Select(r => r.Weight));
    }

    [Fact]
    public void Init_lays_the_rows_out_under_the_start_floor_from_the_plain_entry_alone()
    {
        var fx = new RunFixture();
        var floors = fx.Floors.Floors;
        Assert.All(floors, f => Assert.True(f.gameObject.ActiveSelf));
        // Index 6 is the start floor; the rest follow below it in list order, skipping 6.
        var start = floors[6].gameObject.Position;
        Assert.Equal(new Vector3(0, -0.96f, 0.15f), start, new Tolerance(1e-4f));
        Assert.Equal(Floor.Normal, floors[6].GetType());
        float y = start.Y;
        var order = Enumerable.Range(0, floors.Count).Where(i => i != 6);
        foreach (int i in order)
        {
            y -= ShaftScene.Space;
            var p = floors[i].gameObject.Position;
            Assert.Equal(y, p.Y, 3);
            Assert.Equal(0.15f, p.Z, 4);
            Assert.Contains(ShaftScene.SpawnX, x => MathF.Abs(x - p.X) < 1e-4f);
            Assert.Equal(Floor.Normal, floors[i].GetType());
        }
        // Only the first entry has a weight at this point, which is why the rows above can be
        // nothing but normal floors. SetSpeed brings in the other types.
        Assert.Equal([10, 0, 0, 0, 0, 0], fx.Floors.RandomList.Select(r => r.Weight));
    }

    [Fact]
    public void A_floor_that_crosses_the_top_marker_reappears_below_the_lowest_within_the_step()
    {
        var fx = new RunFixture().Play(settleFrames: 1);
        fx.Engine.Step();
        var floor = fx.Floors.Floors[3];
        // Just below the marker, so the upward movement of a single step carries the floor across
        // it.
        floor.gameObject.Position = new Vector3(0.6f, ShaftScene.TopPosY - 0.001f, 0.15f);
        // Set by hand to prove that recycling clears it; a reused floor must not count as already
        // collected.
        floor.IsGet = true;
        // The moved floor is left out, and the value is taken before the step, in which the lowest
        // floor itself still rises by one speed.
        float lowest = fx.Floors.Floors.Where(f => f != floor).Min(f => f.gameObject.Position.Y);
        float speed = fx.Floors.Speed;
        fx.Engine.Step();
        Assert.True(floor.gameObject.ActiveSelf);
        // The lowest floor ends the step at lowest + speed, and the recycled one goes one row
        // beneath that.
        Assert.Equal(lowest + speed - ShaftScene.Space, floor.gameObject.Position.Y, 3);
        Assert.False(floor.IsGet);
        Assert.True(floor.Col2D!.enabled);
    }

    [Fact]
    public void A_long_run_keeps_every_floor_in_the_shaft_one_row_apart()
    {
        var fx = new RunFixture().Play(settleFrames: 1);
        // With the player switched off, the 3000 steps exercise the floors alone.
        fx.Player.gameObject.SetActive(false);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60 * 50; i++)
        {
            fx.Engine.Step();
            foreach (var f in fx.Floors.Floors) seen.Add(f.GetType());
        }
        // Recycling leaves the list out of height order, so the floors are sorted from the top
        // before neighbours are compared.
        var ys = fx.Floors.Floors.Select(f => f.gameObject.Position.Y).OrderByDescending(y => y).ToList();
        Assert.True(ys[0] <= ShaftScene.TopPosY);
        for (int i = 1; i < ys.Count; i++) Assert.Equal(ShaftScene.Space, ys[i - 1] - ys[i], 3);
        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Order());
    }

    [Fact]
    public void The_walls_and_background_scroll_by_a_fifth_of_the_shaft_speed_and_wrap()
    {
        var fx = new RunFixture();
        fx.Floors.Speed = 0.01f;
        fx.Floors.WallOffect = 0.999f;
        fx.Floors.Move();
        // A fifth of 0.01 is 0.002: 0.999 + 0.002 = 1.001, which wraps to 0.001. The textures get
        // the same number with a minus sign.
        Assert.Equal(0.001f, fx.Floors.WallOffect, 5);
        Assert.All(fx.Floors.Wells, w => Assert.Equal(-0.001f, w.textureOffset.Y, 5));
        Assert.Equal(-0.001f, fx.Floors.Bg!.textureOffset.Y, 5);
        fx.Floors.Move();
        Assert.Equal(0.003f, fx.Floors.WallOffect, 5);
    }

    [Fact]
    public void The_lowest_and_the_revival_floor_are_found_among_the_shown_floors()
    {
        var fx = new RunFixture();
        var floors = fx.Floors.Floors;
        // Puts the floors well above the middle first, so that only those moved below can win
        // either search.
        for (int i = 0; i < floors.Count; i++) floors[i].gameObject.Position = new Vector3(0, 3 + i, 0);
        floors[2].gameObject.Position = new Vector3(0, -4, 0);
        floors[5].gameObject.Position = new Vector3(0, -9, 0);
        // Floor 5 is the lowest and floor 9 the nearest to height 0, but both are hidden and must
        // be passed over.
        floors[5].gameObject.SetActive(false);
        floors[7].gameObject.Position = new Vector3(0, 0.4f, 0);
        floors[8].gameObject.Position = new Vector3(0, -0.4f, 0);
        floors[9].gameObject.Position = new Vector3(0, 0.1f, 0);
        floors[9].gameObject.SetActive(false);
        // Spiked on purpose: the search doesn't only return the floor but also turns it into a
        // normal one.
        floors[7].SetData(new FloorData { Type = Floor.Spiked, IsActive = true, Pos = new Vector2(0, 0.4f) });
        floors[7].IsGet = true;
        Assert.Same(floors[2], fx.Floors.GetLastFloor());
        var revival = fx.Floors.GetRevivalFloor();
        Assert.Same(floors[7], revival); // equal distance: the earlier one in the list
        Assert.Equal(Floor.Normal, revival!.GetType());
        Assert.True(revival.IsGet); // coin state kept
    }
}

/// <summary>
/// Compares positions by distance, for a single pair in an assertion. Closeness is not transitive,
/// so the comparer doesn't suit sets or dictionaries.
/// </summary>
sealed class Tolerance(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and a constant is the simple way to keep
    /// that rule with a tolerance.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
