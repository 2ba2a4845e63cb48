using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidefolk.Engine;

/// <summary>
/// Sine, cosine, tangent, arc tangent, exponentials and powers for everything a game's course depends on, written
/// from IEEE additions, multiplications, divisions and square roots alone: the same bits on every system, where the
/// platform's own functions (which <see cref="MathF"/> and <see cref="Math"/> call) differ between C runtimes.
/// Each works in double and rounds once to float, within an ulp of the true value.
/// </summary>
public static class CourseMath
{
    // π/2 in three parts: the first two of 24 bits each, so that n times them is exact for n below 2^27.
    const double HalfPi1 = 1.570796251296997, HalfPi2 = 7.549789415861596e-08, HalfPi3 = 5.390302858158119e-15;
    const double HalfPi = 1.5707963267948966, Pi = 3.141592653589793, TwoOverPi = 0.6366197723675814;
    const double Ln2 = 0.6931471805599453, Log2E = 1.4426950408889634;
    /// <summary>π/2 ÷ 2^64: a 64-bit fraction of a quarter turn to radians.</summary>
    const double HalfPiOver2Pow64 = 8.515303950216386e-20;
    /// <summary>2^−12: below it sin x, tan x and atan x round to x and cos x to 1.</summary>
    const float TinyAngle = 2.44140625e-4f;

    // The first 256 bits of 2/π, most significant first: arguments from 2^27 up are reduced against these exactly.
    static readonly UInt128 TwoOverPiHi = new(0xA2F9836E4E441529, 0xFC2757D1F534DDC0);
    static readonly UInt128 TwoOverPiLo = new(0xDB6295993C439041, 0xFE5163ABDEBBC561);

    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        if (MathF.Abs(x) < TinyAngle) return x; // sin x rounds to x (keeps −0 and subnormals)
        int q = Reduce(x, out double r);
        return (float)((q & 1) == 0 ? SinKernel(r) : CosKernel(r)) * ((q & 2) == 0 ? 1f : -1f);
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        if (MathF.Abs(x) < TinyAngle) return 1f;
        int q = Reduce(x, out double r);
        double v = (q & 1) == 0 ? CosKernel(r) : -SinKernel(r);
        return (float)((q & 2) == 0 ? v : -v);
    }

    public static (float Sin, float Cos) SinCos(float x)
    {
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        if (MathF.Abs(x) < TinyAngle) return (x, 1f);
        int q = Reduce(x, out double r);
        double s = SinKernel(r), c = CosKernel(r);
        return (q & 3) switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    public static float Tan(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        if (MathF.Abs(x) < TinyAngle) return x;
        int q = Reduce(x, out double r);
        double s = SinKernel(r), c = CosKernel(r);
        return (float)((q & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return x;
        if (MathF.Abs(x) < TinyAngle) return x;
        return (float)AtanKernel(x);
    }

    /// <summary>The angle of (x, y) in (−π, π], with the usual rules for zeros, infinities and NaN.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool yNeg = float.IsNegative(y);
        double a;
        if (y == 0f) a = float.IsNegative(x) ? Pi : 0.0; // atan2(±0, −0) = ±π, atan2(±0, +0) = ±0
        else if (float.IsInfinity(y)) a = float.IsInfinity(x) ? (x > 0 ? Pi / 4 : 3 * Pi / 4) : HalfPi;
        else if (float.IsInfinity(x)) a = x > 0 ? 0.0 : Pi;
        else if (x == 0f) a = HalfPi;
        else
        {
            // |y/x| in double neither overflows nor underflows for float operands
            double t = AtanKernel(Math.Abs((double)y / x));
            a = x > 0 ? t : Pi - t;
        }
        float r = (float)a;
        return yNeg ? -r : r;
    }

    public static float Asin(float x)
    {
        if (float.IsNaN(x) || MathF.Abs(x) > 1f) return float.NaN;
        if (MathF.Abs(x) < TinyAngle) return x;
        double d = x, c = Math.Sqrt((1.0 - d) * (1.0 + d));
        if (c == 0.0) return x > 0 ? (float)HalfPi : -(float)HalfPi;
        double a = AtanKernel(Math.Abs(d) / c);
        return (float)(d < 0 ? -a : a);
    }

    public static float Acos(float x)
    {
        if (float.IsNaN(x) || MathF.Abs(x) > 1f) return float.NaN;
        double d = x, s = Math.Sqrt((1.0 - d) * (1.0 + d));
        if (d == 0.0) return (float)HalfPi;
        double a = AtanKernel(s / Math.Abs(d));
        return (float)(d > 0 ? a : Pi - a);
    }

    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return x;
        return (float)Exp2Kernel(x * Log2E);
    }

    public static float Exp2(float x)
    {
        if (float.IsNaN(x)) return x;
        return (float)Exp2Kernel(x);
    }

    public static float Log(float x)
    {
        if (float.IsNaN(x) || x < 0f) return float.NaN;
        if (x == 0f) return float.NegativeInfinity;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)(Log2Kernel(x) * Ln2);
    }

    public static float Log2(float x)
    {
        if (float.IsNaN(x) || x < 0f) return float.NaN;
        if (x == 0f) return float.NegativeInfinity;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)Log2Kernel(x);
    }

    /// <summary>x to the power y, with the usual rules for zeros, infinities, NaN and negative bases.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool yInt = MathF.Floor(y) == y, yOdd = yInt && MathF.Abs(y) < 16777216f && ((long)y & 1) == 1;
        if (float.IsInfinity(y))
        {
            float ax = MathF.Abs(x);
            if (ax == 1f) return 1f;
            return (ax < 1f) == (y < 0) ? float.PositiveInfinity : 0f;
        }
        if (x == 0f || float.IsInfinity(x))
        {
            // 0^y and ∞^y are 0 or ∞ by the sign of y (flipped for 0); an odd integer y keeps x's sign
            bool huge = (x == 0f) == (y < 0);
            float m = huge ? float.PositiveInfinity : 0f;
            return yOdd && float.IsNegative(x) ? -m : m;
        }
        if (x < 0f)
        {
            if (!yInt) return float.NaN;
            float m = (float)Exp2Kernel(y * Log2Kernel(-x));
            return yOdd ? -m : m;
        }
        return (float)Exp2Kernel(y * Log2Kernel(x));
    }

    /// <summary>The rotation by <paramref name="radians"/> about <paramref name="axis"/> (a unit vector).</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        var (s, c) = SinCos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>The 2D rotation by <paramref name="radians"/> (counter-clockwise), as <see cref="Matrix3x2.CreateRotation(float)"/>.</summary>
    public static Matrix3x2 Rotation(float radians)
    {
        var (s, c) = SinCos(radians);
        return new Matrix3x2(c, s, -s, c, 0f, 0f);
    }

    /// <summary>The rotation by roll about z, then pitch about x, then yaw about y (radians).</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = SinCos(roll * 0.5f);
        var (sp, cp) = SinCos(pitch * 0.5f);
        var (sy, cy) = SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>The rotation <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> along the
    /// shorter arc; nearly equal rotations are blended linearly.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = cos < 0f;
        if (flip) cos = -cos;
        float s1, s2;
        if (cos > 1f - 1e-6f) { s1 = 1f - t; s2 = t; }
        else
        {
            float omega = Acos(cos), inv = 1f / Sin(omega);
            s1 = Sin((1f - t) * omega) * inv;
            s2 = Sin(t * omega) * inv;
        }
        if (flip) s2 = -s2;
        return new Quaternion(a.X * s1 + b.X * s2, a.Y * s1 + b.Y * s2, a.Z * s1 + b.Z * s2, a.W * s1 + b.W * s2);
    }

    // System.Numerics fuses some of its multiply-adds where the processor can (Vector2/3.Transform, Lerp, quaternion products,
    // Matrix4x4.Invert) and sums dot products in the vector unit's order: these keep one order, unfused, everywhere.

    /// <summary>a + (b − a)·t, unfused (System.Numerics' Lerp fuses where the processor can).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>The point <paramref name="v"/> through the 2D affine <paramref name="m"/>, as Vector2.Transform, unfused.</summary>
    public static Vector2 Transform(Vector2 v, Matrix3x2 m) => new(v.X * m.M11 + v.Y * m.M21 + m.M31, v.X * m.M12 + v.Y * m.M22 + m.M32);

    /// <summary>The product <c>a * b</c> as System.Numerics forms it: the rotation <paramref name="b"/>, then <paramref name="a"/>.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        a.X * b.W + b.X * a.W + (a.Y * b.Z - a.Z * b.Y),
        a.Y * b.W + b.Y * a.W + (a.Z * b.X - a.X * b.Z),
        a.Z * b.W + b.Z * a.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    public static Quaternion Inverse(Quaternion q)
    {
        float inv = 1f / (q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float len = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
    }

    /// <summary><paramref name="v"/> rotated by the unit quaternion <paramref name="q"/>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
            v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
            v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
    }

    // ------------------------------------------------------------------ kernels (double, exact operations only)

    /// <summary>x = (4k + q)·π/2 + r with |r| ≤ π/4 (a hair more for huge x); returns q.</summary>
    static int Reduce(float x, out double r)
    {
        double d = x;
        if (Math.Abs(d) < 134217728.0)
        {
            double n = Math.Round(d * TwoOverPi);
            r = d - n * HalfPi1 - n * HalfPi2 - n * HalfPi3;
            return (int)(long)n & 3;
        }
        int q = ReduceHuge(MathF.Abs(x), out r);
        if (x < 0) { r = -r; q = -q; }
        return q & 3;
    }

    /// <summary>|x| ≥ 2^27: x·2/π mod 4 from the bits of 2/π that matter for x's exponent, in 96-bit integers.</summary>
    static int ReduceHuge(float ax, out double r)
    {
        uint bits = BitConverter.SingleToUInt32Bits(ax);
        int e = (int)(bits >> 23) - 150; // ax = m·2^e, m a 24-bit integer, 4 ≤ e ≤ 104 here
        ulong m = (bits & 0x7FFFFF) | 0x800000;
        // bits e−1 … e+94 of 2/π (bit 1 weighs 1/2): the earlier ones give multiples of 4, the later ones < 2^−70
        int shift = 162 - e;
        UInt128 w = shift >= 128 ? TwoOverPiHi >> (shift - 128) : (TwoOverPiHi << (128 - shift)) | (TwoOverPiLo >> shift);
        UInt128 mask96 = (UInt128.One << 96) - 1;
        UInt128 f = (w & mask96) * m & mask96; // x·2/π mod 4, in units of 2^−94
        int q = (int)(f >> 94);
        ulong frac = (ulong)(f >> 30); // the fraction of a quarter turn, in units of 2^−64
        if (frac >= 1UL << 63) { q++; r = -(double)(0UL - frac) * HalfPiOver2Pow64; }
        else r = frac * HalfPiOver2Pow64;
        return q;
    }

    /// <summary>sin r for |r| ≤ π/4 + a little: Taylor to r^17 (the rest is below 2^−55 of r).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double SinKernel(double r)
    {
        double z = r * r;
        double p = -1.0 / 1307674368000.0 + z * (1.0 / 355687428096000.0);
        p = 1.0 / 6227020800.0 + z * p;
        p = -1.0 / 39916800.0 + z * p;
        p = 1.0 / 362880.0 + z * p;
        p = -1.0 / 5040.0 + z * p;
        p = 1.0 / 120.0 + z * p;
        p = -1.0 / 6.0 + z * p;
        return r + r * z * p;
    }

    /// <summary>cos r for |r| ≤ π/4 + a little: Taylor to r^18.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double CosKernel(double r)
    {
        double z = r * r;
        double p = 1.0 / 20922789888000.0 + z * (-1.0 / 6402373705728000.0);
        p = -1.0 / 87178291200.0 + z * p;
        p = 1.0 / 479001600.0 + z * p;
        p = -1.0 / 3628800.0 + z * p;
        p = 1.0 / 40320.0 + z * p;
        p = -1.0 / 720.0 + z * p;
        p = 1.0 / 24.0 + z * p;
        return 1.0 - 0.5 * z + z * z * p;
    }

    /// <summary>atan x for x ≥ 0 (or any sign, odd): folded to |x| ≤ 1, halved twice to ≤ 0.2, then Taylor to x^23.</summary>
    static double AtanKernel(double x)
    {
        bool neg = x < 0;
        double a = Math.Abs(x);
        bool inverted = a > 1.0;
        if (inverted) a = 1.0 / a;
        a /= 1.0 + Math.Sqrt(1.0 + a * a); // atan a = 2 atan(a / (1 + √(1 + a²)))
        a /= 1.0 + Math.Sqrt(1.0 + a * a);
        double z = a * a;
        double p = 1.0 / 23;
        p = -1.0 / 21 + z * p;
        p = 1.0 / 19 + z * p;
        p = -1.0 / 17 + z * p;
        p = 1.0 / 15 + z * p;
        p = -1.0 / 13 + z * p;
        p = 1.0 / 11 + z * p;
        p = -1.0 / 9 + z * p;
        p = 1.0 / 7 + z * p;
        p = -1.0 / 5 + z * p;
        p = 1.0 / 3 + z * p;
        double t = 4.0 * (a - a * z * p);
        if (inverted) t = HalfPi - t;
        return neg ? -t : t;
    }

    /// <summary>2^z in double: 2^n times e^(f·ln 2) for the nearest integer n, f in [−½, ½] (Taylor to the 14th power).</summary>
    static double Exp2Kernel(double z)
    {
        if (z > 200.0) return double.PositiveInfinity; // far beyond float's range either way
        if (z < -200.0) return 0.0;
        double n = Math.Round(z), w = (z - n) * Ln2;
        double p = 1.0 / 87178291200.0;
        p = 1.0 / 6227020800.0 + w * p;
        p = 1.0 / 479001600.0 + w * p;
        p = 1.0 / 39916800.0 + w * p;
        p = 1.0 / 3628800.0 + w * p;
        p = 1.0 / 362880.0 + w * p;
        p = 1.0 / 40320.0 + w * p;
        p = 1.0 / 5040.0 + w * p;
        p = 1.0 / 720.0 + w * p;
        p = 1.0 / 120.0 + w * p;
        p = 1.0 / 24.0 + w * p;
        p = 1.0 / 6.0 + w * p;
        p = 0.5 + w * p;
        p = 1.0 + w * p;
        p = 1.0 + w * p;
        return p * BitConverter.Int64BitsToDouble((long)((int)n + 1023) << 52);
    }

    /// <summary>log2 x for finite x &gt; 0: the exponent plus 2 atanh((m − 1)/(m + 1))/ln 2 for the mantissa m in [√½, √2).</summary>
    static double Log2Kernel(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x); // a float's value: normal as a double, subnormals included
        int e = (int)(bits >> 52) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0xFFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951) { m *= 0.5; e++; }
        double s = (m - 1.0) / (m + 1.0), z = s * s;
        double p = 1.0 / 23;
        p = 1.0 / 21 + z * p;
        p = 1.0 / 19 + z * p;
        p = 1.0 / 17 + z * p;
        p = 1.0 / 15 + z * p;
        p = 1.0 / 13 + z * p;
        p = 1.0 / 11 + z * p;
        p = 1.0 / 9 + z * p;
        p = 1.0 / 7 + z * p;
        p = 1.0 / 5 + z * p;
        p = 1.0 / 3 + z * p;
        return e + 2.0 * (s + s * z * p) * Log2E;
    }
}
