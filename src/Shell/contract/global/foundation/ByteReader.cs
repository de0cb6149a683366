// Reads the lines of a key-value text asset (the localisation tables): "key = value" per line, "//"
// comment lines, "\n" written literally in a value for a line feed. A leading UTF-8 byte-order mark,
// which text editors like to add, is skipped so the first key is not polluted by it.
using System.Text;

/// <summary>Line reader for key-value text assets.</summary>
public sealed class ByteReader
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The asset's bytes.</summary>
    public readonly byte[] mBuffer;

    /// <summary>The read position in <see cref="mBuffer"/>.</summary>
    public int mOffset;

    /// <summary>Reads the given bytes.</summary>
    public ByteReader(byte[] bytes)
    {
        mBuffer = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (mBuffer.AsSpan().StartsWith(Utf8Bom)) mOffset = Utf8Bom.Length;
    }

    /// <summary>Reads a text asset's bytes.</summary>
    public ByteReader(Engine.Assets.TextAsset asset) : this((asset ?? throw new ArgumentNullException(nameof(asset))).Bytes) { }

    /// <summary>Whether bytes remain.</summary>
    public bool canRead => mOffset < mBuffer.Length;

    /// <summary>The next non-empty line, or null at the end.</summary>
    public string? ReadLine() => ReadLine(true);

    /// <summary>The next line (skipping control characters and blank lines first when asked), or null at the end.</summary>
    public string? ReadLine(bool skipEmptyLines)
    {
        var max = mBuffer.Length;
        if (skipEmptyLines)
            while (mOffset < max && mBuffer[mOffset] < 32) mOffset++;
        if (mOffset >= max) return null;
        var start = mOffset;
        var end = mBuffer.AsSpan(start).IndexOfAny((byte)'\r', (byte)'\n');
        var length = end < 0 ? max - start : end;
        var line = Encoding.UTF8.GetString(mBuffer, start, length);
        // Past the terminator (one byte; a following LF of a CR LF pair is a blank line to skip).
        mOffset = start + length + (end < 0 ? 0 : 1);
        return line;
    }

    /// <summary>The "key = value" lines as a map; comments, lines without "=" and lines with an empty side are ignored, later keys win.</summary>
    public Dictionary<string, string> ReadDictionary()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        while (canRead)
        {
            var line = ReadLine();
            if (line == null) break;
            if (line.StartsWith("//", StringComparison.Ordinal)) continue;
            // Split at the first "=" only: values may contain "=" themselves.
            var equals = line.IndexOf('=');
            if (equals <= 0 || equals == line.Length - 1) continue;
            result[line[..equals].Trim()] = line[(equals + 1)..].Trim().Replace("\\n", "\n");
        }
        return result;
    }
}
