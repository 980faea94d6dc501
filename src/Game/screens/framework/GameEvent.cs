using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// An event without arguments. Listeners wired by the scene builder stay for the life of the
/// scene; listeners added while the game runs are the ones RemoveAllListeners clears, so a coin
/// burst that resets its callbacks at each launch keeps what the scene set. Scene listeners run
/// first, each list in the order added.
public sealed class GameEvent
{
    readonly List<Action> _scene = [];
    readonly List<Action> _runTime = [];

    public int ListenerCount => _scene.Count + _runTime.Count;
    public int SceneListenerCount => _scene.Count;

    /// For scene builders: kept by RemoveAllListeners.
    public void AddSceneListener(Action a) => _scene.Add(a);

    public void AddListener(Action a) => _runTime.Add(a);

    public void RemoveListener(Action a) => _runTime.Remove(a);

    /// The run-time listeners only.
    public void RemoveAllListeners() => _runTime.Clear();

    public void Invoke()
    {
        Run(_scene);
        Run(_runTime);
    }

    static void Run(List<Action> listeners)
    {
        // By count at the start: a listener that adds another does not run it in the same call.
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error("event listener failed: " + e); }
        }
    }
}
