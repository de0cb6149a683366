// The README's Layout block is where a newcomer looks first: every project of the solution outside
// tests/ and every folder of the shell is named there, so a project or subsystem added later cannot
// stay out of it unnoticed.
using System.Text.RegularExpressions;

namespace Deploy.Tests;

public class ReadmeLayoutTests
{
    private static string[] LayoutLines()
    {
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        var block = Regex.Match(readme, @"## Layout\s+```\n(.*?)\n```", RegexOptions.Singleline);
        Assert.True(block.Success, "README.md has no Layout block");
        return block.Groups[1].Value.Split('\n');
    }

    [Fact]
    public void The_layout_block_names_every_project_outside_tests_and_every_folder_of_the_shell()
    {
        var lines = LayoutLines();
        var solution = File.ReadAllText(Path.Combine(Repository.Root, "Game.slnx"));
        var projectFolders = Regex.Matches(solution, "Path=\"([^\"]+)/[^/\"]+\\.csproj\"")
            .Select(m => m.Groups[1].Value)
            .Where(folder => !folder.StartsWith("tests/", StringComparison.Ordinal));
        var shellFolders = Directory.GetDirectories(Path.Combine(Repository.Root, "src", "Shell"))
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj"))
            .Select(name => name + "/");

        var missing = projectFolders.Where(folder => !lines.Any(l => l.StartsWith(folder + " ", StringComparison.Ordinal)))
            .Concat(shellFolders.Where(folder => !lines.Any(l => l.TrimStart().StartsWith(folder + " ", StringComparison.Ordinal))))
            .ToList();
        Assert.True(missing.Count == 0, "not in the README's Layout block: " + string.Join(", ", missing));
    }
}
