/*
 * Checks that table files are served with their text unchanged and that other paths give 404.
 * Before each test InitializeAsync writes a directory and points TablesDir at it; the files must
 * be there before the test sends its request.
 */
using System.Net;

namespace Dropling.Server.Tests;

public sealed class TableTests : IAsyncLifetime
{
    readonly SqliteBackend _backend = new();
    /// <summary>
    /// The GUID keeps tests that run side by side out of each other's files.
    /// </summary>
    readonly string _tables = Path.Combine(Path.GetTempPath(), "dropling-tables-" + Guid.NewGuid().ToString("N"));
    ServiceHost _host = null!;

    public ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_tables, "sheet2"));
        File.WriteAllText(Path.Combine(_tables, "Store.json"), """[{"Price":100},{"Price":"200"}]""");
        File.WriteAllText(Path.Combine(_tables, "Skins.json"), "[{\"Name\":\"皮\"}]");
        // Skins alone has a sheet2 file, so sheet2/Skins must give "other" while sheet2/Store
        // falls back to the file in the root.
        File.WriteAllText(Path.Combine(_tables, "sheet2", "Skins.json"), "[{\"Name\":\"other\"}]");
        File.WriteAllText(Path.Combine(_tables, "Language.json"), "{\"not\":\"an array\"}");
        // Lies one level above the tables directory, where a path with ".." would lead; its text
        // "outside" is what the not-found test looks for.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "secret.json"), "[\"outside\"]");
        _host = new ServiceHost(_backend, o => o.TablesDir = _tables);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first, since it still uses the backend and the directory.
        await _host.DisposeAsync();
        await _backend.DisposeAsync();
        Directory.Delete(_tables, true);
    }

    [Theory]
    [InlineData("/tables/sheet1/Store", """[{"Price":100},{"Price":"200"}]""")]
    [InlineData("/tables/sheet1/Skins", "[{\"Name\":\"皮\"}]")]
    [InlineData("/tables/sheet2/Skins", "[{\"Name\":\"other\"}]")]
    [InlineData("/tables/sheet2/Store", """[{"Price":100},{"Price":"200"}]""")]
    public async Task Tables_are_served_as_stored(string path, string body)
    {
        var r = await _host.Anonymous().GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(body, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The slashes are written as %2F because the client's Uri would fold a plain "../" away before
    /// sending.
    /// </summary>
    [Theory]
    [InlineData("/tables/sheet1/Achievement")]   // no file
    [InlineData("/tables/sheet1/secret")]        // not one of the four
    [InlineData("/tables/sheet1/..%2Fsecret")]
    [InlineData("/tables/..%2F..%2Ftmp/Store")]
    [InlineData("/tables/%2Ftmp/Store")]
    [InlineData("/tables/sheet1/Store.json")]
    public async Task Anything_else_is_not_found(string path)
    {
        var r = await _host.Anonymous().GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.DoesNotContain("outside", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_damaged_table_file_is_an_error_not_garbage()
    {
        // Language.json is valid JSON but an object, and a table must be an array.
        var r = await _host.Anonymous().GetAsync("/tables/sheet1/Language");
        Assert.Equal("TableDamaged", await Problem.Expect(r, HttpStatusCode.InternalServerError));
    }
}
