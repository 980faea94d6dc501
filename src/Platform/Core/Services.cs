namespace Dropling.Platform;

/// Frame length as the loop measured it. The desktop feeds wall time; tests a fixed step.
public interface IClock
{
    /// Seconds since the previous frame.
    float NextFrameLength();
}

public sealed class ManualClock : IClock
{
    public float FrameLength { get; set; } = 1f / 60;
    public float NextFrameLength() => FrameLength;
}

/// Key-value settings kept across starts.
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
}

/// Preferences held in memory: for tests and for a store that could not be opened.
public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> _values = [];
    public int Saves { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() => Saves++;
}

/// Facts about the device and the program.
public sealed class DeviceInfo
{
    public string DeviceId { get; init; } = "";
    /// English name of the system language, e.g. "ChineseTraditional", "Japanese", "English".
    public string SystemLanguage { get; init; } = "English";
    /// Culture name such as "zh-TW".
    public string CultureName { get; init; } = "en-US";
    public string AppVersion { get; init; } = "0.0.0";
    public string TemporaryCachePath { get; init; } = Path.GetTempPath();
    public string DataPath { get; init; } = Path.GetTempPath();
}

public enum NetworkReachability { NotReachable, CarrierDataNetwork, LocalAreaNetwork }

public interface INetworkStatus
{
    bool IsReachable { get; }
    /// How the service is reached; a desktop knows loopback and local networks, nothing of carriers.
    NetworkReachability Reachability => IsReachable ? NetworkReachability.LocalAreaNetwork : NetworkReachability.NotReachable;
}

public sealed class FixedNetwork(bool reachable) : INetworkStatus
{
    public bool IsReachable { get; set; } = reachable;
    public NetworkReachability Kind { get; set; } = NetworkReachability.LocalAreaNetwork;
    public NetworkReachability Reachability => IsReachable ? Kind : NetworkReachability.NotReachable;
}

/// Screen size in pixels and reading back what was drawn.
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    /// The last drawn frame as PNG bytes, or null when there is nothing to read.
    byte[]? CapturePng();
}

public sealed class FixedScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public byte[]? CapturePng() => null;
}

/// Measures text for layout; the desktop answers from its glyph atlases. Language keys are the
/// table's columns: "tw", "cn", "en", "jp".
public interface IFontMetrics
{
    float MeasureWidth(string text, float pixelSize);

    /// Width in the face the language draws with (Chinese and Japanese shapes differ in width too).
    float MeasureWidth(string text, float pixelSize, string language) => MeasureWidth(text, pixelSize);

    /// Rasterises ahead of use the characters of text that the language's face has not drawn yet,
    /// at most maxNewGlyphs of them in this call, so a caller can spread a large set over frames.
    /// True once every character of text is ready. Allocates nothing when all are.
    bool Preload(string text, string language, int maxNewGlyphs = int.MaxValue) => true;
}

/// Without real fonts: Latin at about half the size, CJK and kana full width.
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float pixelSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x2E80 ? pixelSize : pixelSize * 0.55f;
        return w;
    }

    public float MeasureWidth(string text, float pixelSize, string language) => MeasureWidth(text, pixelSize);

    public bool Preload(string text, string language, int maxNewGlyphs = int.MaxValue) => true;
}

public interface IApplication
{
    void Quit();
    bool QuitRequested { get; }
}

public sealed class HeadlessApplication : IApplication
{
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
