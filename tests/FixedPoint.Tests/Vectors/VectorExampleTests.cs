// Worked values of the vectors that pin rules the oracle does not cover: float conversions and products,
// texts, indexer, quarter turns, clamping, movement, angles and JSON.
using System.Numerics;
using System.Text.Json;

namespace FixedPoint.Tests.Vectors;

/// <summary>
/// Pins CSVInt2 and CSVInt3 with worked numbers, in raw integer units where 1000 stands for 1.0.
/// The tests build their own vectors and mostly compare whole vectors, so a wrong component or a
/// changed rounding rule shows at once. Several neighbouring checks differ only in the argument
/// type, because the float, integer and CSVFactor overloads need separate proof. The JSON test
/// sends a Sample record, which holds the scalar and vector types together, through the serializer
/// and back.
/// </summary>
public class VectorExampleTests
{
    [Fact]
    public void Magnitude_and_normalisation()
    {
        var v = new CSVInt3(3000, 0, 4000);
        Assert.Equal(5000, v.magnitude);
        Assert.Equal(5000, v.costMagnitude);
        // Normalize works in place and returns the length from before: 5000 here, while v shrinks
        // to length 1000 (600² + 800² = 1000²). A zero vector returns 0 and stays zero.
        Assert.Equal(5000L, v.Normalize());
        Assert.Equal(new CSVInt3(600, 0, 800), v);
        // The exact component would be 1000 / √3 = 577.35; 578 is the pinned result, so a more
        // exact root would break this check.
        Assert.Equal(new CSVInt3(578, 578, 578), new CSVInt3(1, 1, 1).NormalizeTo(1000));
        var zero = CSVInt3.zero;
        Assert.Equal(0L, zero.Normalize());
        Assert.Equal(CSVInt3.zero, zero);
        Assert.Equal(new CSVInt2(600, 800), new CSVInt2(3, 4).normalized);
        Assert.Equal(5f, new CSVInt3(3000, 0, 4000).worldMagnitude);
        Assert.Equal(25f, new CSVInt3(3000, 0, 4000).safeSqrMagnitude, 4);
        // An int cannot hold +2147483648, so abs leaves int.MinValue negative, where Math.Abs
        // would throw.
        Assert.Equal(-2147483648, new CSVInt3(int.MinValue, 1, -2).abs.x);
    }

    [Fact]
    public void Quarter_turns_and_clamping()
    {
        var v = new CSVInt2(2, 3);
        // One turn maps (x, y) to (y, -x). Counts work modulo 4: 6 acts as 2, and int.MinValue + 1
        // acts as 1, because int.MinValue is itself a multiple of 4.
        Assert.Equal(new CSVInt2(3, -2), CSVInt2.Rotate(v, 1));
        Assert.Equal(new CSVInt2(-3, 2), CSVInt2.Rotate(v, 3));
        Assert.Equal(new CSVInt2(-2, -3), CSVInt2.Rotate(v, 6));
        Assert.Equal(v, CSVInt2.Rotate(v, 4));
        Assert.Equal(v, CSVInt2.Rotate(v, -4));
        // Negative counts turn the other way instead of failing.
        Assert.Equal(CSVInt2.Rotate(v, 3), CSVInt2.Rotate(v, -1));
        Assert.Equal(CSVInt2.Rotate(v, 1), CSVInt2.Rotate(v, int.MinValue + 1));
        Assert.Equal(new CSVInt2(500, 0), CSVInt2.ClampMagnitude(new CSVInt2(1000, 0), 500));
        Assert.Equal(new CSVInt2(100, 200), CSVInt2.ClampMagnitude(new CSVInt2(100, 200), 500));
    }

    [Fact]
    public void Rotation_cross_and_halving()
    {
        Assert.Equal(new CSVInt3(0, 0, -1000), CSVInt3.right.RotateY(90));
        // RotateY drops the height instead of keeping it: y = 500 comes back as 0.
        Assert.Equal(CSVInt3.zero, new CSVInt3(0, 500, 0).RotateY(90));
        Assert.Equal(new CSVInt3(0, -1000, 0), CSVInt3.right.RotateZ(90));
        // The factor overload takes radians, 15708/10000 ≈ π/2, while the int overload takes
        // degrees.
        Assert.Equal(new CSVInt3(0, 0, -1000), CSVInt3.right.RotateY(new CSVFactor(15708, 10000)));
        Assert.Equal(new CSVInt3(0, 0, 1000), CSVInt3.Cross(CSVInt3.right, CSVInt3.up));
        Assert.Equal(new CSVInt3(1000, 0, 0), CSVInt3.Cross(CSVInt3.up, CSVInt3.forward));
        // Halving rounds down, not toward zero: -3 gives -2 and -1 gives -1, where / 2 would give
        // -1 and 0.
        Assert.Equal(new CSVInt3(-2, 1, -1), new CSVInt3(-3, 3, -1).DivBy2());
        Assert.Equal(new CSVInt3(3, 2, -1), new CSVInt3(1, 2, 3).Normal2D());
    }

    [Fact]
    public void Interpolation_and_movement()
    {
        Assert.Equal(new CSVInt3(500, 0, 0), CSVInt3.Lerp(CSVInt3.zero, new CSVInt3(1000, 0, 0), 0.5f));
        Assert.Equal(new CSVInt3(1500, 0, 0), CSVInt3.Lerp(CSVInt3.zero, new CSVInt3(1000, 0, 0), new CSVFactor(3, 2)));
        Assert.Equal(new CSVInt3(333, 0, 667), CSVInt3.Lerp(CSVInt3.zero, new CSVInt3(1000, 0, 2000), 1, 3));
        // The distance is 5000, so a step of 1000 covers a fifth of each component; a step of the
        // full distance lands on the target.
        Assert.Equal(new CSVInt3(600, 0, 800), CSVInt3.MoveTowards(CSVInt3.zero, new CSVInt3(3000, 0, 4000), 1000));
        Assert.Equal(new CSVInt3(3000, 0, 4000), CSVInt3.MoveTowards(CSVInt3.zero, new CSVInt3(3000, 0, 4000), 5000));
    }

    [Fact]
    public void Angles_clamp_and_treat_zero_vectors_as_defined()
    {
        // Rounding can push the cosine of equal vectors just above 1, where Acos gives NaN, so an
        // exact 0 depends on the clamp.
        Assert.Equal(0f, CSVInt3.Angle(new CSVInt3(1, 1, 1), new CSVInt3(1, 1, 1)));
        Assert.Equal((float)Math.PI, CSVInt3.Angle(CSVInt3.zero, CSVInt3.right));
        // For a zero vector the two versions differ: Angle gives π, AngleInt the numerator of a
        // right angle.
        Assert.Equal(15708L, CSVInt3.AngleInt(CSVInt3.zero, CSVInt3.right).nom);
        Assert.Equal(15708L, CSVInt3.AngleInt(CSVInt3.up, CSVInt3.right).nom);
        Assert.Equal(31416L, CSVInt3.AngleInt(CSVInt3.up, -CSVInt3.up).nom);
    }

    [Fact]
    public void Float_products_round_ties_to_even()
    {
        Assert.Equal(new CSVInt3(0, 2, 2), new CSVInt3(1, 3, 5) * 0.5f);
        Assert.Equal(new CSVInt3(0, 2, 2), new CSVInt3(1, 3, 5) * 0.5);
        Assert.Equal(new CSVInt3(0, 2, -2), new CSVInt3(1, 3, 5) * new Vector3(0.5f, 0.5f, -0.5f));
        Assert.Equal(new CSVInt3(0, 2, 2), new CSVInt3(1, 3, 5) / 2f);
        Assert.Equal(new CSVInt3(1500, -2, 0), new CSVInt3(new Vector3(1.5f, -0.0025f, 0.0005f)));
        Assert.Equal(new Vector3(1500 * 0.001f, -20 * 0.001f, 0), (Vector3)new CSVInt3(1500, -20, 0));
        Assert.Equal(new CSVInt2(250, -1000), (CSVInt2)new Vector2(0.25f, -1f));
        Assert.Equal(new CSVInt2(1, 2), new CSVInt2(2, 4) * new CSVFactor(1, 2));
        Assert.Equal(new CSVInt3(4, 8, 11), new CSVInt3(2, 4, 5) / new CSVFactor(1, 2) + new CSVInt3(0, 0, 1));
    }

    [Fact]
    public void Indexer_reads_and_writes_z_for_every_other_index()
    {
        var v = new CSVInt3(1, 2, 3);
        Assert.Equal((1, 2, 3, 3), (v[0], v[1], v[7], v[-1]));
        v[7] = 9;
        Assert.Equal(new CSVInt3(1, 2, 9), v);
    }

    [Fact]
    public void Texts_have_fixed_layouts_in_every_culture()
    {
        Assert.Equal("( 1, 2, 3)", new CSVInt3(1, 2, 3).ToString());
        Assert.Equal("(1, 2)", new CSVInt2(1, 2).ToString());
        Assert.Equal("(1500, -20)", new CSVInt2(1500, -20).ToString());
        string implicitText = new CSVInt3(-1, 0, 7);
        Assert.Equal("( -1, 0, 7)", implicitText);
    }

    [Fact]
    public void Json_round_trips_the_fields_only()
    {
        var value = new Sample(new CSVInt(1500), new CSVFactor(-3, 7), new CSVInt2(5, -6), new CSVInt3(int.MinValue, 0, int.MaxValue));
        string json = JsonSerializer.Serialize(value);
        Assert.Equal("""{"I":{"i":1500},"F":{"nom":-3,"den":7},"V2":{"x":5,"y":-6},"V3":{"x":-2147483648,"y":0,"z":2147483647}}""", json);
        var back = JsonSerializer.Deserialize<Sample>(json)!;
        Assert.Equal((value.I, value.V2, value.V3), (back.I, back.V2, back.V3));
        Assert.Equal((value.F.nom, value.F.den), (back.F.nom, back.F.den));

        var missing = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<CSVInt3>("""{"x":1,"y":2}"""));
        Assert.Contains("\"z\"", missing.Message);
        // 4294967296 is 2^32, which would turn into 0 if cut to 32 bits, so it has to be refused
        // with the field named.
        var range = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<CSVInt2>("""{"x":4294967296,"y":2}"""));
        Assert.Contains("CSVInt2.x", range.Message);
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<CSVFactor>("""{"nom":1,"den":2,"extra":3}"""));
    }

    public record Sample(CSVInt I, CSVFactor F, CSVInt2 V2, CSVInt3 V3);
}
