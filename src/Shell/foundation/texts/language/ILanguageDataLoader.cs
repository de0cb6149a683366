// The seam between the language processor and the script host: after a language package has been
// stored, the host loads the cached file into its own state and hands the resulting table to the
// context (GameContext.languageLuaTableData). The package is Lua source from a server, so only the
// script host may load it, as a chunk in an empty environment; nothing on this side runs it. Before a
// package may replace the cache (or a cached copy is used), the host is also asked whether the text
// loads at all: that is its CheckPackage.
namespace Shell.Foundation.Texts.Language;

/// <summary>Loads the cached language package into the context's language table.</summary>
public interface ILanguageDataLoader
{
    /// <summary>(Re)loads the cached language package and sets the context's language table from it.</summary>
    void LoadLanguageData();

    /// <summary>
    /// Whether <paramref name="text"/> is a usable package: null when it is, else the reason. The script
    /// host loads it into an empty environment here; without an answer of its own every text passes.
    /// </summary>
    string? CheckPackage(string text) => null;
}
