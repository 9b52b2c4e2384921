namespace Roombreak.Desktop;

/// <summary>
/// Conversions between the engine's left-handed world and raylib's right-handed one: z is
/// mirrored. A mirrored world seen by a mirrored camera gives the same picture.
/// </summary>
internal static class RlConvert
{
    static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Raylib model matrix (transposed, as raylib stores it) of an engine local-to-world matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * s_mirror);

    public static RlColor Color(Roombreak.Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public static Vector3 Rgb(Roombreak.Engine.Color c) => new(c.R, c.G, c.B);
}
