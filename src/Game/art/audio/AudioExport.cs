using Dropling.Platform;

namespace Dropling.Game.Art.Audio;

/// Writes every clip of the sound library as a WAV file, named after the clip ("Land.wav"),
/// for listening to and checking the game's sounds outside the game.
public static class AudioExport
{
    public static int ExportAll(string dir) => ExportAll(dir, new AudioLibrary());

    /// Returns how many files were written; failures are logged and skipped.
    public static int ExportAll(string dir, AudioLibrary library)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("audio export failed, folder not usable: " + dir + " " + e.Message);
            return 0;
        }
        var clips = library.LoadAll();
        int written = 0;
        foreach (var clip in clips)
        {
            if (clip is null) continue;
            string file = Path.Combine(dir, clip.Name + ".wav");
            try
            {
                WavWriter.Write(file, clip);
                written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("audio export failed: " + file + " " + e.Message);
            }
        }
        Log.Info("audio exported: " + written + " clips to " + dir);
        return written;
    }
}
