using System.Globalization;

namespace Dropling.Game.Gameplay;

/// Decimal texts for one display, made ahead so that showing a number during a run builds no
/// string. Small numbers come from one shared table; a display that shows larger ones (the coins
/// once the profile has banked many) keeps a window of texts around its latest value, rebuilt
/// only when a value falls outside it: once when the display first shows such a number, then
/// once every `WindowSize` coins.
public sealed class NumberTexts
{
    /// Hit points can drop below 0 on a hurt before the death sets them to 0.
    public const int TableMin = -99, TableMax = 9999;
    public const int WindowSize = 1024;

    static readonly string[] Table = BuildTable();

    string[]? _window;
    int _windowStart;

    /// Times the window was (re)built; the tests read it.
    public int WindowBuilds { get; private set; }

    static string[] BuildTable()
    {
        var t = new string[TableMax - TableMin + 1];
        for (int i = 0; i < t.Length; i++) t[i] = Format(TableMin + i);
        return t;
    }

    static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public string Of(int value)
    {
        if (value is >= TableMin and <= TableMax) return Table[value - TableMin];
        long offset = (long)value - _windowStart;
        if (_window is null || offset < 0 || offset >= WindowSize)
        {
            Rebuild(value);
            offset = (long)value - _windowStart;
        }
        return _window![offset];
    }

    void Rebuild(int value)
    {
        _window ??= new string[WindowSize];
        // Coins mostly climb; a little room below covers a purchase between two runs.
        long start = Math.Clamp((long)value - 16, int.MinValue, (long)int.MaxValue - WindowSize + 1);
        _windowStart = (int)start;
        for (int i = 0; i < WindowSize; i++) _window[i] = Format((int)(start + i));
        WindowBuilds++;
    }
}
