using System.Globalization;
using Dropling.Platform;
using Dropling.Platform.Input;

namespace Dropling.Game.Online;

/// The Capture action (F12 and Right Shift + P unless rebound) saves a picture of the screen among
/// the captures, once per press. The files are named "Screenshot_" and the local time in seconds
/// since 1970.
public sealed class Screenshot : Behaviour
{
    public const string Prefix = "Screenshot_";

    public bool IsScreenshot;
    /// Local wall-clock seconds since 1970; tests hand in their own.
    public Func<long> LocalStamp = LocalSeconds;
    /// How many captures were written, for tests and the log.
    public int Saved { get; private set; }

    // The file name is calendar time by nature.
#pragma warning disable RS0030
    public static long LocalSeconds() => (long)(DateTime.Now - DateTime.UnixEpoch).TotalSeconds;
#pragma warning restore RS0030

    protected override void Frame()
    {
        var input = Engine.Input;
        bool held = input.ActionHeld(InputAction.Capture), down = input.ActionDown(InputAction.Capture);
        // Let go, or a fresh press (one that went up and down again within a frame counts too).
        if (down || !held) IsScreenshot = false;
        if (IsScreenshot) return;
        if (held || down)
        {
            IsScreenshot = true;
            ScreenshotTest();
        }
    }

    public void ScreenshotTest() => StartRoutine(screenShot());

    public IEnumerator<Wait> screenShot()
    {
        yield return Wait.EndOfFrame;
        var png = Engine.Screen.CapturePng();
        if (png is null)
        {
            Log.Warning("截圖失敗: nothing to capture");
            yield break;
        }
        try
        {
            var path = Captures.Keep(Engine, png, Prefix + LocalStamp().ToString(CultureInfo.InvariantCulture));
            Saved++;
            Log.Info("截圖完畢");
            Log.Info("capture saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("截圖失敗: " + e.Message);
        }
    }
}
