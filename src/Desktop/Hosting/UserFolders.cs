/*
 * Locates the per-user data folder and creates the device id and capture files under whatever
 * folder the caller passes in. NewCapture makes its own subfolder, while DeviceId expects the data
 * folder to exist and otherwise returns an id it could not keep.
 */
namespace Dropling.Desktop.Hosting;

/// The user's data folder: preferences, device id, logs, captures, the embedded service's database.
public static class UserFolders
{
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Dropling");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Dropling");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative path counts as unset, since it would move the data with the working
        // directory.
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "dropling");
    }

    /// The id made at first start and kept; a damaged file is replaced by a new id, and logged.
    public static string DeviceId(string dataDir)
    {
        var file = Path.Combine(dataDir, "device-id");
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                // Format "N" is 32 hex digits without dashes, the form written below.
                if (Guid.TryParseExact(text, "N", out _)) return text;
                Dropling.Platform.Log.Warning("device id file damaged, making a new one: " + file);
            }
        }
        catch (IOException e) { Dropling.Platform.Log.Warning("device id unreadable: " + e.Message); }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            // Written beside the real file and then renamed over it, so an interrupted write
            // cannot leave half an id under the real name.
            var tmp = file + ".tmp";
            // The account's only credential: the player's alone from the first byte.
            using (var f = new FileStream(tmp, DataFolder.OwnerOnly(FileMode.Create, FileAccess.Write)))
                f.Write(System.Text.Encoding.ASCII.GetBytes(id));
            File.Move(tmp, file, overwrite: true);
        }
        catch (IOException e)
        {
            // The new id is still returned and serves this run, but the next start will not find
            // it.
            Dropling.Platform.Log.Warning("device id not kept: " + e.Message);
            try { File.Delete(file + ".tmp"); }
            catch (IOException) { }
        }
        return id;
    }

    /// A capture file name that never overwrites an earlier one.
    public static FileStream NewCapture(string dataDir, DateTime now)
    {
        var dir = Path.Combine(dataDir, "captures");
        // The overload that takes a Unix mode throws on Windows.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var stem = "capture-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            // Names run stem.png, stem-1.png, stem-2.png for captures within the same second.
            var path = Path.Combine(dir, n == 0 ? stem + ".png" : stem + "-" + n + ".png");
            // CreateNew checks and creates in one step, so two writers cannot get the same file.
            // Only a taken name is retried; other failures, or a taken name at 10000, reach the
            // caller, who also owns the returned stream.
            try { return new FileStream(path, DataFolder.OwnerOnly(FileMode.CreateNew, FileAccess.Write)); }
            catch (IOException) when (File.Exists(path) && n < 10000) { }
        }
    }
}
