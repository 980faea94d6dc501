/*
 * Checks the loading overlay, which is opened and closed directly on LoadingPage and not by name
 * through PageManager. The tests cover repeated opening, the Loading routine that closes it, its
 * spinner, and how it catches the pointer while shown.
 */
using Dropling.Game.Tests.Progression;
using Dropling.Platform;

namespace Dropling.Game.Tests.Screens;

public sealed class LoadingPageTests
{
    /// <summary>
    /// Opening is not counted: two opens need only one close, and a further close must be harmless.
    /// </summary>
    [Fact]
    public void Two_requests_answered_in_turn_hide_the_overlay_at_the_first_answer()
    {
        var h = new GameHarness();
        var overlay = h.F.LoadingPage;
        overlay.Open(); // first request sent
        overlay.Open(); // second request sent: Init again, nothing else
        Assert.True(overlay.gameObject.ActiveInHierarchy);
        overlay.Close(); // first answer
        Assert.False(overlay.gameObject.ActiveInHierarchy);
        Assert.False(overlay.IsOpen);
        overlay.Close(); // second answer: nothing visible changes
        Assert.False(overlay.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_overlay_is_not_a_page_opened_by_name()
    {
        var h = new GameHarness();
        // A name that PageManager does not hold as a page must pass without an exception and leave
        // the overlay shut.
        h.F.PageManager.Open("Loading");
        Assert.False(h.F.LoadingPage.IsOpen);
        h.F.PageManager.CloseAll();
        Assert.False(h.F.LoadingPage.IsOpen);
    }

    [Fact]
    public void Loading_with_true_closes_on_the_next_frame_and_with_false_never()
    {
        var h = new GameHarness();
        var overlay = h.F.LoadingPage;
        overlay.Open();
        // With false the routine must leave the overlay up; 30 frames give it time to go wrong.
        overlay.StartRoutine(overlay.Loading(false));
        h.Engine.Frame(30);
        Assert.True(overlay.IsOpen);
        // Started during a frame, as a handler would start it.
        h.Engine.Queue.Post(() => overlay.StartRoutine(overlay.Loading(true)));
        // The posted action starts the routine inside this frame, so the overlay is still open
        // after it and closes in the following one.
        h.Engine.Frame();
        Assert.True(overlay.IsOpen);
        h.Engine.Frame();
        Assert.False(overlay.IsOpen);
    }

    [Fact]
    public void The_event_starts_empty_and_the_spinner_turns_while_shown()
    {
        var h = new GameHarness();
        var overlay = h.F.LoadingPage;
        overlay.Open();
        Assert.Equal(0, overlay.m_Event.ListenerCount);
        var spinner = overlay.gameObject.Find("Spinner")!;
        float before = spinner.LocalRotation;
        h.Engine.Frame(10);
        Assert.NotEqual(before, spinner.LocalRotation);
        overlay.Close();
        // Read after Close, so the ten frames that follow must not turn the hidden spinner at all.
        float stopped = spinner.LocalRotation;
        h.Engine.Frame(10);
        Assert.Equal(stopped, spinner.LocalRotation);
    }

    [Fact]
    public void The_shown_overlay_catches_the_pointer_over_the_pages()
    {
        var h = new GameHarness();
        h.F.LoadingPage.Open();
        var hit = h.Engine.UI.HitTest(new System.Numerics.Vector2(360, 640));
        Assert.NotNull(hit);
        Assert.Equal("Dim", hit!.gameObject.Name);
        h.F.LoadingPage.Close();
        // The same point hits nothing once the overlay is closed, so the earlier hit came from the
        // overlay and not from something beneath it.
        Assert.Null(h.Engine.UI.HitTest(new System.Numerics.Vector2(360, 640)));
    }
}
