// Helpers of the string pools: the UTF-8 walk that turns Lua's bytes into UTF-16 units (one unit per
// one-, two- or three-byte sequence; a four-byte character or a stray continuation byte gives none,
// so the pools take only texts it reads exactly),
// the in-place rewrite of a pool-owned string, the content hash, and the switch that turns the pools
// on ("mute" true) and off.
using System.Runtime.InteropServices;

namespace Shell.Scripting.Binding;

/// <summary>Common helpers and switches of the string pools.</summary>
public static class StringPoolUtils
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public bool debug;
        public bool mute;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Log every text allocation and recycling.</summary>
    public static bool debug { get => S.debug; set => S.debug = value; }

    /// <summary>The pools are used only while this is true.</summary>
    public static bool mute { get => S.mute; set => S.mute = value; }

    /// <summary>Turns the pools on (true) or off.</summary>
    public static void SetMute(bool flag) => mute = flag;

    /// <summary>
    /// Whether the walk reads <paramref name="utf8"/> exactly: well-formed UTF-8 without four-byte
    /// characters. Other texts (an emoji, stray bytes) would lose characters in the pools, so they
    /// take the usual way.
    /// </summary>
    public static bool ReadsExactly(ReadOnlySpan<byte> utf8) => utf8.IndexOfAnyInRange((byte)0xF0, (byte)0xFF) < 0 && System.Text.Unicode.Utf8.IsValid(utf8);

    /// <summary>The number of UTF-16 units the walk makes of <paramref name="utf8"/>.</summary>
    public static int CalcUnicodeLength(ReadOnlySpan<byte> utf8)
    {
        int units = 0;
        for (int at = 0; at < utf8.Length;)
        {
            int h = utf8[at] >> 4;
            if (h < 8) { units++; at += 1; }
            else if (h is 12 or 13) { units++; at += 2; }
            else if (h == 14) { units++; at += 3; }
            else at += 1;
        }
        return units;
    }

    /// <summary>Decodes <paramref name="utf8"/> into <paramref name="target"/> from index 0; the rest is left alone.</summary>
    public static void Decode(ReadOnlySpan<byte> utf8, Span<char> target)
    {
        int n = 0;
        for (int at = 0; at < utf8.Length && n < target.Length;)
        {
            int b = utf8[at], h = b >> 4;
            if (h < 8) { target[n++] = (char)b; at += 1; }
            else if (h is 12 or 13) { target[n++] = (char)(((b & 0x1F) << 6) | (Byte(utf8, at + 1) & 0x3F)); at += 2; }
            else if (h == 14) { target[n++] = (char)(((b & 0x0F) << 12) | ((Byte(utf8, at + 1) & 0x3F) << 6) | (Byte(utf8, at + 2) & 0x3F)); at += 3; }
            else at += 1;
        }
    }

    // A sequence cut by the end of the bytes reads zero for its missing bytes.
    private static int Byte(ReadOnlySpan<byte> utf8, int at) => at < utf8.Length ? utf8[at] : 0;

    /// <summary>Rewrites <paramref name="targetString"/> in place with the units of <paramref name="utf8"/>.</summary>
    /// <remarks>Only for strings a pool allocated and owns: nothing else may see a string change.</remarks>
    internal static void ModifyString(ReadOnlySpan<byte> utf8, string targetString) => Decode(utf8, Writable(targetString));

    /// <summary>The characters of a pool-owned string, writable.</summary>
    internal static Span<char> Writable(string owned) => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(owned.AsSpan()), owned.Length);

    /// <summary>h = 31 × h + c over the units, in wrapping 32-bit arithmetic.</summary>
    public static int GetHashCode(ReadOnlySpan<char> chars)
    {
        int h = 0;
        unchecked
        {
            foreach (var c in chars) h = 31 * h + c;
        }
        return h;
    }
}
