/*
 * Checks how PoolManager reuses hidden objects and how the typed pools on top of it place what
 * they hand out. Make builds templates that count their copies in _made, and Pool puts a typed
 * pool with its own group into the scene. A test asks for objects, shows or hides them, and
 * compares identities and counts to tell reuse from a new copy. The pools are found through static
 * instance properties that look in the current engine, so a test that creates a second engine
 * makes _engine current again at the end.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Platform;

namespace Dropling.Game.Tests.Gameplay.Pools;

public sealed class PoolTests
{
    readonly MemoryLogSink _log = new();
    readonly Engine _engine;
    readonly PoolManager _manager = new();
    /// <summary>
    /// Shared by all templates of a test. xUnit creates a new class instance for each test, so it
    /// starts at 0 every time.
    /// </summary>
    int _made;

    public PoolTests()
    {
        _engine = new Engine(new EngineServices { Log = _log });
        _engine.Scene.Add("PoolManager").With(_manager);
    }

    /// A template that counts its copies; `shown` is the visibility a fresh copy has.
    Template Make<T>(string name, bool shown = false) where T : Component, new() => new(name, (s, parent) =>
    {
        // Counted before naming, so the first copy of "Coin" is called "Coin1". The number runs on
        // across templates.
        _made++;
        var o = s.Add(name + _made, parent).With(new T());
        return shown ? o : o.Hidden();
    });

    /// <summary>
    /// The manager must already be in the scene, as the constructor sees to, because GetObj on the
    /// returned pool yields nothing without it.
    /// </summary>
    TPool Pool<TPool, T>(Template template, string group = "Group") where TPool : ObjectPool<T>, new() where T : Component
    {
        var pool = new TPool { Group = _engine.Scene.Add(group), template = template };
        _engine.Scene.Add(typeof(TPool).Name).With(pool);
        return pool;
    }

    /// <summary>
    /// Spoils the scale and the parent of the first object and asks again without ever showing it.
    /// The object is still free, so the same one must come back, with its group and scale restored
    /// and no second copy made.
    /// </summary>
    void HandsOutUnderItsGroup<TPool, T>() where TPool : ObjectPool<T>, new() where T : Component, new()
    {
        var pool = Pool<TPool, T>(Make<T>(typeof(T).Name));
        var first = pool.GetObj()!;
        Assert.Same(pool.Group, first.gameObject.Parent);
        first.gameObject.LocalScale = new Vector3(3, 3, 3);
        first.gameObject.SetParent(null);

        var again = pool.GetObj()!;
        Assert.Same(first, again);
        Assert.Same(pool.Group, again.gameObject.Parent);
        Assert.Equal(Vector3.One, again.gameObject.LocalScale);
        Assert.Equal(1, _made);
    }

    [Fact]
    public void The_first_request_makes_one_object_and_after_it_is_hidden_the_next_gets_it_back()
    {
        var coin = Make<MoneyObj>("Coin");
        var first = _manager.GetObj<MoneyObj>(coin)!;
        first.gameObject.SetActive(true);
        Assert.Equal(1, _made);
        Assert.Single(_manager.Obj_List);

        // Hiding is all it takes to give an object back; there is no separate return call.
        first.gameObject.SetActive(false);
        Assert.Same(first, _manager.GetObj<MoneyObj>(coin));
        Assert.Equal(1, _made);
        Assert.Single(_manager.Obj_List);
    }

    [Fact]
    public void With_three_coins_up_and_one_hidden_a_request_takes_the_hidden_one()
    {
        var coin = Make<MoneyObj>("Coin");
        var coins = new List<MoneyObj>();
        for (int i = 0; i < 4; i++)
        {
            var c = _manager.GetObj<MoneyObj>(coin)!;
            // Each coin is shown before the next request. Left hidden, it would count as free and
            // the loop would get the same coin four times.
            c.gameObject.SetActive(true);
            coins.Add(c);
        }
        coins[2].gameObject.SetActive(false);

        Assert.Same(coins[2], _manager.GetObj<MoneyObj>(coin));
        Assert.Equal(4, _made);
        // The list keeps all four in the order they were made: handing one out again neither adds
        // nor moves an entry.
        Assert.Equal(coins.Select(c => c.gameObject), _manager.Obj_List);
    }

    /// <summary>
    /// Handing out doesn't reserve anything. A caller has to show its object before the next
    /// request, or two callers end up sharing it.
    /// </summary>
    [Fact]
    public void Two_requests_with_no_show_between_them_return_the_same_object()
    {
        var coin = Make<MoneyObj>("Coin");
        var a = _manager.GetObj<MoneyObj>(coin);
        var b = _manager.GetObj<MoneyObj>(coin);
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.False(a.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_search_goes_by_component_kind_not_by_template()
    {
        var coinA = Make<MoneyObj>("CoinA");
        var coinB = Make<MoneyObj>("CoinB");
        var sparkle = Make<GetEffect>("Sparkle");
        var fromA = _manager.GetObj<MoneyObj>(coinA)!;
        var spark = _manager.GetObj<GetEffect>(sparkle)!;

        // A hidden coin from the other template is reused; a hidden sparkle is not a coin.
        Assert.Same(fromA, _manager.GetObj<MoneyObj>(coinB));
        Assert.Same(spark, _manager.GetObj<GetEffect>(sparkle));
        fromA.gameObject.SetActive(true);
        // With the first coin shown there is no free one left, so this request copies its own
        // template. The list then holds three objects: two coins and the sparkle.
        var fromB = _manager.GetObj<MoneyObj>(coinB)!;
        Assert.NotSame(fromA, fromB);
        Assert.StartsWith("CoinB", fromB.gameObject.Name, StringComparison.Ordinal);
        Assert.Equal(3, _manager.Obj_List.Count);
    }

    [Fact]
    public void An_object_counts_as_free_by_its_own_flag_not_by_its_parents()
    {
        var coin = Make<MoneyObj>("Coin");
        var c = _manager.GetObj<MoneyObj>(coin)!;
        var hiddenParent = _engine.Scene.Add("Closed").Hidden();
        c.gameObject.SetParent(hiddenParent);
        c.gameObject.SetActive(true);

        // Shown itself under a hidden parent: still in use.
        Assert.NotSame(c, _manager.GetObj<MoneyObj>(coin));
        Assert.Equal(2, _made);
    }

    [Fact]
    public void A_reused_object_comes_hidden_and_a_new_one_in_its_templates_visibility()
    {
        var shownCoin = Make<MoneyObj>("Coin", shown: true);
        // A new copy isn't hidden by the manager, so a caller can't assume one state: this one
        // arrives shown, while a reused one arrives hidden.
        var fresh = _manager.GetObj<MoneyObj>(shownCoin)!;
        Assert.True(fresh.gameObject.ActiveSelf);
        fresh.gameObject.SetActive(false);
        var reused = _manager.GetObj<MoneyObj>(shownCoin)!;
        Assert.Same(fresh, reused);
        Assert.False(reused.gameObject.ActiveSelf);
    }

    public static TheoryData<string> TypedPools => new()
    {
        nameof(MoneyPool), nameof(GetEffectPool), nameof(UIMoneyPool), nameof(ItemObjectPool), nameof(AchievementPool), nameof(EffectPool),
    };

    /// <summary>
    /// The theory passes a pool's name, and the switch turns it into type arguments. EffectPool is
    /// the default case and hands out MoneyObj, the same kind as MoneyPool.
    /// </summary>
    [Theory, MemberData(nameof(TypedPools))]
    public void A_typed_pool_hands_out_its_kind_under_its_group_at_scale_one(string poolName)
    {
        switch (poolName)
        {
            case nameof(MoneyPool): HandsOutUnderItsGroup<MoneyPool, MoneyObj>(); break;
            case nameof(GetEffectPool): HandsOutUnderItsGroup<GetEffectPool, GetEffect>(); break;
            case nameof(UIMoneyPool): HandsOutUnderItsGroup<UIMoneyPool, UIMoneyObj>(); break;
            case nameof(ItemObjectPool): HandsOutUnderItsGroup<ItemObjectPool, ItemObject>(); break;
            case nameof(AchievementPool): HandsOutUnderItsGroup<AchievementPool, AchievementObj>(); break;
            default: HandsOutUnderItsGroup<EffectPool, MoneyObj>(); break;
        }
    }

    /// <summary>
    /// Both pools ask the one manager for a MoneyObj, so a free coin can move between them. The
    /// pool that hands it out must set parent and scale anew, or the 1.25 from the other use would
    /// remain.
    /// </summary>
    [Fact]
    public void A_coin_made_by_one_pool_ends_up_under_the_other_pools_group_when_it_hands_it_out()
    {
        var effectPool = Pool<EffectPool, MoneyObj>(Make<MoneyObj>("EffectCoin"), "EffectGroup");
        var moneyPool = Pool<MoneyPool, MoneyObj>(Make<MoneyObj>("Coin"), "MoneyGroup");
        var coin = effectPool.GetObj()!;
        coin.gameObject.LocalScale = new Vector3(1.25f, 1.25f, 1.25f); // as a burst leaves it

        var handed = moneyPool.GetObj()!;
        Assert.Same(coin, handed);
        Assert.Same(moneyPool.Group, handed.gameObject.Parent);
        Assert.Equal(Vector3.One, handed.gameObject.LocalScale);
        Assert.Equal(1, _made);
    }

    [Fact]
    public void Prepared_objects_are_hidden_under_the_group_and_taken_before_any_new_one_is_made()
    {
        // The template makes shown copies, so the hidden state checked below has to come from
        // Prepare.
        var pool = Pool<MoneyPool, MoneyObj>(Make<MoneyObj>("Coin", shown: true));
        pool.Prepare(_manager, 3);
        Assert.Equal(3, _made);
        Assert.All(_manager.Obj_List, o => Assert.False(o.ActiveSelf));
        Assert.All(_manager.Obj_List, o => Assert.Same(pool.Group, o.Parent));

        // The three prepared coins are used up and shown one by one, so the fourth request finds
        // none free and makes the fourth copy.
        for (int i = 0; i < 3; i++) pool.GetObj()!.gameObject.SetActive(true);
        Assert.Equal(3, _made);
        Assert.NotNull(pool.GetObj());
        Assert.Equal(4, _made);
    }

    [Fact]
    public void Steady_use_below_the_peak_makes_nothing_new()
    {
        var pool = Pool<MoneyPool, MoneyObj>(Make<MoneyObj>("Coin"));
        var up = new Queue<MoneyObj>();
        // Up to four at a time, each given back after a while, for many rounds.
        for (int round = 0; round < 500; round++)
        {
            var c = pool.GetObj()!;
            c.gameObject.SetActive(true);
            up.Enqueue(c);
            // The fourth coin goes up before the oldest is hidden. After that three stay up and
            // one is free at every request, so four objects serve all 500 rounds.
            if (up.Count == 4) up.Dequeue().gameObject.SetActive(false);
        }
        Assert.Equal(4, _made);
        Assert.Equal(4, _manager.Obj_List.Count);
    }

    [Fact]
    public void Without_a_template_the_request_is_logged_and_yields_nothing()
    {
        var pool = Pool<MoneyPool, MoneyObj>(Make<MoneyObj>("Coin"));
        pool.template = null;
        Assert.Null(pool.GetObj());
        Assert.Empty(_manager.Obj_List);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "pool has no template for MoneyObj");
    }

    [Fact]
    public void A_template_without_the_kind_still_adds_its_copy_and_the_request_is_logged()
    {
        var pool = Pool<MoneyPool, MoneyObj>(Make<GetEffect>("Sparkle"));
        Assert.Null(pool.GetObj());
        // The copy is made and listed before its component is looked for, so it stays in the list
        // although the caller gets null.
        Assert.Single(_manager.Obj_List);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "pool template Sparkle has no MoneyObj");
    }

    public static TheoryData<string> Singletons => new()
    {
        nameof(PoolManager), nameof(MoneyPool), nameof(GetEffectPool), nameof(UIMoneyPool), nameof(ItemObjectPool), nameof(AchievementPool), nameof(EffectPool),
    };

    [Theory, MemberData(nameof(Singletons))]
    public void A_missing_pool_logs_the_common_message_with_its_name(string name)
    {
        var log = new MemoryLogSink();
        // Creating an engine makes it the current one, so the instance properties below search its
        // empty scene and not the one with _manager.
        _ = new Engine(new EngineServices { Log = log });
        object? found = name switch
        {
            nameof(PoolManager) => PoolManager.instance,
            nameof(MoneyPool) => MoneyPool.instance,
            nameof(GetEffectPool) => GetEffectPool.instance,
            nameof(UIMoneyPool) => UIMoneyPool.instance,
            nameof(ItemObjectPool) => ItemObjectPool.instance,
            nameof(AchievementPool) => AchievementPool.instance,
            _ => EffectPool.instance,
        };
        Assert.Null(found);
        Assert.True(log.Contains("Could not locate a " + name + " object. \n You have to have exactly one " + name + " in the scene.", LogLevel.Error));
        // Points the static lookups back at this test's own engine.
        _engine.MakeCurrent();
    }

    [Fact]
    public void A_typed_pool_without_the_manager_yields_nothing()
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineServices { Log = log });
        var pool = new MoneyPool { Group = engine.Scene.Add("Group"), template = Make<MoneyObj>("Coin") };
        engine.Scene.Add("MoneyPool").With(pool);
        Assert.Null(pool.GetObj());
        // The request stops at the missing manager, before the template is used, so no copy is
        // counted.
        Assert.Equal(0, _made);
        Assert.True(log.Contains("Could not locate a PoolManager object. \n You have to have exactly one PoolManager in the scene."));
        _engine.MakeCurrent();
    }
}
