using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// An event without arguments that scene content can listen to.
public sealed class GameEvent
{
    readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Error("event listener failed: " + e); }
        }
    }
}
