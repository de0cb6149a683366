// The four script blobs of the data package, from the Lua modules under the two script roots. The
// shell looks a module up by its last name first and by its full path second, so a module is stored
// under its last name when no other module of its blob pair shares that name, else under its full
// path; a top-level module named like the last part of another module would then be found for it,
// and is refused. Business modules must not start with "data" (the shell takes those from the data
// blobs). Every script is compiled once here, so a syntax error stops the pack with its file and
// line instead of reaching a player. Modules are written in path order: same files, same blobs.
using System.Text;
using System.Text.RegularExpressions;
using Formats.Scripts;
using Packages.Content;

namespace Packer.GameData;

/// <summary>One Lua module found under a script root.</summary>
public sealed record LuaModule(string Module, string File, byte[] Source, bool Later);

/// <summary>Builds the sealed script blobs.</summary>
public static partial class ScriptBlobs
{
    /// <summary>The modules under one script root (content-relative), in path order.</summary>
    public static IReadOnlyList<LuaModule> Collect(ContentFolder content, ScriptRootSpec spec, string prefix, string where)
    {
        var root = content.PathOf(spec.Root, where);
        if (!Directory.Exists(root)) throw new PackException($"{where}: the script folder '{spec.Root}' does not exist");
        foreach (var later in spec.Later)
            content.PathOf(spec.Root + "/" + later, where);
        var modules = new List<LuaModule>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var display = spec.Root + "/" + rel;
            if (!rel.EndsWith(".lua", StringComparison.Ordinal)) continue;
            var name = rel[..^4];
            if (!ModuleName().IsMatch(name))
                throw new PackException($"{display}: a module path takes only letters, digits and '_' between '/' (the shell looks modules up by these names)");
            var module = prefix + name;
            bool isLater = spec.Later.Any(l => rel.StartsWith(l.TrimEnd('/') + "/", StringComparison.Ordinal));
            modules.Add(new LuaModule(module, display, content.Read(display, where), isLater));
        }
        return modules;
    }

    /// <summary>The entry name of every module of one blob pair (business or data).</summary>
    public static IReadOnlyDictionary<string, string> EntryNames(IReadOnlyList<LuaModule> modules)
    {
        var byShort = modules.GroupBy(m => LastName(m.Module), StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in modules)
        {
            var last = LastName(m.Module);
            var sharing = byShort[last];
            if (sharing.Count == 1)
            {
                names[m.Module] = last;
                continue;
            }
            // A module whose full path is the shared last name would answer for all the others.
            var shadow = sharing.FirstOrDefault(o => o.Module == last);
            if (shadow != null)
                throw new PackException($"{m.File} and {shadow.File}: the module '{m.Module}' would be found as '{shadow.Module}' (modules are looked up by their last name first); rename one of them");
            names[m.Module] = m.Module;
        }
        return names;
    }

    /// <summary>The four sealed blobs by their locations in the data package.</summary>
    public static IReadOnlyList<(string Location, byte[] Sealed, int Scripts)> Build(IReadOnlyList<LuaModule> business, IReadOnlyList<LuaModule> data, string scriptKey)
    {
        foreach (var m in business)
            if (m.Module.StartsWith("data", StringComparison.Ordinal))
                throw new PackException($"{m.File}: a business module must not start with \"data\" (the shell looks such modules up among the data scripts)");
        CheckSyntax(business.Concat(data));
        var businessNames = EntryNames(business);
        var dataNames = EntryNames(data);
        (string, byte[], int) Blob(string location, IEnumerable<LuaModule> modules, IReadOnlyDictionary<string, string> names)
        {
            var list = modules.Select(m => KeyValuePair.Create(names[m.Module], m.Source)).ToList();
            return (location, LuaBlob.Seal(list, scriptKey), list.Count);
        }
        return
        [
            Blob(ScriptBlobNames.BusinessFirst, business.Where(m => !m.Later), businessNames),
            Blob(ScriptBlobNames.DataFirst, data.Where(m => !m.Later), dataNames),
            Blob(ScriptBlobNames.Business, business.Where(m => m.Later), businessNames),
            Blob(ScriptBlobNames.Data, data.Where(m => m.Later), dataNames),
        ];
    }

    /// <summary>The last path part of a module ("base/setupfiles" gives "setupfiles").</summary>
    public static string LastName(string module) => module[(module.LastIndexOf('/') + 1)..];

    // Compiles without running; the chunk name is the content file, so the message points at it.
    private static void CheckSyntax(IEnumerable<LuaModule> modules)
    {
        using var lua = new Lua.LuaState();
        foreach (var m in modules)
        {
            if (!Utf8(m.Source)) throw new PackException($"{m.File}: a script must be UTF-8 text");
            try { lua.Load(m.Source, "@" + m.File, Lua.Core.LuaChunkMode.Text).Dispose(); }
            catch (Lua.Core.LuaError e) { throw new PackException($"{m.File} does not compile: {e.LuaMessage}", e); }
        }
    }

    private static bool Utf8(byte[] bytes)
    {
        try
        {
            new UTF8Encoding(false, true).GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException) { return false; }
    }

    [GeneratedRegex(@"^[A-Za-z0-9_]+(/[A-Za-z0-9_]+)*$")]
    private static partial Regex ModuleName();
}
