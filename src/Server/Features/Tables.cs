/*
 * Serves the game tables as JSON text from the folder named in the options, on a route that asks
 * for no authorization itself. The tab and sheet names are checked before a path is built, then
 * the file is read, checked to be a JSON array and returned. Each request reads the file again, so
 * an edited table shows up without a restart.
 */
using System.Text.Json;
using Dropling.Server.Web;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dropling.Server.Features;

/// The four game tables, served as JSON arrays from files in the configured folder.
public static class Tables
{
    static readonly string[] Tabs = ["Skins", "Store", "Achievement", "Language"];

    public static void MapTables(this IEndpointRouteBuilder app, ServerOptions options) =>
        app.MapGet("/tables/{sheet}/{tab}", (string sheet, string tab, ILoggerFactory logs, CancellationToken ct) =>
            Serve(options.TablesDir, sheet, tab, logs, ct));

    static async Task<Results<ContentHttpResult, ProblemHttpResult>> Serve(string? dir, string sheet, string tab, ILoggerFactory logs, CancellationToken ct)
    {
        // Only the four fixed names reach the file system, and the sheet id only as a plain folder
        // name: nothing from the request can point outside the folder.
        if (!Array.Exists(Tabs, t => t == tab)) return Problems.NotFound("TableNotFound", $"There is no table \"{tab}\".");
        if (!IsPlainName(sheet)) return Problems.NotFound("TableNotFound", "The sheet id may only use letters, digits, '_' and '-'.");
        if (string.IsNullOrEmpty(dir)) return Problems.NotFound("TableNotFound", "This service has no tables configured.");
        var root = Path.GetFullPath(dir);
        var path = Path.Combine(root, sheet, tab + ".json");
        // A table in the sheet's own folder wins over the shared one: for sheet "abc" and tab
        // "Skins", abc/Skins.json is tried first, then Skins.json in the root. A sheet without a
        // folder therefore still gets the shared tables.
        if (!File.Exists(path)) path = Path.Combine(root, tab + ".json");
        if (!File.Exists(path)) return Problems.NotFound("TableNotFound", $"The table \"{tab}\" is not on this service.");
        string text;
        try
        {
            text = await File.ReadAllTextAsync(path, ct);
            // Parsing only checks the file; the client gets the text as it was read. A cancelled
            // request is not caught below and does not count as damage.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // The path and the exception message go to the log only; the client is told just the
            // table's name.
            ServerLog.TableDamaged(logs.CreateLogger("Dropling.Tables"), path, e.Message);
            return Problems.Error(StatusCodes.Status500InternalServerError, "TableDamaged", $"The table \"{tab}\" could not be read on the service.");
        }
        return TypedResults.Content(text, "application/json; charset=utf-8");
    }

    static bool IsPlainName(string s)
    {
        if (s.Length is 0 or > 64) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
        return true;
    }
}
