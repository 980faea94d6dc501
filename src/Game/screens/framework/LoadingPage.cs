using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// The overlay drawn over everything while a backend request is outstanding. Its users open it
/// right after sending and close it in the answer's handler; it keeps no count, so the first
/// answer hides it even while another request is still out.
public sealed class LoadingPage : PageClass
{
    public GameEvent m_Event = new();

    protected override void Created() => m_Event = new GameEvent();

    public override void Init() { }

    /// Closes the page once the flag it was started with is true: with true, on the next frame;
    /// with false, never.
    public IEnumerator<Wait> Loading(bool Value)
    {
        yield return Wait.Until(() => Value);
        Close();
    }
}
