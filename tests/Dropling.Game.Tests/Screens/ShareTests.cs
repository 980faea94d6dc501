/*
 * Checks the screenshot shortcut and the sharing of a picture against real files in a temporary
 * folder. Each test gets its own folder tree, with Data and Temp inside it, and Dispose removes it
 * afterwards. Fixture hands a PictureScreen and these paths to the play scene. A test then asks
 * Screenshot or ShareManager for a picture, runs at least one frame, and looks at the files, the
 * clipboard, the log and the share panel. The frame is needed because a share only requests the
 * picture, and the screen is read when the next frame runs.
 */
using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Screens;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Input;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Screens;

public sealed class ShareTests : IDisposable
{
    /// A screen that reads back a small picture of its own size, and counts the reads.
    sealed class PictureScreen(int w, int h) : IScreen
    {
        public int Width => w;
        public int Height => h;
        public int Reads;
        /// <summary>
        /// Returns a real PNG, so the tests can decode what was saved and compare sizes. The buffer
        /// needs four bytes a pixel, which is 36,864 bytes for 72 by 128.
        /// </summary>
        public byte[]? CapturePng()
        {
            Reads++;
            return Png.Encode(w, h, new byte[w * h * 4]);
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a fresh name and tests cannot see
    /// each other's files. Nothing is created on disk here.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "dropling-share-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(_root, "data");
    string Temp => Path.Combine(_root, "tmp", "cache");

    /// <summary>
    /// Does nothing if the test never created the folder. Subfolders get normal attributes first,
    /// since a read-only one can make the recursive delete fail.
    /// </summary>
    public void Dispose()
    {
        if (!Directory.Exists(_root)) return;
        foreach (var d in Directory.GetDirectories(_root, "*", SearchOption.AllDirectories)) File.SetAttributes(d, FileAttributes.Normal);
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The caller owns the fixture. Its using ends with the test method, so the scene is gone
    /// before Dispose deletes the folders it wrote to.
    /// </summary>
    PlayFixture Fixture(PictureScreen screen) =>
        new(new PlayFixtureOptions { Prefs = Hub.Named(), Screen = screen, DataPath = Data, TemporaryCachePath = Temp });

    /// <summary>
    /// GetFiles throws on a missing folder, so that case gives an empty list. The pattern leaves
    /// out the copies made by a share, which have another prefix.
    /// </summary>
    string[] Captures() => Directory.Exists(Path.Combine(Data, "captures")) ? Directory.GetFiles(Path.Combine(Data, "captures"), "Screenshot_*.png") : [];

    [Fact]
    public void Holding_right_shift_and_p_takes_one_capture_per_press_of_p()
    {
        var screen = new PictureScreen(72, 128);
        using var fx = Fixture(screen);
        var shot = Hub.Page<Screenshot>(fx);
        // Replaces the clock with a counter, so the names are known in advance: the first capture
        // takes 1000, the next 1001, the third 1002.
        long stamp = 1000;
        shot.LocalStamp = () => stamp++;
        var input = fx.Engine.Input;
        // P first, then right Shift: the capture comes on the first frame both are held.
        input.SetKey(Key.P, true);
        fx.Frames(3);
        Assert.Equal(0, shot.Saved);
        input.SetKey(Key.RightShift, true);
        fx.Frames(1);
        Assert.Equal(1, shot.Saved);
        // With both keys still held, 20 more frames must add no capture.
        fx.Frames(20);
        Assert.Equal(1, shot.Saved);
        // Only P is released and pressed again while right Shift stays down, which is enough for a
        // second capture.
        input.SetKey(Key.P, false);
        fx.Frames(1);
        input.SetKey(Key.P, true);
        fx.Frames(5);
        Assert.Equal(2, shot.Saved);
        // A tap within one frame counts as a press too.
        input.SetKey(Key.P, false);
        fx.Frames(1);
        input.PressKey(Key.P);
        fx.Frames(2);
        Assert.Equal(3, shot.Saved);
        Assert.Equal(["Screenshot_1000.png", "Screenshot_1001.png", "Screenshot_1002.png"], Captures().Select(Path.GetFileName).Order());
        // The left Shift is not the shortcut.
        input.SetKey(Key.RightShift, false);
        input.SetKey(Key.Shift, true);
        // P is released for a frame so that the next press is a new one. Otherwise the unchanged
        // count could come from P never having been pressed again.
        input.SetKey(Key.P, false);
        fx.Frames(1);
        input.SetKey(Key.P, true);
        fx.Frames(2);
        Assert.Equal(3, shot.Saved);
    }

    [Fact]
    public void Two_captures_in_one_second_keep_both_files()
    {
        using var fx = Fixture(new PictureScreen(8, 8));
        var shot = Hub.Page<Screenshot>(fx);
        // A fixed stamp makes both captures ask for the same name. The check counts the PNG files
        // in the folder and does not depend on what the second one is called.
        shot.LocalStamp = () => 77;
        shot.ScreenshotTest();
        fx.Frames(1);
        shot.ScreenshotTest();
        fx.Frames(1);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(Data, "captures")).Count(f => f.EndsWith(".png", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_captures_folder_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        // WriteAllText does not create missing folders, so Data must exist before the blocking
        // file goes into it.
        Directory.CreateDirectory(Data);
        // A file where the folder should be: nothing can go into it.
        File.WriteAllText(Path.Combine(Data, "captures"), "");
        // Both errors are announced before anything runs, one for the failed capture and one for
        // the shared picture that cannot be saved.
        using var fx = Fixture(new PictureScreen(8, 8)).ExpectError("截圖失敗").ExpectError("分享圖片保存失敗");
        var shot = Hub.Page<Screenshot>(fx);
        shot.ScreenshotTest();
        fx.Frames(2);
        Assert.Equal(0, shot.Saved);
        Assert.Contains(fx.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("截圖失敗", StringComparison.Ordinal));
        // The share meets the same obstacle as the capture, but it also has to tell the player,
        // through the panel's message.
        Hub.Page<ShareManager>(fx).ShareScreenShot();
        fx.Frames(2);
        Assert.Equal(TextRows.Share_NotSaved, Hub.Page<SharePanel>(fx).Message);
        fx.Frames(10);
    }

    [Fact]
    public void A_share_writes_the_picture_copies_the_text_and_link_opens_the_captures_and_says_so()
    {
        var screen = new PictureScreen(72, 128);
        using var fx = Fixture(screen);
        // Set on the live settings after the scene is built. The clipboard check below then shows
        // that the share picks up the link along with the text.
        fx.Engine.Service<Dropling.Game.Progression.GameSettings>()!.storeLink = "https://example.org/dropling";
        fx.Frames(2);
        var share = Hub.Page<ShareManager>(fx);
        share.ShareScreenShot();
        // No frame has run since the request, so the screen must not have been read yet.
        Assert.Equal(0, screen.Reads);
        fx.Frames(1);
        var file = Path.Combine(Temp, ShareManager.FileName);
        Assert.True(File.Exists(file));
        var picture = Png.Decode(File.ReadAllBytes(file));
        Assert.Equal((72, 128), (picture.Width, picture.Height));
        var texts = Hub.Page<LanguageManager>(fx);
        Assert.Equal(texts.GetText(TextKeys.ShareText) + " https://example.org/dropling", fx.Engine.Clipboard.GetText());
        var shell = (RecordingShell)fx.Engine.Shell;
        // The shell only records what it is asked to open. Comparing with a one-item list shows
        // that the captures folder was opened once and nothing else was.
        Assert.Equal([Path.Combine(Data, "captures")], shell.Opened);
        Assert.Single(Directory.GetFiles(Path.Combine(Data, "captures"), "shared*.png"));
        Assert.Contains(fx.Log.Lines, l => l.Message == "Share result: Shared, selected app: " + CaptureShareSheet.AppName);
        var panel = Hub.Page<SharePanel>(fx);
        Assert.True(panel.gameObject.ActiveSelf);
        Assert.Equal(TextRows.Share_Done, panel.Message);
        // The panel takes the keys until it is closed.
        fx.Frames(1);
        Hub.Press(fx, Key.Enter);
        Assert.False(panel.gameObject.ActiveSelf);
        // A second share replaces the picture and keeps another copy.
        share.ShareScreenShot();
        fx.Frames(1);
        // The picture in Temp has a fixed name and is replaced by each share, while the captures
        // folder collects a new copy each time, so one becomes two.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(Data, "captures"), "shared*.png").Length);
    }

    // Another user who could put something at the picture's name first gets nothing written
    // through it: a link is removed, not followed, and an earlier file is replaced by a new one,
    // never written over (a handle still open on it keeps reading the old bytes).
    [Fact]
    public void A_share_never_writes_through_a_link_or_over_an_existing_file()
    {
        var file = Path.Combine(Temp, ShareManager.FileName);
        var victim = Path.Combine(_root, "victim.txt");
        // Also creates the root folder above it, which the victim file in the next line needs.
        Directory.CreateDirectory(Temp);
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(file, victim);
        using var fx = Fixture(new PictureScreen(8, 8));
        var share = Hub.Page<ShareManager>(fx);
        share.ShareScreenShot();
        fx.Frames(1);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // A null LinkTarget means that the name now holds a plain file. Decoding it as 8 by 8
        // shows that the new picture is really there and the link was not simply deleted.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal((8, 8), (Png.Decode(File.ReadAllBytes(file)).Width, Png.Decode(File.ReadAllBytes(file)).Height));
        // Only the owner may read and write the file. Windows has no such modes and the call
        // throws there, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        File.Delete(file);
        File.WriteAllText(file, "earlier");
        // Sharing both write and delete leaves the game free to replace the file or to write into
        // it. Writing into it would then show up as changed text here, not as a sharing error.
        using (var earlier = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            share.ShareScreenShot();
            fx.Frames(1);
            Assert.Equal("earlier", new StreamReader(earlier).ReadToEnd());
        }
        Assert.Equal(8, Png.Decode(File.ReadAllBytes(file)).Width);
        Assert.Equal(TextRows.Share_Done, Hub.Page<SharePanel>(fx).Message);
    }

    [Fact]
    public void A_share_sheet_of_the_system_is_used_when_there_is_one()
    {
        using var fx = Fixture(new PictureScreen(8, 8));
        var calls = new List<string>();
        // Registered after the scene is built, so the share has to look the service up when it
        // runs and not keep an earlier one.
        fx.Engine.SetService<IShareSheet>(new RecordingSheet(calls));
        Hub.Page<ShareManager>(fx).ShareScreenShot();
        fx.Frames(1);
        Assert.Equal([Path.Combine(Temp, ShareManager.FileName)], calls);
        Assert.Contains(fx.Log.Lines, l => l.Message == "Share result: Cancelled, selected app: ");
    }

    /// <summary>
    /// Records the path and answers at once, within the same call. It names no app, which is why
    /// the logged line ends with nothing after the colon.
    /// </summary>
    sealed class RecordingSheet(List<string> calls) : IShareSheet
    {
        public void Share(string? filePath, string subject, string text, string? link, Action<ShareResult, string?> done)
        {
            calls.Add(filePath ?? "");
            done(ShareResult.Cancelled, null);
        }
    }
}
