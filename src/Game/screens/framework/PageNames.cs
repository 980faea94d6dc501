namespace Dropling.Game.Screens.Framework;

/// The short names pages are opened by. Code opens pages through these, never a bare string, so
/// a test can check that every name it opens exists in the built scene.
public static class PageNames
{
    public const string First = "First";
    public const string Meun = "Meun";
    public const string Option = "Option";
    public const string Thanks = "Thanks";
    public const string Rank = "Rank";
    public const string Skin = "Skin";
    public const string Store = "Store";
    public const string Achievement = "Achievement";
    public const string Pause = "Pause";
    public const string Reciprocal = "Reciprocal";
    public const string Revival = "Revival";
    public const string Result = "Result";
    public const string Controls = "Controls";

    public static readonly string[] All = [First, Meun, Option, Thanks, Rank, Skin, Store, Achievement, Pause, Reciprocal, Revival, Result, Controls];
}
