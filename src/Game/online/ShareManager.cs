using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Online;

/// Takes a picture of the finished frame, keeps it as "shared img.png" in the temporary cache
/// folder (the desktop's is inside the player's data folder) and hands it, with a line inviting others to the game and the store link, to the share
/// sheet. Without a sheet of the system's the desktop's own one is used (CaptureShareSheet).
public sealed class ShareManager : Behaviour
{
    public const string FileName = "shared img.png";

    public static ShareManager? instance => Singleton<ShareManager>.Get();

    /// Says what the share did; set in the scene.
    public SharePanel? Panel;

    public void ShareScreenShot() => StartRoutine(TakeScreenshotAndShare());

    public IEnumerator<Wait> TakeScreenshotAndShare()
    {
        yield return Wait.EndOfFrame;
        var png = Engine.Screen.CapturePng();
        var path = Path.Combine(Engine.Device.TemporaryCachePath, FileName);
        if (png is null || !WriteTemporary(path, png))
        {
            if (png is null) Log.Warning("share: nothing to capture");
            Panel?.Show(TextRows.Share_NotSaved);
            yield break;
        }
        var texts = LanguageManager.instance;
        string subject = texts?.GetText(TextKeys.ShareSubject) ?? "";
        string text = texts?.GetText(TextKeys.ShareText) ?? "";
        string link = Engine.Service<GameSettings>()?.storeLink ?? "";
        var sheet = Engine.Service<IShareSheet>() ?? new CaptureShareSheet(Engine);
        sheet.Share(path, subject, text, link, OnShared);
    }

    void OnShared(ShareResult result, string? app)
    {
        Log.Info("Share result: " + result + ", selected app: " + app);
        Panel?.Show(result == ShareResult.Failed ? TextRows.Share_NotSaved : TextRows.Share_Done);
    }

    /// The cache folder is made if it is missing; each share makes the file afresh. Whatever
    /// holds the name (the last picture, or a link someone planted) is removed, never written
    /// through, and the new file is created only if the name is then free: a link is never followed.
    static bool WriteTemporary(string path, byte[] png)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (new DirectoryInfo(dir).LinkTarget is not null) throw new IOException("the cache folder is a link: " + dir);
            File.Delete(path);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var f = new FileStream(path, options);
            f.Write(png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("分享圖片寫入失敗: " + path + " " + e.Message);
            return false;
        }
    }
}

/// The desktop's share sheet: the picture is kept among the captures, the text and the link go
/// to the clipboard, and the captures folder opens in the file manager for the player to attach
/// the picture wherever they share it.
public sealed class CaptureShareSheet(Engine engine) : IShareSheet
{
    public const string AppName = "clipboard";

    public void Share(string? filePath, string subject, string text, string? link, Action<ShareResult, string?> done)
    {
        string? kept = null;
        if (filePath is not null)
        {
            try { kept = Captures.Keep(engine, File.ReadAllBytes(filePath), "shared"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("分享圖片保存失敗: " + e.Message);
            }
        }
        engine.Clipboard.SetText(string.IsNullOrEmpty(link) ? text : text + " " + link);
        if (kept is null)
        {
            done(ShareResult.Failed, AppName);
            return;
        }
        engine.Shell.OpenFolder(Path.GetDirectoryName(kept)!);
        done(ShareResult.Shared, AppName);
    }
}

/// The data folder's captures, beside the window's own F12 ones.
public static class Captures
{
    public const string Folder = "captures";

    public static string FolderOf(Engine engine) => Path.Combine(engine.Device.DataPath, Folder);

    /// Writes the picture under a name no earlier capture has; returns its path. Throws
    /// IOException or UnauthorizedAccessException when the folder cannot be written.
    public static string Keep(Engine engine, byte[] png, string stem)
    {
        var dir = FolderOf(engine);
        Directory.CreateDirectory(dir);
        for (int n = 0; ; n++)
        {
            var path = Path.Combine(dir, n == 0 ? stem + ".png" : stem + "-" + n + ".png");
            if (File.Exists(path) && n < 10000) continue;
            Platform.Storage.DurableFile.Write(path, png);
            return path;
        }
    }
}
