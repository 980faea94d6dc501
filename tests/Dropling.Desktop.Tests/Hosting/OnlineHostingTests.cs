/*
 * Checks which backend address OnlineHosting.Start settles on. Offline gives none, a flag beats
 * settings.json, and the file's value is used otherwise. xUnit builds a new instance for each
 * case, so each one gets its own folder, which Dispose removes.
 */
using Dropling.Desktop.Hosting;

namespace Dropling.Desktop.Tests.Hosting;

public sealed class OnlineHostingTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("dropling-hosting-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, "https://play.example.net/")]
    [InlineData("http://10.1.2.3:5080", "http://10.1.2.3:5080/")]
    public void The_settings_files_backend_is_used_unless_a_flag_names_another(string? flag, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "backend": "https://play.example.net" }""");
        using var hosting = OnlineHosting.Start(new DesktopOptions { DataDir = _dir, Backend = flag });
        // Uri adds the closing slash to an address without a path, hence the expected values.
        Assert.Equal(new Uri(expected), hosting.BaseAddress);
        // A remote service is only addressed, never started here.
        Assert.False(Directory.Exists(Path.Combine(_dir, "service")));
    }

    [Fact]
    public void Offline_wins_over_every_address()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "backend": "https://play.example.net" }""");
        // Both the file and the flag name an address, so only Offline can explain the null.
        using var hosting = OnlineHosting.Start(new DesktopOptions { DataDir = _dir, Offline = true, Backend = "http://10.1.2.3:5080" });
        Assert.Null(hosting.BaseAddress);
    }
}
