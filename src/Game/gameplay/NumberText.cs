using System.Globalization;

namespace Dropling.Game.Gameplay;

/// Decimal texts of small numbers, made once, so the displays never build a string during a run.
internal static class NumberText
{
    const int Min = -99, Max = 999;
    static readonly string[] Texts = Build();

    static string[] Build()
    {
        var t = new string[Max - Min + 1];
        for (int i = Min; i <= Max; i++) t[i - Min] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// Outside the cached range (a level past 999) the text is made on demand.
    public static string Of(int value) =>
        value is >= Min and <= Max ? Texts[value - Min] : value.ToString(CultureInfo.InvariantCulture);
}
