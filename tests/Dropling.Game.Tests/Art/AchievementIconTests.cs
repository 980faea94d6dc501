using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dropling.Game.Tests.Art;

/// The achievement screen shows row i with icon i: every row of the shipped table needs one whose
/// design is its counter type, or a new row shows another counter's picture.
public sealed class AchievementIconTests
{
    static string Data(string path) => Path.Combine(AppContext.BaseDirectory, "data", path);

    [Fact]
    public void Every_table_row_has_an_icon_of_its_own_counter_type()
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Data("GameTextAsset/Achievement/AchievementJson.json")));
        var designs = new Dictionary<int, string>();
        foreach (Match m in Regex.Matches(File.ReadAllText(Data("GameSprites/Achievement.pix")), @"^link\s+(\d+)\s+GameSprites/AchievementDesigns/(\S+)", RegexOptions.Multiline))
            designs[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)] = m.Groups[2].Value;
        int row = 0;
        foreach (var r in table.RootElement.EnumerateArray())
        {
            Assert.True(designs.TryGetValue(row, out var design), "no icon for row " + row);
            Assert.Equal(r.GetProperty("Type").GetString(), design);
            row++;
        }
        Assert.True(row >= 24);
    }
}
