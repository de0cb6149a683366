// One script's place in a plain script blob, and its bytes once copied out.
namespace Formats.Scripts;

/// <summary>One script of a blob.</summary>
public sealed class LuaBinary
{
    /// <summary>Absolute byte offset of the script body in the plain blob.</summary>
    public int offset;

    /// <summary>Byte length of the script body.</summary>
    public int size;

    /// <summary>The script body, copied out of the blob.</summary>
    public byte[] bytes = [];

    /// <summary>A script at <paramref name="offset"/> of <paramref name="size"/> bytes.</summary>
    public LuaBinary(int offset, int size)
    {
        this.offset = offset;
        this.size = size;
    }

    /// <summary>Keeps the script body.</summary>
    public void SetBytes(byte[] bytes) => this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
}
