// The game's .proto files compiled into descriptor sets, one per file with the files it imports
// (the well-known google/protobuf files stay out: the shell supplies them), so each loads on its
// own whatever order the data package hands them out in. A file that does not compile stops the
// pack with its errors, file, line and column named.
extern alias ProtoCompiler;
using Packages.Content;
using CompilerSet = ProtoCompiler::Google.Protobuf.Reflection.FileDescriptorSet;

namespace Packer.GameData;

/// <summary>Compiles .proto files into descriptor-set bytes.</summary>
public static class ProtoSchemas
{
    /// <summary>The compiled schema of every .proto file under <paramref name="spec"/>'s root, by its path below the root, in path order.</summary>
    public static IReadOnlyList<(string File, byte[] DescriptorSet)> Compile(ContentFolder content, ProtoSpec spec, string where)
    {
        var root = content.PathOf(spec.Root, where);
        if (!Directory.Exists(root)) throw new PackException($"{where}: the proto folder '{spec.Root}' does not exist");
        var result = new List<(string, byte[])>();
        foreach (var file in Directory.EnumerateFiles(root, "*.proto", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            result.Add((rel, CompileOne(root, rel, spec.Root + "/" + rel)));
        }
        return result;
    }

    private static byte[] CompileOne(string root, string rel, string display)
    {
        var set = new CompilerSet();
        set.AddImportPath(root);
        if (!set.Add(rel, includeInOutput: true)) throw new PackException($"{display}: the file cannot be read");
        set.Process();
        var errors = set.GetErrors();
        var fatal = errors.Where(e => e.IsError).ToList();
        if (fatal.Count > 0)
            throw new PackException($"{display} does not compile: " + string.Join("; ", fatal.Select(e => $"{e.File}:{e.LineNumber}:{e.ColumnNumber}: {e.Message}")));
        // The file and what it imports, except the well-known files.
        foreach (var f in set.Files) f.IncludeInOutput = !f.Name.StartsWith("google/protobuf/", StringComparison.Ordinal);
        set.ApplyFileDependencyOrder();
        using var stream = new MemoryStream();
        set.Serialize(CompilerSet.Serializer, stream, false);
        return stream.ToArray();
    }
}
