// The registered protobuf schemas: compiled FileDescriptorSet bytes (what the schema compiler writes
// with --descriptor_set_out) are parsed, merged with what was loaded before (a file loaded again
// replaces its earlier version), put in import order and built into descriptors. The well-known
// files (google/protobuf/timestamp.proto and the rest) are supplied when a schema imports them.
// A load that fails leaves the registered schemas as they were.
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Lua.Protobuf;

/// <summary>Message types known to the protobuf facility.</summary>
public sealed class ProtoSchemas
{
    private static readonly FileDescriptor[] WellKnown =
    [
        TimestampReflection.Descriptor, DurationReflection.Descriptor, AnyReflection.Descriptor, StructReflection.Descriptor,
        WrappersReflection.Descriptor, EmptyReflection.Descriptor, FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor,
        TypeReflection.Descriptor, ApiReflection.Descriptor, DescriptorReflection.Descriptor,
    ];

    private readonly List<FileDescriptorProto> files = new();
    private Dictionary<string, MessageDescriptor> messages = new(StringComparer.Ordinal);

    /// <summary>Full names of every registered message type.</summary>
    public IReadOnlyCollection<string> MessageNames => messages.Keys;

    /// <summary>Registers the files of a compiled FileDescriptorSet; returns the names of the files it held.</summary>
    /// <exception cref="ProtobufException">The bytes are not a descriptor set, an import is missing, or a file does not build.</exception>
    public IReadOnlyList<string> Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(bytes); }
        catch (InvalidProtocolBufferException e) { throw new ProtobufException($"the schema ({bytes.Length} bytes) is not a compiled FileDescriptorSet: {e.Message}", e); }
        if (set.File.Count == 0) throw new ProtobufException($"the schema ({bytes.Length} bytes) holds no file");
        var merged = new List<FileDescriptorProto>(files);
        foreach (var file in set.File)
        {
            if (string.IsNullOrEmpty(file.Name)) throw new ProtobufException("the schema holds a file without a name");
            merged.RemoveAll(f => f.Name == file.Name);
            merged.Add(file);
        }
        var ordered = InImportOrder(merged);
        IReadOnlyList<FileDescriptor> built;
        try { built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString())); }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidOperationException or InvalidProtocolBufferException)
        {
            throw new ProtobufException($"the schema does not build: {e.Message}", e);
        }
        var found = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var file in built)
            foreach (var m in file.MessageTypes) Collect(m, found);
        files.Clear();
        files.AddRange(merged);
        messages = found;
        return set.File.Select(f => f.Name).ToArray();
    }

    /// <summary>The message type of a full name ("game.Player" or ".game.Player").</summary>
    /// <exception cref="ProtobufException">No such type is registered.</exception>
    public MessageDescriptor Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = name.StartsWith('.') ? name[1..] : name;
        return messages.TryGetValue(key, out var m) ? m : throw new ProtobufException($"message type '{key}' is not registered (load its schema first)");
    }

    private static void Collect(MessageDescriptor m, Dictionary<string, MessageDescriptor> into)
    {
        into[m.FullName] = m;
        foreach (var nested in m.NestedTypes) Collect(nested, into);
    }

    // Dependencies first; imports of well-known files that no schema brought are supplied.
    private static List<FileDescriptorProto> InImportOrder(List<FileDescriptorProto> given)
    {
        var byName = given.ToDictionary(f => f.Name, StringComparer.Ordinal);
        var ordered = new List<FileDescriptorProto>();
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: in progress, true: done
        void Visit(FileDescriptorProto file)
        {
            if (state.TryGetValue(file.Name, out var done))
            {
                if (!done) throw new ProtobufException($"'{file.Name}' imports itself through its dependencies");
                return;
            }
            state[file.Name] = false;
            foreach (var dependency in file.Dependency)
            {
                if (!byName.TryGetValue(dependency, out var d))
                {
                    var known = WellKnown.FirstOrDefault(w => w.Name == dependency)
                        ?? throw new ProtobufException($"'{file.Name}' imports '{dependency}', which is not loaded");
                    byName[dependency] = d = FileDescriptorProto.Parser.ParseFrom(known.SerializedData);
                }
                Visit(d);
            }
            state[file.Name] = true;
            ordered.Add(file);
        }
        foreach (var file in given) Visit(file);
        return ordered;
    }
}
