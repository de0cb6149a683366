// A folder of the shell or the Lua layer is its namespace (src/Shell/assets/packages/ is
// Shell.Assets.Packages), so a file's using lines show what it really depends on. Two kinds of folder
// name their namespace instead: the mini-game (MergeTwo throughout) and the contract folder
// (contract/<namespace>/<layer>/). A file merged in from a branch written before a move keeps its old
// namespace until `python3 scripts/namespaces.py . src/Shell src/Lua` gives it its folder's.
using System.Text.RegularExpressions;
using Shell.Tests.MiniGame.Content;

namespace Shell.Tests.Contract;

public sealed class FoldersAreNamespacesTests
{
    private static readonly Dictionary<string, string> Spelling = new(StringComparer.Ordinal)
    {
        ["commandline"] = "CommandLine",
        ["versioncheck"] = "VersionCheck",
    };

    private static string Expected(string project, string relativeFolder)
    {
        var parts = relativeFolder.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (project == "Shell" && parts is ["contract", var named, ..]) return named == "global" ? "" : named;
        if (project == "Shell" && parts is ["minigame", ..]) return "MergeTwo";
        return string.Join('.', new[] { project }.Concat(parts.Select(p => Spelling.TryGetValue(p, out var s) ? s : char.ToUpperInvariant(p[0]) + p[1..])));
    }

    [Fact]
    public void Every_file_of_the_shell_and_the_Lua_layer_is_in_its_folders_namespace()
    {
        var wrong = new List<string>();
        foreach (var project in new[] { "Shell", "Lua" })
        {
            var root = Path.Combine(MiniGameContent.RepositoryRoot, "src", project);
            foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
                var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
                var declared = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline) is { Success: true } m ? m.Groups[1].Value : "";
                var expected = Expected(project, folder);
                if (declared != expected) wrong.Add($"src/{project}/{relative}: namespace '{declared}', its folder says '{expected}'");
            }
        }
        Assert.True(wrong.Count == 0, "run python3 scripts/namespaces.py . src/Shell src/Lua:\n" + string.Join('\n', wrong));
    }
}
