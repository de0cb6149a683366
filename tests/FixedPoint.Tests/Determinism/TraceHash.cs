// FNV-1a over the little-endian bytes of every traced value; floats by their bits, strings by their UTF-16 units.
namespace FixedPoint.Tests.Determinism;

internal sealed class TraceHash
{
    public ulong Value { get; private set; } = 14695981039346656037UL;

    public void Add(long v)
    {
        for (int i = 0; i < 8; i++)
        {
            Value ^= (byte)(v >> (8 * i));
            Value *= 1099511628211UL;
        }
    }

    public void Add(bool v) => Add(v ? 1L : 0L);

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));

    public void Add(string v)
    {
        Add(v.Length);
        foreach (char ch in v)
            Add(ch);
    }

    public void Add(CSVFactor v) { Add(v.nom); Add(v.den); }

    public void Add(CSVInt2 v) { Add(v.x); Add(v.y); }

    public void Add(CSVInt3 v) { Add(v.x); Add(v.y); Add(v.z); }
}
