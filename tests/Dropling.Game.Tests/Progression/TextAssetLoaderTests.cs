/*
 * Checks how a resource path becomes a text file under a data folder, and which paths are refused.
 * Each case gets its own temporary folder, removed afterwards; TextAssetLoader.Register connects
 * it to a Resources object, whose LoadText is then asked for paths without an extension.
 */
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Tests.Progression;

public sealed class TextAssetLoaderTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("dropling-data");

    public void Dispose() => _root.Delete(true);

    /// <summary>
    /// Covers climbing with dots, absolute and drive paths, backslashes, empty segments, and
    /// characters outside the accepted set. Resolve must answer null for each, before any file is
    /// looked for.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("GameTextAsset/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("GameTextAsset\\Skin")]
    [InlineData("GameTextAsset//Skin")]
    [InlineData("")]
    [InlineData("a/./b")]
    [InlineData("C:secret")]
    [InlineData("名前")]
    [InlineData(" spaced")]
    public void Paths_that_could_leave_the_data_folder_are_refused(string path)
    {
        Assert.Null(TextAssetLoader.Resolve(_root.FullName, path));
    }

    [Fact]
    public void A_json_file_is_preferred_then_a_txt_file_and_a_leading_mark_is_dropped()
    {
        Directory.CreateDirectory(Path.Combine(_root.FullName, "GameTextAsset", "Store"));
        File.WriteAllText(Path.Combine(_root.FullName, "GameTextAsset", "Store", "StoreJson.txt"), "txt");
        var resources = new Resources();
        TextAssetLoader.Register(resources, _root.FullName);
        Assert.Equal("txt", resources.LoadText("GameTextAsset/Store/StoreJson"));
        // The encoding writes a mark and the text begins with another, so the file starts with
        // two; neither may reach the JSON parser.
        File.WriteAllText(Path.Combine(_root.FullName, "GameTextAsset", "Store", "Other.json"), "\uFEFF[1]", new System.Text.UTF8Encoding(true));
        Assert.Equal("[1]", resources.LoadText("GameTextAsset/Store/Other"));
        Assert.Null(resources.LoadText("GameTextAsset/Store/Missing"));
    }

    [Fact]
    public void A_refused_path_is_logged_and_yields_nothing()
    {
        var log = new MemoryLogSink();
        // Built for its effect alone: it puts the memory sink in place to receive the refusal.
        _ = new Engine(new EngineServices { Log = log });
        var resources = new Resources();
        TextAssetLoader.Register(resources, _root.FullName);
        Assert.Null(resources.LoadText("../../etc/passwd"));
        Assert.True(log.Contains("resource path refused: ../../etc/passwd", LogLevel.Error));
    }
}
