// The one conversion from the engine's float colours to raylib's byte colours, shared by every
// renderer and benchmark that hands colours to raylib.
namespace Engine.Rendering;

/// <summary>Engine colour to raylib colour.</summary>
public static class RaylibColor
{
    /// <summary>Converts an engine colour (channels 0..1) to raylib's byte colour; NaN becomes 0.</summary>
    public static Raylib_cs.Color ToRaylib(Core.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
