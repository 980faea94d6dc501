using System.Text.RegularExpressions;

namespace Dropling.Desktop.Tests.Hosting;

/// The README's one install line and the clean-machine CI script must name the same packages,
/// or a fresh machine set up by the README lacks what CI proved the game needs.
public sealed class SetupLineTests
{
    static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dropling.sln"))) return dir.FullName;
        return null;
    }

    static SortedSet<string> Packages(string installCommand) =>
        new(Regex.Split(installCommand.Trim(), @"\s+").Where(w => w.Length > 0 && !w.StartsWith('-') && !w.StartsWith('$') && !w.StartsWith('>')
            && w is not ("sudo" or "apt-get" or "install" or "\\")), StringComparer.Ordinal);

    [Fact]
    public void The_readme_install_line_names_every_package_the_ci_script_installs()
    {
        var root = RepoRoot();
        if (root is null) Assert.Skip("not run from inside the repository");
        var ci = File.ReadAllText(Path.Combine(root, ".ci", "run"));
        var ciLine = Regex.Match(ci, @"apt-get install ((?:[^\n]*\\\n)*[^\n]*)").Groups[1].Value;
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var readmeLines = Regex.Matches(readme, @"^sudo apt-get install [^\n]*$", RegexOptions.Multiline);

        Assert.Single(readmeLines);
        var fromCi = Packages(ciLine);
        Assert.Contains("libgl1-mesa-dri", fromCi);
        Assert.Equal(fromCi, Packages(readmeLines[0].Value));
    }
}
