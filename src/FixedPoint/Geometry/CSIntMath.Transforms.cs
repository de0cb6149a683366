// Frame transforms: a local point expressed in world space through three unit axes (length 1000) and a
// translation, with an optional uniform scale, or through a frame built from a horizontal forward direction.
namespace FixedPoint;

public partial class CSIntMath
{
    /// <summary>The local point in world space: per component, rounded (point · axis column) / 1000 + trans, 32-bit wrapping.</summary>
    public static CSVInt3 Transform(ref CSVInt3 point, ref CSVInt3 axis_x, ref CSVInt3 axis_y, ref CSVInt3 axis_z, ref CSVInt3 trans) => new(
        unchecked(Divide(point.x * axis_x.x + point.y * axis_y.x + point.z * axis_z.x, CSVInt3.Precision) + trans.x),
        unchecked(Divide(point.x * axis_x.y + point.y * axis_y.y + point.z * axis_z.y, CSVInt3.Precision) + trans.y),
        unchecked(Divide(point.x * axis_x.z + point.y * axis_y.z + point.z * axis_z.z, CSVInt3.Precision) + trans.z));

    /// <summary>The local point, passed by value, in world space; same as the by-reference overload.</summary>
    public static CSVInt3 Transform(CSVInt3 point, ref CSVInt3 axis_x, ref CSVInt3 axis_y, ref CSVInt3 axis_z, ref CSVInt3 trans) =>
        Transform(ref point, ref axis_x, ref axis_y, ref axis_z, ref trans);

    /// <summary>The local point scaled uniformly by scale.x (in thousandths) in world space, 64-bit; scale.y and scale.z are not read.</summary>
    public static CSVInt3 Transform(ref CSVInt3 point, ref CSVInt3 axis_x, ref CSVInt3 axis_y, ref CSVInt3 axis_z, ref CSVInt3 trans, ref CSVInt3 scale)
    {
        const long ScaledPrecision = 1000000;
        long px = (long)point.x * scale.x;
        long py = (long)point.y * scale.x;
        long pz = (long)point.z * scale.x;
        return new CSVInt3(
            unchecked((int)Divide(unchecked(px * axis_x.x + py * axis_y.x + pz * axis_z.x), ScaledPrecision) + trans.x),
            unchecked((int)Divide(unchecked(px * axis_x.y + py * axis_y.y + pz * axis_z.y), ScaledPrecision) + trans.y),
            unchecked((int)Divide(unchecked(px * axis_x.z + py * axis_y.z + pz * axis_z.z), ScaledPrecision) + trans.z));
    }

    /// <summary>The local point in the frame whose z axis is forward and whose y axis is up; exact for a horizontal forward of length 1000.</summary>
    public static CSVInt3 Transform(ref CSVInt3 point, ref CSVInt3 forward, ref CSVInt3 trans)
    {
        CSVInt3 axisY = CSVInt3.up;
        CSVInt3 axisX = CSVInt3.Cross(ref axisY, ref forward);
        return Transform(ref point, ref axisX, ref axisY, ref forward, ref trans);
    }

    /// <summary>Same as the by-reference forward-frame overload.</summary>
    public static CSVInt3 Transform(CSVInt3 point, CSVInt3 forward, CSVInt3 trans) => Transform(ref point, ref forward, ref trans);

    /// <summary>The local point scaled uniformly by scale.x in the frame whose z axis is forward and whose y axis is up.</summary>
    public static CSVInt3 Transform(CSVInt3 point, CSVInt3 forward, CSVInt3 trans, CSVInt3 scale)
    {
        CSVInt3 axisY = CSVInt3.up;
        CSVInt3 axisX = CSVInt3.Cross(ref axisY, ref forward);
        return Transform(ref point, ref axisX, ref axisY, ref forward, ref trans, ref scale);
    }
}
