// Reads a masked bundle the way the shell's scrambled-bundle streams do, for tests of stream loading.
namespace TestSupport;

/// <summary>A read-only stream that undoes a one-byte XOR mask, reading from an inner stream in pieces of at most <paramref name="maxRead"/> bytes.</summary>
public sealed class UnmaskingStream(Stream inner, byte mask, int maxRead = int.MaxValue) : Stream
{
    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = inner.Read(buffer, offset, Math.Min(count, maxRead));
        for (var i = 0; i < n; i++) buffer[offset + i] ^= mask;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
}
