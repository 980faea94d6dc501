/*
 * Steps a game harness frame by frame and checks how SystemDialog works through its queue of
 * messages. The tests queue texts with AddDialog and start the display with Show, then either run
 * to a chosen moment or let Watch list the changes. A message lasts 1.1 s, about 66 frames: it
 * holds at full alpha, then fades, and the next one takes over until the queue is empty and the
 * panel hides.
 */
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Progression;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Screens;

public sealed class SystemDialogTests
{
    /// <summary>
    /// Seconds in one frame. Dividing a time by it and truncating gives a frame count, so 0.9 s is
    /// about 54 frames.
    /// </summary>
    const float Frame = 1f / 60;

    /// What the dialog showed, frame by frame: (game time, text) whenever the text or visibility changed.
    static List<(double At, string? Text)> Watch(GameHarness h, SystemDialog d, int frames)
    {
        var seen = new List<(double, string?)>();
        // Differs from the texts the tests queue and from null, so the first pass records the
        // starting state, even for a hidden panel.
        string? last = "<start>";
        for (int i = 0; i < frames; i++)
        {
            // null stands for a hidden panel, which keeps it apart from an empty message on a
            // visible one.
            var now = d.gameObject.ActiveSelf ? d.Info_txt!.text : null;
            if (now != last) seen.Add((h.Engine.Time, now));
            last = now;
            h.Engine.Frame();
        }
        return seen;
    }

    [Fact]
    public void Show_with_an_empty_queue_does_nothing()
    {
        var h = new GameHarness();
        var d = h.F.SystemDialog;
        d.Show();
        h.Engine.Frame(10);
        Assert.False(d.gameObject.ActiveSelf);
    }

    [Fact]
    public void Queued_messages_follow_one_another_for_1_1_s_each_then_the_dialog_hides()
    {
        var h = new GameHarness();
        var d = h.F.SystemDialog;
        d.AddDialog("one");
        d.AddDialog("two");
        d.AddDialog("three");
        Assert.False(d.gameObject.ActiveSelf); // adding alone does not start the display
        d.Show();
        // 300 frames are 5 s, enough for three messages of 1.1 s and the hide at about 3.3 s.
        var seen = Watch(h, d, 300);
        Assert.Equal(["one", "two", "three", null], seen.Select(s => s.Text));
        Assert.Equal(1.1, seen[1].At - seen[0].At, 0.05);
        Assert.Equal(1.1, seen[2].At - seen[1].At, 0.05);
        Assert.Equal(1.1, seen[3].At - seen[2].At, 0.05);
        Assert.Empty(d.Dialogs);
    }

    [Fact]
    public void Each_message_starts_at_full_strength_and_fades_to_clear()
    {
        var h = new GameHarness();
        var d = h.F.SystemDialog;
        d.AddDialog("hello");
        d.AddDialog("again");
        d.Show();
        Assert.Equal(new Color(1, 1, 1, 1), d.Info_txt!.color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), d.Field!.color);
        // The three steps end about 0.7 s, 0.9 s and 1.15 s after Show: in the hold, in the fade,
        // and just past the 1.1 s at which the next message starts.
        h.Engine.Frame((int)(0.7f / Frame));
        Assert.Equal(1f, d.Info_txt.color.a); // still holding
        h.Engine.Frame((int)(0.2f / Frame));
        Assert.InRange(d.Info_txt.color.a, 0.05f, 0.95f); // fading
        Assert.InRange(d.Field.color.a, 0.02f, 0.48f);
        Assert.Equal(d.Info_txt.color.a * 0.5f, d.Field.color.a, 2); // both fade together
        h.Engine.Frame((int)(0.25f / Frame));
        Assert.Equal("again", d.Info_txt.text); // the next one restores the colours
        Assert.Equal(new Color(1, 1, 1, 1), d.Info_txt.color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), d.Field.color);
    }

    [Fact]
    public void A_message_added_during_the_last_fade_follows_without_another_Show()
    {
        var h = new GameHarness();
        var d = h.F.SystemDialog;
        d.AddDialog("first");
        d.Show();
        h.Engine.Frame((int)(0.9f / Frame)); // into the fade
        d.AddDialog("late");
        var seen = Watch(h, d, 200);
        Assert.Equal(["first", "late", null], seen.Select(s => s.Text));
    }

    [Fact]
    public void An_empty_message_shows_an_empty_box_for_the_same_time()
    {
        var h = new GameHarness();
        var d = h.F.SystemDialog;
        d.AddDialog("");
        d.AddDialog("after");
        d.Show();
        var seen = Watch(h, d, 200);
        Assert.Equal(["", "after", null], seen.Select(s => s.Text));
        Assert.Equal(1.1, seen[1].At - seen[0].At, 0.05);
    }

    [Fact]
    public void The_mask_travels_with_the_panel_unchanged()
    {
        var h = new GameHarness();
        var d = h.F.SystemDialog;
        var mask = d.Mask!.color;
        d.AddDialog("x");
        d.Show();
        Assert.True(d.Mask.gameObject.ActiveInHierarchy);
        h.Engine.Frame(120);
        // ActiveInHierarchy also counts the parents, so the mask goes off with the panel. 120
        // frames are 2 s, well past the single message.
        Assert.False(d.Mask.gameObject.ActiveInHierarchy);
        Assert.Equal(mask, d.Mask.color);
    }

    [Fact]
    public void The_timing_goes_on_even_if_something_else_hides_the_panel()
    {
        var h = new GameHarness();
        var d = h.F.SystemDialog;
        d.AddDialog("one");
        d.AddDialog("two");
        d.Show();
        h.Engine.Frame(10);
        d.gameObject.SetActive(false); // tweens do not belong to the panel's visibility
        // With the 10 frames before, this is about 1.37 s: after the change at 1.1 s and before
        // the end of "two" at 2.2 s. Starting "two" has made the panel active again.
        h.Engine.Frame((int)(1.2f / Frame));
        Assert.True(d.gameObject.ActiveSelf);
        Assert.Equal("two", d.Info_txt!.text);
        // A message stays in Dialogs while it is on show.
        Assert.Equal(["two"], d.Dialogs);
    }
}
