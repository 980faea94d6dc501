using System.Text.Json;

namespace Dropling.Desktop.Hosting;

/// A rectangle on the desktop, in screen pixels.
public readonly record struct ScreenRect(int X, int Y, int W, int H)
{
    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.X + r.W <= X + W && r.Y + r.H <= Y + H;

    public ScreenRect Intersect(ScreenRect r)
    {
        int x = Math.Max(X, r.X), y = Math.Max(Y, r.Y);
        int right = Math.Min(X + W, r.X + r.W), bottom = Math.Min(Y + H, r.Y + r.H);
        return right > x && bottom > y ? new ScreenRect(x, y, right - x, bottom - y) : default;
    }
}

/// What the window manager draws around the window's client area (title bar, borders).
public readonly record struct FrameExtents(int Left, int Top, int Right, int Bottom)
{
    public ScreenRect Around(ScreenRect client) => new(client.X - Left, client.Y - Top, client.W + Left + Right, client.H + Top + Bottom);
}

/// The window's size and place, kept in the data folder between starts.
public sealed class WindowGeometry
{
    public int X { get; set; } = int.MinValue;
    public int Y { get; set; } = int.MinValue;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Fullscreen { get; set; }

    public bool HasPosition => X != int.MinValue && Y != int.MinValue;

    public static WindowGeometry Load(string file)
    {
        try
        {
            if (!File.Exists(file)) return new WindowGeometry();
            return Parse(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Dropling.Platform.Log.Warning("window settings unreadable, using defaults: " + e.Message);
            return new WindowGeometry();
        }
    }

    // The file is read before the window opens, where the serializer's first use cost about
    // 30 ms; its five fields are read and written by hand. Unknown names are skipped, a value of
    // the wrong kind is a damaged file.
    internal static WindowGeometry Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var g = new WindowGeometry();
        if (!reader.Read() || reader.TokenType == JsonTokenType.Null) return g;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("window settings are not an object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            if (!reader.Read()) break;
            switch (name)
            {
                case nameof(X): g.X = Int(ref reader, name); break;
                case nameof(Y): g.Y = Int(ref reader, name); break;
                case nameof(Width): g.Width = Int(ref reader, name); break;
                case nameof(Height): g.Height = Int(ref reader, name); break;
                case nameof(Fullscreen): g.Fullscreen = Bool(ref reader, name); break;
                default: reader.Skip(); break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("window settings end early");
        return g;
    }

    static int Int(ref Utf8JsonReader r, string name) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) ? v : throw new JsonException(name + " is not a whole number");

    static bool Bool(ref Utf8JsonReader r, string name) =>
        r.TokenType is JsonTokenType.True or JsonTokenType.False ? r.GetBoolean() : throw new JsonException(name + " is not true or false");

    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(X), X);
            w.WriteNumber(nameof(Y), Y);
            w.WriteNumber(nameof(Width), Width);
            w.WriteNumber(nameof(Height), Height);
            w.WriteBoolean(nameof(Fullscreen), Fullscreen);
            w.WriteBoolean(nameof(HasPosition), HasPosition);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public void Save(string file)
    {
        try
        {
            Dropling.Platform.Storage.DurableFile.Write(file, ToJson());
            // Saved once, at quit: its spare is not worth keeping for the next save.
            Dropling.Platform.Storage.DurableFile.DropSpare(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dropling.Platform.Log.Warning("window settings not saved: " + e.Message);
        }
    }

    /// The default size: the portrait layout at about 85 % of the usable height.
    public static (int W, int H) DefaultSize(int usableHeight)
    {
        int h = Math.Max(320, (int)(usableHeight * 0.85f));
        return ((int)MathF.Round(h * 720f / 1280f), h);
    }

    /// Where the window's client area goes at start. A size asked for on the command line is
    /// kept; a saved or default one shrinks, portrait kept, until the window and its frame fit the
    /// work area. The saved place is used only when the whole framed window lies on one monitor's
    /// work area; otherwise the window is centred on the work area of the monitor it opened on.
    public ScreenRect Place((int W, int H)? asked, IReadOnlyList<ScreenRect> workAreas, int monitor, FrameExtents frame)
    {
        var area = workAreas.Count == 0 ? new ScreenRect(0, 0, 1280, 720) : workAreas[Math.Clamp(monitor, 0, workAreas.Count - 1)];
        int availW = Math.Max(1, area.W - frame.Left - frame.Right), availH = Math.Max(1, area.H - frame.Top - frame.Bottom);
        int w, h;
        if (asked is { } a) (w, h) = a;
        else
        {
            (w, h) = Width > 0 && Height > 0 ? (Width, Height) : DefaultSize(availH);
            if (w > availW || h > availH)
            {
                float s = Math.Min((float)availW / w, (float)availH / h);
                (w, h) = (Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
            }
        }
        if (asked is null && HasPosition && FitsOneArea(new ScreenRect(X, Y, w, h), workAreas, frame))
            return new ScreenRect(X, Y, w, h);
        // Centred; a window larger than the area keeps its title bar on it.
        int x = area.X + frame.Left + Math.Max(0, (availW - w) / 2);
        int y = area.Y + frame.Top + Math.Max(0, (availH - h) / 2);
        return new ScreenRect(x, y, w, h);
    }

    /// True when the framed window lies whole on one monitor's work area.
    public static bool FitsOneArea(ScreenRect client, IReadOnlyList<ScreenRect> workAreas, FrameExtents frame)
    {
        var framed = frame.Around(client);
        foreach (var area in workAreas)
            if (area.Contains(framed)) return true;
        return false;
    }

    /// Notes the windowed place to save; a place partly off the work areas is dropped, so the
    /// next start centres the window instead of opening it off-screen.
    public void Remember(ScreenRect client, IReadOnlyList<ScreenRect> workAreas, FrameExtents frame)
    {
        Width = client.W;
        Height = client.H;
        if (FitsOneArea(client, workAreas, frame)) (X, Y) = (client.X, client.Y);
        else (X, Y) = (int.MinValue, int.MinValue);
    }
}

