namespace Dropling.Platform;

/// What the desktop around the game can do for it: show a folder in the file manager (the share
/// step points the player at a saved picture).
public interface IShell
{
    /// Opens an existing folder in the system's file manager; false when it could not.
    bool OpenFolder(string path);
}

/// Records the folders asked for: for tests and headless runs.
public sealed class RecordingShell : IShell
{
    public List<string> Opened { get; } = [];

    public bool OpenFolder(string path)
    {
        Opened.Add(path);
        return true;
    }
}
