// The compiled-in tables: entries follow their rules (recomputed here in double precision), checksums pin
// the committed data, and the symmetries of sine and cosine hold exactly through the index.
namespace FixedPoint.Tests.IntegerCore;

using FixedPoint.Tests.Oracle;

/// <summary>
/// Guards the lookup tables in three independent ways. Entries are recomputed from their formulas,
/// a hash pins the exact data without relying on floating point, and sine and cosine symmetry is
/// checked both on the raw arrays and through getIndex. Changing a table on purpose means changing
/// its formula in Reference and its checksum here together.
/// </summary>
public class TableTests
{
    [Fact]
    public void Entries_follow_their_rules()
    {
        Assert.Equal(4096, SinCosLookupTable.sin_table.Length);
        Assert.Equal(4096, SinCosLookupTable.cos_table.Length);
        Assert.Equal(16384, Atan2LookupTable.table.Length);
        // One more than 1024, because both ends of the range -1 to 1 have an entry.
        Assert.Equal(1025, AcosLookupTable.table.Length);
        for (int i = 0; i < 4096; i++)
        {
            Assert.Equal(Reference.SinEntry(i), SinCosLookupTable.sin_table[i]);
            Assert.Equal(Reference.CosEntry(i), SinCosLookupTable.cos_table[i]);
        }
        // The flat index is y * 128 + x, so i / 128 recovers y and i % 128 recovers x.
        for (int i = 0; i < 16384; i++)
            Assert.Equal(Reference.Atan2Entry(i / 128, i % 128), Atan2LookupTable.table[i]);
        for (int i = 0; i <= 1024; i++)
            Assert.Equal(Reference.AcosEntry(i), AcosLookupTable.table[i]);
    }

    [Fact]
    public void Sample_entries_and_constants()
    {
        var sin = SinCosLookupTable.sin_table;
        var cos = SinCosLookupTable.cos_table;
        // One step is 2π / 4096, so sin[1] is 15.34 rounded to 15 and sin[2] is 30.68 rounded to
        // 31.
        Assert.Equal((15, 31, 10000, -10000), (sin[1], sin[2], sin[1024], sin[3072]));
        Assert.Equal((9999, -10000), (cos[7], cos[2048]));
        // 128 is (y 1, x 0), a quarter turn; 129 is (1, 1), an eighth; 16257 is 127 * 128 + 1, so
        // (127, 1).
        Assert.Equal((15708, 7854, 15629, 0), (Atan2LookupTable.table[128], Atan2LookupTable.table[129], Atan2LookupTable.table[16257], Atan2LookupTable.table[0]));
        Assert.Equal((31416, 30791, 15727, 15708, 0), (AcosLookupTable.table[0], AcosLookupTable.table[1], AcosLookupTable.table[511], AcosLookupTable.table[512], AcosLookupTable.table[1024]));
        Assert.Equal((12, 4095, 4096, 10000, 40960000), (SinCosLookupTable.BITS, SinCosLookupTable.MASK, SinCosLookupTable.COUNT, SinCosLookupTable.FACTOR, SinCosLookupTable.NOM_MUL));
        Assert.Equal((7, 14, 16383, 16384, 128), (Atan2LookupTable.BITS, Atan2LookupTable.BITS2, Atan2LookupTable.MASK, Atan2LookupTable.COUNT, Atan2LookupTable.DIM));
        Assert.Equal((1024, 512), (AcosLookupTable.COUNT, AcosLookupTable.HALF_COUNT));
    }

    [Theory]
    [InlineData("sin", 0x20E89F55u)]
    [InlineData("cos", 0xCC65E5E5u)]
    [InlineData("atan2", 0xB09D972Eu)]
    [InlineData("acos", 0x54A82435u)]
    public void Checksums_pin_the_committed_data(string table, uint checksum)
    {
        // Names other than the first three fall through to the acos table.
        ReadOnlySpan<int> entries = table switch
        {
            "sin" => SinCosLookupTable.sin_table,
            "cos" => SinCosLookupTable.cos_table,
            "atan2" => Atan2LookupTable.table,
            _ => AcosLookupTable.table,
        };
        // Mixes in whole entries in order and relies on 32-bit wrapping, so swapping two different
        // entries is meant to show as well as changing one.
        uint hash = 2166136261;
        foreach (int e in entries)
            hash = (hash ^ (uint)e) * 16777619;
        // Compared as hex text so that a failure prints in the form used by the rows above.
        Assert.Equal(checksum.ToString("X8"), hash.ToString("X8"));
    }

    [Fact]
    public void Sine_is_odd_and_cosine_even_through_the_index()
    {
        // With denominator 10000 this spans 20 radians either way, over three full turns, so the
        // wrapping of the index is exercised too.
        for (long nom = -200_000; nom <= 200_000; nom += 7)
        {
            long den = 10000;
            int i = SinCosLookupTable.getIndex(nom, den);
            int j = SinCosLookupTable.getIndex(-nom, den);
            // Truncation toward zero makes the index of -angle the negated index, masked.
            Assert.Equal((4096 - i) & 4095, j);
            Assert.Equal(-CSIntMath.sin(nom, den).nom, CSIntMath.sin(-nom, den).nom);
            Assert.Equal(CSIntMath.cos(nom, den).nom, CSIntMath.cos(-nom, den).nom);
        }
        for (int i = 0; i < 4096; i++)
        {
            Assert.Equal(SinCosLookupTable.sin_table[i], -SinCosLookupTable.sin_table[(4096 - i) & 4095]);
            // Cosine is sine a quarter turn (1024 entries) ahead; the mask wraps the last quarter
            // back to the start.
            Assert.Equal(SinCosLookupTable.cos_table[i], SinCosLookupTable.sin_table[(i + 1024) & 4095]);
        }
    }
}
