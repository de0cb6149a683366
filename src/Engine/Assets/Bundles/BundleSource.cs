// Reads the bytes of a plain bundle from a file (optionally after leading filler bytes) or from any
// readable stream (for example one that undoes a byte mask), synchronously or asynchronously, and hands
// them to BundleReader. Every I/O failure becomes a BundleLoadException naming the file or stream.

namespace Engine.Assets.Bundles;

/// <summary>Reads and validates plain bundle bytes from files and streams.</summary>
public static class BundleSource
{
    // Bodies are read in chunks of this size, so a corrupted length in a stream's header cannot make us
    // allocate gigabytes before the stream runs out.
    private const int ChunkSize = 1 << 20;

    /// <summary>Reads the bundle that starts <paramref name="offset"/> bytes into a file and runs to its end.</summary>
    public static BundleContents ReadFile(string path, uint expectedCrc = 0, ulong offset = 0)
    {
        try
        {
            using var file = OpenAt(path, offset);
            return ReadBody(file, path, expectedCrc, file.Length - (long)offset);
        }
        catch (Exception e) when (IsIoFailure(e)) { throw IoError(path, e); }
    }

    /// <summary>Asynchronous form of <see cref="ReadFile"/>.</summary>
    public static async Task<BundleContents> ReadFileAsync(string path, uint expectedCrc = 0, ulong offset = 0, CancellationToken cancel = default)
    {
        try
        {
            await using var file = OpenAt(path, offset, useAsync: true);
            return await ReadBodyAsync(file, path, expectedCrc, file.Length - (long)offset, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (IsIoFailure(e)) { throw IoError(path, e); }
    }

    /// <summary>Reads a bundle from the current position of a readable stream to its end; the stream is not closed.</summary>
    public static BundleContents ReadStream(Stream stream, uint expectedCrc = 0, string? sourceName = null)
    {
        var source = sourceName ?? NameOf(stream);
        try { return ReadBody(stream, source, expectedCrc, Remaining(stream)); }
        catch (Exception e) when (IsIoFailure(e)) { throw IoError(source, e); }
    }

    /// <summary>Asynchronous form of <see cref="ReadStream"/>.</summary>
    public static async Task<BundleContents> ReadStreamAsync(Stream stream, uint expectedCrc = 0, string? sourceName = null, CancellationToken cancel = default)
    {
        var source = sourceName ?? NameOf(stream);
        try { return await ReadBodyAsync(stream, source, expectedCrc, Remaining(stream), cancel).ConfigureAwait(false); }
        catch (Exception e) when (IsIoFailure(e)) { throw IoError(source, e); }
    }

    private static FileStream OpenAt(string path, ulong offset, bool useAsync = false)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync);
        if (offset > (ulong)file.Length)
        {
            var length = file.Length;
            file.Dispose();
            throw new BundleLoadException(path, $"offset {offset} lies beyond the end of the {length}-byte file");
        }
        file.Position = (long)offset;
        return file;
    }

    private static BundleContents ReadBody(Stream stream, string source, uint expectedCrc, long? remaining)
    {
        var headerBytes = new byte[BundleFormat.HeaderLength];
        var got = ReadFully(stream, headerBytes);
        var header = BundleHeader.Parse(headerBytes.AsSpan(0, got), source);
        CheckRemaining(source, header, remaining);
        var body = new ChunkedBody(header.BodyLength);
        while (!body.Complete)
        {
            var n = stream.Read(body.NextSpan());
            if (n == 0) throw BundleReader.Truncated(source, header, body.Length);
            body.Advance(n);
        }
        if (stream.Read(new byte[1]) != 0) throw Trailing(source);
        return BundleReader.Read(header, body.Memory, headerBytes.AsSpan(BundleFormat.CrcCoverageStart), source, expectedCrc);
    }

    private static async Task<BundleContents> ReadBodyAsync(Stream stream, string source, uint expectedCrc, long? remaining, CancellationToken cancel)
    {
        var headerBytes = new byte[BundleFormat.HeaderLength];
        var got = await ReadFullyAsync(stream, headerBytes, cancel).ConfigureAwait(false);
        var header = BundleHeader.Parse(headerBytes.AsSpan(0, got), source);
        CheckRemaining(source, header, remaining);
        var body = new ChunkedBody(header.BodyLength);
        while (!body.Complete)
        {
            var n = await stream.ReadAsync(body.NextMemory(), cancel).ConfigureAwait(false);
            if (n == 0) throw BundleReader.Truncated(source, header, body.Length);
            body.Advance(n);
        }
        if (await stream.ReadAsync(new byte[1], cancel).ConfigureAwait(false) != 0) throw Trailing(source);
        return BundleReader.Read(header, body.Memory, headerBytes.AsSpan(BundleFormat.CrcCoverageStart), source, expectedCrc);
    }

    private static void CheckRemaining(string source, BundleHeader header, long? remaining)
    {
        if (remaining is not { } left) return;
        var body = left - BundleFormat.HeaderLength;
        if (body < header.BodyLength) throw BundleReader.Truncated(source, header, body);
        if (body > header.BodyLength) throw Trailing(source, body - header.BodyLength);
    }

    private static int ReadFully(Stream stream, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static async Task<int> ReadFullyAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static long? Remaining(Stream stream)
    {
        try { return stream.CanSeek ? stream.Length - stream.Position : null; }
        catch (NotSupportedException) { return null; }
    }

    private static string NameOf(Stream stream) => stream is FileStream f ? f.Name : stream.GetType().Name;

    private static bool IsIoFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException or ArgumentException;

    private static BundleLoadException IoError(string source, Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => new BundleLoadException(source, "file not found", e),
        _ => new BundleLoadException(source, "cannot be read: " + e.Message, e),
    };

    private static BundleLoadException Trailing(string source, long? count = null) =>
        new(source, count is { } c ? $"{c} unexpected bytes after the bundle" : "unexpected bytes after the bundle");

    // Grows in chunks up to the declared length: memory follows what actually arrives.
    private sealed class ChunkedBody(int declared)
    {
        private byte[] buffer = new byte[Math.Min(declared, ChunkSize)];

        public int Length { get; private set; }
        public bool Complete => Length == declared;
        public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, Length);

        public Span<byte> NextSpan() => NextMemory().Span;

        public Memory<byte> NextMemory()
        {
            if (Length == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(declared, (long)buffer.Length * 2));
            return buffer.AsMemory(Length, Math.Min(buffer.Length - Length, ChunkSize));
        }

        public void Advance(int n) => Length += n;
    }
}
