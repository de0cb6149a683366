// CSVInt: a fixed-point scalar in thousandths of a unit (1.0 is stored as 1000).
// Pure 32-bit integer arithmetic that wraps on overflow; floats appear only in the explicit conversions.
using System.Globalization;
using System.Text.Json.Serialization;
using FixedPoint.Serialization;

namespace FixedPoint;

/// <summary>A fixed-point number stored as a raw count of thousandths.</summary>
[Serializable]
[JsonConverter(typeof(CSVIntJsonConverter))]
public struct CSVInt : IEquatable<CSVInt>
{
    /// <summary>The raw value in thousandths.</summary>
    public int i;

    /// <summary>Wraps a raw value that is already in thousandths.</summary>
    public CSVInt(int i) => this.i = i;

    /// <summary>Converts a value in units to thousandths, rounding ties to even.</summary>
    public CSVInt(float f) => i = FloatToInt(f);

    /// <summary>The value in units as a 32-bit float.</summary>
    public readonly float scalar => i * 0.001f;

    /// <summary>Scales a float by 1000 in single precision and rounds it to the nearest integer, ties to even.</summary>
    public static int FloatToInt(float f)
    {
        // The product is rounded to single precision before widening; that rounding is part of the result.
        float scaled = (float)(f * 1000f);
        return (int)System.Math.Round((double)scaled, MidpointRounding.ToEven);
    }

    /// <summary>Same as the float constructor.</summary>
    public static explicit operator CSVInt(float f) => new(f);

    /// <summary>Same as the int constructor: the int is taken as raw thousandths.</summary>
    public static implicit operator CSVInt(int i) => new(i);

    /// <summary>Same as <see cref="scalar"/>.</summary>
    public static explicit operator float(CSVInt v) => v.scalar;

    /// <summary>The raw value sign-extended (not divided by 1000).</summary>
    public static explicit operator long(CSVInt v) => v.i;

    /// <summary>Adds the raw values, wrapping at 32 bits.</summary>
    public static CSVInt operator +(CSVInt a, CSVInt b) => new(unchecked(a.i + b.i));

    /// <summary>Subtracts the raw values, wrapping at 32 bits.</summary>
    public static CSVInt operator -(CSVInt a, CSVInt b) => new(unchecked(a.i - b.i));

    /// <summary>Multiplies the raw values without rescaling, wrapping at 32 bits.</summary>
    public static CSVInt operator *(CSVInt a, CSVInt b) => new(unchecked(a.i * b.i));

    /// <summary>Raw equality.</summary>
    public static bool operator ==(CSVInt a, CSVInt b) => a.i == b.i;

    /// <summary>Raw inequality.</summary>
    public static bool operator !=(CSVInt a, CSVInt b) => a.i != b.i;

    /// <summary>Raw comparison.</summary>
    public static bool operator <(CSVInt a, CSVInt b) => a.i < b.i;

    /// <summary>Raw comparison.</summary>
    public static bool operator >(CSVInt a, CSVInt b) => a.i > b.i;

    /// <summary>Raw comparison.</summary>
    public static bool operator <=(CSVInt a, CSVInt b) => a.i <= b.i;

    /// <summary>Raw comparison.</summary>
    public static bool operator >=(CSVInt a, CSVInt b) => a.i >= b.i;

    /// <summary>The smaller of the two raw values.</summary>
    public static CSVInt Min(CSVInt a, CSVInt b) => a.i <= b.i ? a : b;

    /// <summary>The larger of the two raw values.</summary>
    public static CSVInt Max(CSVInt a, CSVInt b) => a.i >= b.i ? a : b;

    /// <summary>Raw equality.</summary>
    public readonly bool Equals(CSVInt other) => i == other.i;

    /// <summary>Raw equality with a boxed <see cref="CSVInt"/>; false for null or any other type.</summary>
    public override readonly bool Equals(object? o) => o is CSVInt other && i == other.i;

    /// <summary>The raw value.</summary>
    public override readonly int GetHashCode() => i;

    /// <summary>The value in units as the shortest float text that reads back the same, invariant culture.</summary>
    public override readonly string ToString()
    {
        // The product is taken in double and then narrowed, so 1500 prints as 1.5 rather than 1.5000001.
        float units = (float)(i * 0.001);
        return units.ToString(CultureInfo.InvariantCulture);
    }
}
