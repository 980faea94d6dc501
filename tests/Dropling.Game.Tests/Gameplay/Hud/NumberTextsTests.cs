/*
 * Checks that NumberTexts gives integers their invariant decimal text, and how often it rebuilds
 * its window to do so. Values from TableMin to TableMax are served without the window; larger ones
 * such as 20,000 go through it, and WindowBuilds counts the rebuilds.
 */
using System.Globalization;
using Dropling.Game.Gameplay;

namespace Dropling.Game.Tests.Gameplay.Hud;

public sealed class NumberTextsTests
{
    public static TheoryData<int> Values => new()
    {
        0, 1, -1, NumberTexts.TableMin, NumberTexts.TableMax, NumberTexts.TableMin - 1, NumberTexts.TableMax + 1,
        1_000_000, int.MaxValue, int.MinValue,
    };

    [Theory, MemberData(nameof(Values))]
    public void Every_value_reads_as_its_invariant_decimal_and_repeats_the_same_text(int value)
    {
        var texts = new NumberTexts();
        var first = texts.Of(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), first);
        Assert.Same(first, texts.Of(value));
    }

    [Fact]
    public void Climbing_coins_rebuild_the_window_once_every_window_size()
    {
        var texts = new NumberTexts();
        for (int v = 50_000; v < 50_000 + 3 * NumberTexts.WindowSize; v++)
            Assert.Equal(v.ToString(CultureInfo.InvariantCulture), texts.Of(v));
        // Three window lengths of climbing values need three builds if a window starts at 50,000,
        // and four if 50,000 falls inside one.
        Assert.InRange(texts.WindowBuilds, 3, 4);
    }

    [Fact]
    public void Small_numbers_never_touch_the_window()
    {
        var texts = new NumberTexts();
        for (int v = NumberTexts.TableMin; v <= NumberTexts.TableMax; v++) texts.Of(v);
        Assert.Equal(0, texts.WindowBuilds);
    }

    [Fact]
    public void A_small_step_down_stays_in_the_window()
    {
        var texts = new NumberTexts();
        texts.Of(20_000);
        Assert.Equal("19990", texts.Of(19_990));
        // One build serves both values, so the window must also reach at least ten below the value
        // that caused it.
        Assert.Equal(1, texts.WindowBuilds);
    }
}
