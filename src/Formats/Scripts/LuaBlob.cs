// The plain script blob: an index of named scripts after their bodies (all integers little-endian).
//
//   0   int32 A   byte offset of the index within the blob
//   4   int32 N   number of index entries
//   8   ...       script bodies, found only through the index
//   A   ...       N entries back to back, to the end of the blob:
//                   name    length-prefixed UTF-8 (7-bit groups, least significant first, high bit = more)
//                   offset  int32, absolute offset of the body
//                   size    int32, byte length of the body
//
// A name is a module's last path component ("setupfiles") or its full path ("base/setupfiles").
// The writer (the packer's side) and the reader live here together. The reader checks everything
// before a script is handed out: offsets inside the blob, valid UTF-8 names, no name twice, no bytes
// left over; a blob that fails any check adds nothing.
using System.Buffers.Binary;
using System.Text;

namespace Formats.Scripts;

/// <summary>Writes and reads plain script blobs, and seals or opens them.</summary>
public static class LuaBlob
{
    private const int HeaderSize = 8;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The plain blob of <paramref name="scripts"/>, in the order given.</summary>
    /// <exception cref="ArgumentException">A name is empty or given twice.</exception>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> scripts)
    {
        ArgumentNullException.ThrowIfNull(scripts);
        var list = scripts.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, body) in list)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a script needs a name", nameof(scripts));
            if (!seen.Add(name)) throw new ArgumentException($"the script name '{name}' is given twice", nameof(scripts));
            ArgumentNullException.ThrowIfNull(body, name);
        }
        using var bodies = new MemoryStream();
        var offsets = new List<int>();
        foreach (var (_, body) in list)
        {
            offsets.Add(HeaderSize + (int)bodies.Length);
            bodies.Write(body);
        }
        using var index = new MemoryStream();
        using (var writer = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            for (int i = 0; i < list.Count; i++)
            {
                writer.Write(list[i].Key); // BinaryWriter's string: the 7-bit length prefix and UTF-8
                writer.Write(offsets[i]);
                writer.Write(list[i].Value.Length);
            }
        }
        long indexAt = HeaderSize + bodies.Length;
        if (indexAt + index.Length > int.MaxValue) throw new ArgumentException("the scripts do not fit one blob", nameof(scripts));
        var blob = new byte[indexAt + index.Length];
        BinaryPrimitives.WriteInt32LittleEndian(blob, (int)indexAt);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(4), list.Count);
        bodies.ToArray().CopyTo(blob, HeaderSize);
        index.ToArray().CopyTo(blob, indexAt);
        return blob;
    }

    /// <summary>The scripts of a plain blob, in index order, each with its body copied out.</summary>
    /// <exception cref="ScriptBlobException">The layout does not hold together or a name is given twice.</exception>
    public static IReadOnlyList<KeyValuePair<string, LuaBinary>> Read(byte[] blob, string location)
    {
        ArgumentNullException.ThrowIfNull(blob);
        if (blob.Length < HeaderSize) throw new ScriptBlobException($"{location}: {blob.Length} bytes, too short for the index header");
        int indexAt = BinaryPrimitives.ReadInt32LittleEndian(blob);
        int count = BinaryPrimitives.ReadInt32LittleEndian(blob.AsSpan(4));
        if (indexAt < HeaderSize || indexAt > blob.Length)
            throw new ScriptBlobException($"{location}: the index offset {indexAt} lies outside the blob of {blob.Length} bytes");
        // An entry takes at least 9 bytes (1 of name length, 4 of offset, 4 of size).
        if (count < 0 || count > (blob.Length - indexAt) / 9)
            throw new ScriptBlobException($"{location}: the index claims {count} entries, more than its {blob.Length - indexAt} bytes hold");
        var entries = new List<KeyValuePair<string, LuaBinary>>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        int at = indexAt;
        for (int i = 0; i < count; i++)
        {
            var name = ReadName(blob, ref at, location, i);
            if (blob.Length - at < 8) throw new ScriptBlobException($"{location}: index entry {i} ('{name}') is cut off");
            int offset = BinaryPrimitives.ReadInt32LittleEndian(blob.AsSpan(at));
            int size = BinaryPrimitives.ReadInt32LittleEndian(blob.AsSpan(at + 4));
            at += 8;
            if (offset < HeaderSize || size < 0 || (long)offset + size > indexAt)
                throw new ScriptBlobException($"{location}: script '{name}' at {offset} with {size} bytes lies outside the script bodies (8 to {indexAt})");
            if (!names.Add(name)) throw new ScriptBlobException($"{location}: the script name '{name}' appears twice in the index");
            var script = new LuaBinary(offset, size);
            script.SetBytes(blob.AsSpan(offset, size).ToArray());
            entries.Add(new(name, script));
        }
        if (at != blob.Length)
            throw new ScriptBlobException($"{location}: {blob.Length - at} bytes follow the {count} index entries");
        return entries;
    }

    /// <summary>Adds the scripts of a plain blob to <paramref name="map"/>; a name already there refuses the whole blob.</summary>
    /// <exception cref="ScriptBlobException">The blob is malformed or holds a name the map has.</exception>
    public static int AddTo(IDictionary<string, LuaBinary> map, byte[] blob, string location)
    {
        ArgumentNullException.ThrowIfNull(map);
        var entries = Read(blob, location);
        foreach (var (name, _) in entries)
            if (map.ContainsKey(name)) throw new ScriptBlobException($"{location}: the script name '{name}' is already loaded from another blob");
        foreach (var (name, script) in entries) map.Add(name, script);
        return entries.Count;
    }

    /// <summary>The sealed blob of <paramref name="scripts"/> (what the packer ships).</summary>
    public static byte[] Seal(IEnumerable<KeyValuePair<string, byte[]>> scripts, string key) => ScriptEncoding.Seal(Write(scripts), key);

    /// <summary>The scripts of a sealed blob.</summary>
    /// <exception cref="ScriptBlobException">The blob is missing, damaged, sealed with another key, or malformed.</exception>
    public static IReadOnlyList<KeyValuePair<string, LuaBinary>> Open(byte[]? sealedBlob, string key, string location) =>
        Read(ScriptEncoding.Open(sealedBlob, key, location), location);

    private static string ReadName(byte[] blob, ref int at, string location, int entry)
    {
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (at >= blob.Length) throw new ScriptBlobException($"{location}: index entry {entry} is cut off in its name length");
            if (shift > 28) throw new ScriptBlobException($"{location}: index entry {entry} has a malformed name length");
            byte b = blob[at++];
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length == 0) throw new ScriptBlobException($"{location}: index entry {entry} has an empty name");
        if (length > blob.Length - at) throw new ScriptBlobException($"{location}: the name of index entry {entry} runs past the end ({length} bytes)");
        try
        {
            var name = StrictUtf8.GetString(blob, at, (int)length);
            at += (int)length;
            return name;
        }
        catch (DecoderFallbackException)
        {
            throw new ScriptBlobException($"{location}: the name of index entry {entry} is not UTF-8");
        }
    }
}
