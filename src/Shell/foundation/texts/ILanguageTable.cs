// The loaded table of the game's texts (the language package), as the context reads it. The Lua
// runtime provides the real table; anything that can answer a string field by name serves.
namespace Shell.Foundation.Texts;

/// <summary>A table of game texts by id.</summary>
public interface ILanguageTable
{
    /// <summary>The text under <paramref name="id"/>, or null when the table has no string there.</summary>
    string? GetString(string id);
}
