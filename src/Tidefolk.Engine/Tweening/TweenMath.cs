namespace Tidefolk.Engine;

/// <summary>Euler angles as the game reads them (degrees; z, then x, then y) and small vector helpers.</summary>
public static class TweenMath
{
    const float Deg = MathF.PI / 180f, Rad = 180f / MathF.PI;

    /// <summary>The rotation of Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        CourseMath.YawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = CourseMath.Normalize(q);
        float sx = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = CourseMath.Asin(sx);
            y = CourseMath.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = CourseMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            x = MathF.CopySign(MathF.PI / 2f, sx);
            y = CourseMath.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        return new Vector3(Positive(x * Rad), Positive(y * Rad), Positive(z * Rad));
    }

    static float Positive(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9999f) deg = 0; // -0.00001° reads as 0, not 360
        return deg;
    }

    /// <summary>Each angle brought into (−180, 180]: the shortest way round.</summary>
    public static Vector3 WrapEach(Vector3 d) => new(Wrap(d.X), Wrap(d.Y), Wrap(d.Z));

    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        else if (deg <= -180f) deg += 360f;
        return deg;
    }

    internal static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    internal static Vector4 V4(Color c) => new(c.r, c.g, c.b, c.a);
    internal static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    internal static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    internal static Vector3 ClampLength(Vector3 v, float max)
    {
        float len = v.Length();
        return len > max && len > 0 ? v * (max / len) : v;
    }
}
