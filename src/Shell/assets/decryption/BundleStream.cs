// A read-only file stream that undoes the one-byte XOR mask of masked bundles on every way of reading
// (arrays, spans, single bytes, asynchronous reads, copies), so no path hands out masked bytes. Writes
// are refused. The mask is the setting "bundle_byte_mask", shared with the packer.
namespace Shell.Assets.Decryption;

/// <summary>A file stream that unmasks what it reads.</summary>
public sealed class BundleStream : FileStream
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public byte Mask = 0xA5;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The mask every stored byte was XOR-ed with.</summary>
    public static byte Mask { get => S.Mask; set => S.Mask = value; }

    private readonly byte mask = Mask;
    private readonly byte[] one = new byte[1];

    /// <summary>Opens <paramref name="path"/> with a 4096-byte buffer for synchronous reading.</summary>
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, ReadOnly(mode), access == FileAccess.Read ? access : throw new NotSupportedException("a bundle stream only reads"), share, 4096, useAsync: false) { }

    /// <summary>Opens <paramref name="path"/> for reading, sharing read access.</summary>
    public BundleStream(string path, FileMode mode) : this(path, mode, FileAccess.Read, FileShare.Read) { }

    /// <inheritdoc />
    public override bool CanWrite => false;

    // Every way of reading ends in this one: the file stream's own array read, which for a derived
    // stream is the only one that does not come back through these overrides, unmasked once here.
    /// <inheritdoc />
    public override int Read(byte[] array, int offset, int count)
    {
        var n = base.Read(array, offset, count);
        Unmask(array.AsSpan(offset, n));
        return n;
    }

    /// <inheritdoc />
    public override int Read(Span<byte> buffer)
    {
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var n = Read(rented, 0, buffer.Length);
            rented.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <inheritdoc />
    public override int ReadByte() => Read(one, 0, 1) == 0 ? -1 : one[0];

    // The stream reads synchronously (as it was opened): the asynchronous reads complete at once.
    /// <inheritdoc />
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Read(buffer, offset, count));
    }

    /// <inheritdoc />
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return ValueTask.FromResult(Read(buffer.Span));
    }

    /// <inheritdoc />
    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    /// <inheritdoc />
    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    // Copies go through our own reads, never around them.
    /// <inheritdoc />
    public override void CopyTo(Stream destination, int bufferSize)
    {
        var buffer = new byte[Math.Max(1, bufferSize)];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
    }

    /// <inheritdoc />
    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        var buffer = new byte[Math.Max(1, bufferSize)];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0)
            await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public override void Write(byte[] array, int offset, int count) => throw ReadOnlyError();
    /// <inheritdoc />
    public override void Write(ReadOnlySpan<byte> buffer) => throw ReadOnlyError();
    /// <inheritdoc />
    public override void WriteByte(byte value) => throw ReadOnlyError();
    /// <inheritdoc />
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => throw ReadOnlyError();
    /// <inheritdoc />
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => throw ReadOnlyError();
    /// <inheritdoc />
    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) => throw ReadOnlyError();
    /// <inheritdoc />
    public override void SetLength(long value) => throw ReadOnlyError();

    private void Unmask(Span<byte> bytes) => Unmask(bytes, mask);

    /// <summary>Undoes (or applies) the mask on <paramref name="bytes"/> in place.</summary>
    internal static void Unmask(Span<byte> bytes, byte mask)
    {
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= mask;
    }

    private static FileMode ReadOnly(FileMode mode) =>
        mode is FileMode.Open or FileMode.OpenOrCreate ? FileMode.Open : throw new NotSupportedException($"a bundle stream only reads an existing file, not {mode}");

    private static NotSupportedException ReadOnlyError() => new("a bundle stream is read-only");
}
