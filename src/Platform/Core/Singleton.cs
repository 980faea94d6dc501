namespace Dropling.Platform;

/// The one object of a class in the running scene, found on first use and kept.
/// A missing one is logged on every call and yields null, as callers expect.
/// "Running" means Engine.Current: the engine whose frame or step is under way on this thread, or
/// between frames the one of this thread that last ran, loaded a scene or was made. A program
/// with one engine never notices; a test that holds two calls MakeCurrent before reaching in.
public static class Singleton<T> where T : Component
{
    static readonly string DefaultMissing =
        "Could not locate a " + typeof(T).Name + " object. \n You have to have exactly one " + typeof(T).Name + " in the scene.";

    public static T? Get() => Get(DefaultMissing);

    public static T? Get(string missingMessage)
    {
        var engine = Engine.Current;
        if (engine is null)
        {
            Log.Error(missingMessage);
            return null;
        }
        return engine.Scene.Singleton<T>(missingMessage);
    }
}
