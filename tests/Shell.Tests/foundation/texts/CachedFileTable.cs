// Stands in for the script host until it exists: loads the cached language file from disk into the
// context's table by reading its `name = "text"` lines, without running the file. It counts its loads
// so tests see when the processor asked for a (re)load and what the file held at that moment.
using System.Text.RegularExpressions;
using Shell.Foundation.Texts;
using Shell.Foundation.Texts.Language;
using Shell.Startup;

namespace Shell.Tests.Foundation;

public sealed partial class CachedFileTable(GameContext ctx) : ILanguageDataLoader
{
    public int Loads { get; private set; }

    public void LoadLanguageData()
    {
        Loads++;
        var path = LanguageProcessor.GetLanguagePath();
        ctx.languageLuaTableData = File.Exists(path) ? new Table(File.ReadAllText(path)) : null;
    }

    [GeneratedRegex("""^\s*(\w+)\s*=\s*"([^"]*)"\s*,?\s*$""", RegexOptions.Multiline)]
    private static partial Regex Entry();

    private sealed class Table(string source) : ILanguageTable
    {
        private readonly Dictionary<string, string> entries = Entry().Matches(source).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);

        public string? GetString(string id) => entries.GetValueOrDefault(id);
    }
}
