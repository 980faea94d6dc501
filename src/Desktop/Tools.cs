/*
 * Runs one export per call and turns its outcome into a process exit code: 0 for success, 1 for a
 * file or access error, which is logged; other exceptions reach the caller.
 */
using Dropling.Platform;

namespace Dropling.Desktop;

/// Commands that make files and exit without opening a window.
public static class Tools
{
    public static int ArtSheet(string file)
    {
        try
        {
            // A bare file name resolves against the current directory; a root path has no parent,
            // so creation is skipped.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Game.Art.ArtSheet.Write(file);
            Console.WriteLine("wrote " + Path.GetFullPath(file));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("art sheet failed: " + e.Message);
            return 1;
        }
    }

    public static int Icons(string dir)
    {
        try
        {
            // The list comes back only once the whole set is written, so a failure midway prints
            // no paths though some files may exist.
            foreach (var file in Game.Art.AppIcon.WriteAll(dir)) Console.WriteLine("wrote " + Path.GetFullPath(file));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("icons failed: " + e.Message);
            return 1;
        }
    }

    public static int ExportAudio(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            int n = Game.Art.Audio.AudioExport.ExportAll(dir);
            Console.WriteLine("wrote " + n + " clips to " + Path.GetFullPath(dir));
            // Zero clips counts as failure even when nothing was thrown.
            return n > 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("audio export failed: " + e.Message);
            return 1;
        }
    }
}
