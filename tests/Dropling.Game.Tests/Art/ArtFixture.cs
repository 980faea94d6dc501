using Dropling.Game.Art;

namespace Dropling.Game.Tests.Art;

/// The game's own art, baked once for the tests that only read it.
public sealed class ArtFixture
{
    public ArtLibrary Library { get; } = new();

    public ArtFixture() => Library.Preload();
}

/// A data folder of its own, with the game's palette, for tests that write picture files.
public sealed class TempArtFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "dropling-art-" + Guid.NewGuid().ToString("N"));

    public TempArtFolder()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Art"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "data", "Art", "palette.txt"), Path.Combine(Root, "Art", "palette.txt"));
    }

    public TempArtFolder With(string resourcePath, string text, string extension = ArtLibrary.PictureExtension)
    {
        var file = Path.Combine(Root, resourcePath + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
