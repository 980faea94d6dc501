/*
 * Checks the easing curves through both ways of reaching them, by name and by enum value. A table
 * pins known points on the curves. The Ease enum itself drives the end-point test and the count in
 * the naming test, so a new curve is checked at its ends at once and fails the naming test until
 * its name is listed there.
 */
using Dropling.Platform.Tweens;

namespace Dropling.Platform.Tests.Tweens;

public class EasingTests
{
    // Interior values worked out by hand from the standard formulas, not from the code under test.
    public static TheoryData<string, float, float> Points => new()
    {
        { "linear", 0f, 0f }, { "linear", 1f, 1f }, { "linear", 0.25f, 0.25f },
        { "in-quad", 0f, 0f }, { "in-quad", 1f, 1f }, { "in-quad", 0.5f, 0.25f },
        { "in-quart", 0f, 0f }, { "in-quart", 1f, 1f }, { "in-quart", 0.5f, 0.0625f },
        { "out-quart", 0f, 0f }, { "out-quart", 1f, 1f }, { "out-quart", 0.5f, 0.9375f },
        { "out-sine", 0f, 0f }, { "out-sine", 1f, 1f }, { "out-sine", 0.5f, 0.7071068f },
        { "out-quad", 0f, 0f }, { "out-quad", 1f, 1f }, { "out-quad", 0.5f, 0.75f },
        // Back pulls below 0 early and overshoots past 1 late, symmetrically.
        { "in-out-back", 0f, 0f }, { "in-out-back", 1f, 1f }, { "in-out-back", 0.5f, 0.5f },
        { "in-out-back", 0.25f, -0.0996818f }, { "in-out-back", 0.75f, 1.0996818f },
        { "in-out-bounce", 0f, 0f }, { "in-out-bounce", 1f, 1f },
        { "in-out-bounce", 0.25f, 0.1171875f }, { "in-out-bounce", 0.9f, 0.97f },
    };

    [Theory, MemberData(nameof(Points))]
    public void Curve_passes_through_its_known_points(string name, float t, float expected)
    {
        // The delegate from Named and the route through Parse must agree with the table to 5
        // decimals: in-quart at 0.5 is 0.5^4 = 0.0625 by both.
        Assert.Equal(expected, Easing.Named(name)(t), 5);
        Assert.Equal(expected, Easing.Evaluate(Easing.Parse(name), t), 5);
    }

    [Fact]
    public void Every_curve_is_exactly_0_at_the_start_and_1_at_the_end_and_clamps_outside()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // No precision is given here, so the comparison is exact and a curve ending at
            // 0.9999999 fails.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(ease, 3f));
            // NaN compares false with everything, so it can slip through plain range checks; it
            // has to count as the start.
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        }
    }

    [Fact]
    public void Names_and_curves_correspond_one_to_one()
    {
        string[] names = ["linear", "in-quad", "in-quart", "out-quart", "out-sine", "in-out-back", "in-out-bounce", "out-quad"];
        var seen = new HashSet<Ease>();
        foreach (var name in names)
        {
            Assert.True(Easing.TryParse(name, out var ease));
            Assert.Equal(name, Easing.NameOf(ease));
            Assert.True(seen.Add(ease), $"{name} maps onto a curve another name already has");
        }
        // With no curve seen twice, equal counts mean that no enum value lacks a name.
        Assert.Equal(Enum.GetValues<Ease>().Length, seen.Count);
    }

    [Theory]
    [InlineData("Linear")]
    [InlineData("easeOutQuad")]
    [InlineData("")]
    public void Unknown_name_is_a_clear_error(string name)
    {
        Assert.False(Easing.TryParse(name, out _));
        var e = Assert.Throws<ArgumentException>(() => Easing.Named(name));
        // The quotes are part of the match, so the message has to show exactly which name was
        // refused.
        Assert.Contains("\"" + name + "\"", e.Message);
    }

    [Fact]
    public void Default_curve_stays_inside_its_range_and_lands_softly()
    {
        float previous = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = Easing.Evaluate(Easing.Default, i / 100f);
            // The lower bound is the previous sample, so the values may not fall, as well as not
            // pass 1.
            Assert.InRange(v, previous, 1f);
            previous = v;
        }
        // The last step is much smaller than the first: it slows down into its end value.
        float first = Easing.Evaluate(Easing.Default, 0.01f);
        float last = 1f - Easing.Evaluate(Easing.Default, 0.99f);
        // For 1 - (1 - t)^2 the first step is 1 - 0.99^2 = 0.0199 and the last is 0.01^2 = 0.0001,
        // far under a tenth of it.
        Assert.True(last < first / 10f, $"first step {first}, last step {last}");
    }
}
