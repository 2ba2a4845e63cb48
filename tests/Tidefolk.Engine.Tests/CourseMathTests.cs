/*
 * Measures CourseMath's float functions against System.Math's double ones and System.Numerics'
 * rotations. Inputs come from the Edges table and two seeded generators, Sweep and AllMagnitudes,
 * so a failure comes back with the same input on the next run. For the single-argument functions,
 * Case pairs a name with the function, its reference and its inputs, and Ulps turns each result
 * into an error that the test holds to a limit. Fingerprint takes the other route: it compares no
 * values, only hashes result bits into one figure. The tests share no changing state and need no
 * order among themselves.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Tidefolk.Engine.Tests;

/// <summary>The course's own trigonometry, exponentials and powers: within 0.6 ulp of the true value (double System.Math,
/// rounded) over edges and wide sweeps, the IEEE rules for zeros, infinities and NaN, and the same bits every time —
/// pinned by a hash over many inputs, so a system whose arithmetic differs fails here before it plays a game apart.</summary>
public sealed class CourseMathTests
{
    readonly ITestOutputHelper output;
    public CourseMathTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Holds the places where a method changes course or rounding is hardest: both zeros,
    /// subnormals such as 1e-40, the smallest normal float, and the neighbouring floats 1.5707963
    /// and 1.5707964 on either side of π/2, where the tangent changes sign. Fingerprint reads this
    /// table too, so adding, removing or moving an entry changes the pinned hash.
    /// </summary>
    static readonly float[] Edges =
    [
        0f, -0f, float.Epsilon, -float.Epsilon, 1e-40f, -1e-40f, 1.17549435e-38f, 1e-20f, 2.4e-4f, 2.45e-4f,
        0.5f, 0.78539819f, 1f, 1.5707964f, -1.5707964f, 1.5707963f, 2f, MathF.PI, -MathF.PI, 3.1415925f, 4.712389f,
        2 * MathF.PI, 10f, 100f, 1000f, 12345.678f, 1e5f, 1e6f, 1e7f, 134217720f, 134217728f, -134217728f, 1e9f,
        16367173f * 4722366482869645213696f /* ·2^72: among the floats closest to a multiple of π/2 */, 1e20f, -1e30f,
        3.4028235e38f, -3.4028235e38f, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    ];

    /// <summary>Pseudo-random floats from their bits (deterministic): <paramref name="count"/> of them within [lo, hi].</summary>
    static IEnumerable<float> Sweep(int count, float lo, float hi, uint seed)
    {
        // The seed must not be zero: shifts and exclusive-ors of zero give zero, and the sequence
        // would stay there.
        uint s = seed;
        for (int i = 0; i < count; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // The top 24 bits, scaled by 2^-24, give a fraction from 0 to just under 1 that a
            // float holds exactly. Seed 1 first becomes 270369, so the fraction is 1056 /
            // 16777216, and over -10 to 10 the first value is about -9.9987.
            float u = (s >> 8) * (1f / 16777216f);
            yield return lo + (hi - lo) * u;
        }
    }

    /// <summary>Floats spread over every magnitude (random exponent and mantissa), both signs.</summary>
    static IEnumerable<float> AllMagnitudes(int count, uint seed, int maxBiasedExponent = 254)
    {
        uint s = seed;
        for (int i = 0; i < count; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // The remainder keeps the exponent field at or below the cap. 254 leaves out 255, the
            // field of infinities and NaN; 127 keeps magnitudes below 2, and 133 below 128. A
            // field of 0 gives zeros and subnormals.
            uint e = (s >> 23) % (uint)(maxBiasedExponent + 1);
            // The mask keeps the sign and the 23 mantissa bits, and the chosen exponent fills the
            // gap between them.
            yield return BitConverter.UInt32BitsToSingle((s & 0x807FFFFF) | (e << 23));
        }
    }

    /// <summary>How many float ulps (at the reference) <paramref name="got"/> is from the double reference.</summary>
    static double Ulps(float got, double reference)
    {
        // A NaN reference asks for a NaN result; any number there counts as infinitely far off.
        if (double.IsNaN(reference)) return float.IsNaN(got) ? 0 : double.PositiveInfinity;
        float rf = (float)reference;
        // Overflow is judged after rounding the reference to float: a double of 1e39 becomes
        // infinity and matches only an infinity of the same sign.
        if (float.IsInfinity(rf) || float.IsInfinity(got)) return got == rf ? 0 : double.PositiveInfinity;
        float a = MathF.Abs(rf);
        // The unit is the gap to the next float above the rounded reference, 2^-23 at 1. Below the
        // smallest normal float the gap is constant and equals float.Epsilon.
        double ulp = a < 1.17549435e-38f ? float.Epsilon : MathF.BitIncrement(a) - a;
        // The distance is taken to the unrounded double, so even a perfectly rounded float can be
        // up to half an ulp off.
        return Math.Abs(got - reference) / ulp;
    }

    /// <summary>
    /// These names select the arms of Case, whose last arm, Log2, takes whatever no other arm
    /// matches. A name added here needs its own arm, or it would be run as Log2.
    /// </summary>
    public static TheoryData<string> Functions => new() { "Sin", "Cos", "Tan", "Atan", "Asin", "Acos", "Exp", "Exp2", "Log", "Log2" };

    /// <summary>
    /// Ranges are chosen to cross each function's limits. Exp runs from -110 to 90, past underflow
    /// to zero near -104 and overflow near 88.7; Exp2 likewise passes -150 and 128. Asin and Acos
    /// get magnitudes up to 2, so inputs outside their domain must give NaN, as must the negative
    /// inputs of Log and Log2.
    /// </summary>
    static (Func<float, float> ours, Func<double, double> reference, IEnumerable<float> inputs) Case(string name) => name switch
    {
        "Sin" => (CourseMath.Sin, Math.Sin, Edges.Concat(Sweep(100_000, -10f, 10f, 1)).Concat(AllMagnitudes(100_000, 2))),
        "Cos" => (CourseMath.Cos, Math.Cos, Edges.Concat(Sweep(100_000, -10f, 10f, 3)).Concat(AllMagnitudes(100_000, 4))),
        "Tan" => (CourseMath.Tan, Math.Tan, Edges.Concat(Sweep(100_000, -10f, 10f, 5)).Concat(AllMagnitudes(100_000, 6))),
        "Atan" => (CourseMath.Atan, Math.Atan, Edges.Concat(Sweep(100_000, -5f, 5f, 7)).Concat(AllMagnitudes(100_000, 8))),
        "Asin" => (CourseMath.Asin, Math.Asin, Edges.Concat(Sweep(100_000, -1f, 1f, 9)).Concat(AllMagnitudes(50_000, 10, 127))),
        "Acos" => (CourseMath.Acos, Math.Acos, Edges.Concat(Sweep(100_000, -1f, 1f, 11)).Concat(AllMagnitudes(50_000, 12, 127))),
        "Exp" => (CourseMath.Exp, Math.Exp, Edges.Concat(Sweep(100_000, -110f, 90f, 13)).Concat(AllMagnitudes(50_000, 14, 133))),
        "Exp2" => (CourseMath.Exp2, x => Math.Pow(2, x), Edges.Concat(Sweep(100_000, -160f, 130f, 15)).Concat(AllMagnitudes(50_000, 16, 134))),
        "Log" => (CourseMath.Log, Math.Log, Edges.Concat(AllMagnitudes(200_000, 17))),
        _ => (CourseMath.Log2, Math.Log2, Edges.Concat(AllMagnitudes(200_000, 19))),
    };

    [Theory]
    [MemberData(nameof(Functions))]
    public void IsWithinAnUlpOfTheTrueValueOverEdgesAndSweeps(string name)
    {
        var (ours, reference, inputs) = Case(name);
        double worst = 0;
        float worstAt = 0;
        int n = 0;
        foreach (float x in inputs)
        {
            n++;
            double e = Ulps(ours(x), reference(x));
            if (e > worst) { worst = e; worstAt = x; }
        }
        output.WriteLine($"{name}: {n} inputs, worst {worst:0.000} ulp at {worstAt:R}");
        // Correct rounding alone costs up to 0.5 ulp, so 0.6 leaves a tenth of an ulp for the
        // function's own error.
        Assert.True(worst <= 0.6, $"{name}({worstAt:R}) = {ours(worstAt):R}, expected within 0.6 ulp of {reference(worstAt):R} ({worst:0.00} ulp off; 0.6 at most)");
    }

    [Fact]
    public void KeepsTheSignOfZeroAndTheRulesOfNaNAndInfinity()
    {
        foreach (float z in new[] { 0f, -0f, float.Epsilon, -float.Epsilon })
        {
            // Bits are compared because 0f and -0f are equal as numbers. For float.Epsilon the
            // cubic term is far too small to register, so these four functions must hand the input
            // back.
            Assert.Equal(BitConverter.SingleToInt32Bits(z), BitConverter.SingleToInt32Bits(CourseMath.Sin(z)));
            Assert.Equal(BitConverter.SingleToInt32Bits(z), BitConverter.SingleToInt32Bits(CourseMath.Tan(z)));
            Assert.Equal(BitConverter.SingleToInt32Bits(z), BitConverter.SingleToInt32Bits(CourseMath.Atan(z)));
            Assert.Equal(BitConverter.SingleToInt32Bits(z), BitConverter.SingleToInt32Bits(CourseMath.Asin(z)));
            Assert.Equal(1f, CourseMath.Cos(z));
        }
        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.True(float.IsNaN(CourseMath.Sin(bad)), $"sin {bad} is NaN");
            Assert.True(float.IsNaN(CourseMath.Cos(bad)), $"cos {bad} is NaN");
            Assert.True(float.IsNaN(CourseMath.Tan(bad)), $"tan {bad} is NaN");
            var (s, c) = CourseMath.SinCos(bad);
            Assert.True(float.IsNaN(s) && float.IsNaN(c), $"sincos {bad} is NaN");
        }
        Assert.Equal((float)(Math.PI / 2), CourseMath.Atan(float.PositiveInfinity));
        Assert.Equal(-(float)(Math.PI / 2), CourseMath.Atan(float.NegativeInfinity));
        // 1.0000001f is the first float above 1, the closest input outside the domain.
        Assert.True(float.IsNaN(CourseMath.Asin(1.0000001f)) && float.IsNaN(CourseMath.Acos(-1.0000001f)), "asin, acos beyond ±1 are NaN");
        Assert.Equal(0f, CourseMath.Exp(float.NegativeInfinity));
        Assert.Equal(float.PositiveInfinity, CourseMath.Exp(float.PositiveInfinity));
        // e^89 is about 4.5e38, past the largest float, 3.4e38.
        Assert.Equal(float.PositiveInfinity, CourseMath.Exp(89f));
        Assert.Equal(float.NegativeInfinity, CourseMath.Log(0f));
        Assert.True(float.IsNaN(CourseMath.Log(-1f)), "log of a negative number is NaN");
    }

    /// <summary>Every pairing of the special operands against the platform's double function (IEEE 754's rules).</summary>
    [Fact]
    public void Atan2AndPowFollowTheIeeeRulesForEverySpecialPair()
    {
        // The exponents include odd, even and fractional values because a negative base depends on
        // them: (-2)^3 is -8, (-2)^2 is 4, and (-2)^2.5 is NaN.
        float[] special = [0f, -0f, float.Epsilon, -1e-40f, 0.5f, -0.5f, 1f, -1f, 2f, -2f, 3f, -3f, 2.5f, -2.5f, 1e10f, -1e10f, 1e30f,
            float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        foreach (float y in special)
            foreach (float x in special)
            {
                float want = (float)Math.Atan2(y, x), got = CourseMath.Atan2(y, x);
                Assert.True(Same(want, got) || Ulps(got, Math.Atan2(y, x)) <= 1,
                    $"atan2({y:R}, {x:R}) = {got:R}, expected {want:R}");
                want = (float)Math.Pow(x, y);
                got = CourseMath.Pow(x, y);
                Assert.True(Same(want, got) || Ulps(got, Math.Pow(x, y)) <= 1, $"pow({x:R}, {y:R}) = {got:R}, expected {want:R}");
            }

        // NaN is unequal to itself and can have many bit patterns, so two NaNs match whatever
        // their bits.
        static bool Same(float a, float b) => float.IsNaN(a) ? float.IsNaN(b) : BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    [Fact]
    public void Atan2AndPowAreWithinAnUlpOverSweeps()
    {
        double worstA = 0, worstP = 0;
        var ys = AllMagnitudes(100_000, 21).ToArray();
        var xs = AllMagnitudes(100_000, 22).ToArray();
        // Math.Max passes a NaN on, so one NaN error stays in the worst figure and fails the
        // assertion below.
        for (int i = 0; i < ys.Length; i++) worstA = Math.Max(worstA, Ulps(CourseMath.Atan2(ys[i], xs[i]), Math.Atan2(ys[i], xs[i])));
        var bases = Sweep(100_000, 0f, 64f, 23).ToArray();
        var powers = Sweep(100_000, -20f, 20f, 24).ToArray();
        for (int i = 0; i < bases.Length; i++) worstP = Math.Max(worstP, Ulps(CourseMath.Pow(bases[i], powers[i]), Math.Pow(bases[i], powers[i])));
        foreach (float half in Sweep(20_000, -40f, 40f, 25)) // the halvings the game times by
            worstP = Math.Max(worstP, Ulps(CourseMath.Pow(0.5f, half), Math.Pow(0.5, half)));
        output.WriteLine($"atan2 worst {worstA:0.000} ulp, pow worst {worstP:0.000} ulp");
        Assert.True(worstA <= 0.6, $"atan2 within 0.6 ulp, worst {worstA:0.00}");
        Assert.True(worstP <= 0.6, $"pow within 0.6 ulp, worst {worstP:0.00}");
        // Exact results, with no tolerance. The last one also covers a negative base, which the
        // sweep from 0 to 64 leaves out.
        Assert.Equal(0.125f, CourseMath.Pow(0.5f, 3f));
        Assert.Equal(1024f, CourseMath.Pow(2f, 10f));
        Assert.Equal(-27f, CourseMath.Pow(-3f, 3f));
    }

    [Fact]
    public void TheRotationHelpersAgreeWithSystemNumerics()
    {
        foreach (float a in Sweep(2_000, -20f, 20f, 31))
        {
            Near(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a), CourseMath.AxisAngle(Vector3.UnitZ, a));
            Near(Quaternion.CreateFromYawPitchRoll(a * 0.3f, -a * 0.7f, a), CourseMath.YawPitchRoll(a * 0.3f, -a * 0.7f, a));
            var q1 = CourseMath.AxisAngle(Vector3.UnitZ, a);
            // The two angles drift apart, so some pairs have a negative dot product: at a = -10
            // the half angles are -5 and -2, and cos 3 is about -0.99. Slerp must then take the
            // shorter way round, as System.Numerics does.
            var q2 = CourseMath.AxisAngle(Vector3.UnitZ, a * 0.5f + 1f);
            Near(Quaternion.Slerp(q1, q2, 0.5f), CourseMath.Slerp(q1, q2, 0.5f));
            // With equal ends the angle between them is zero, where dividing by its sine would be
            // 0/0.
            Near(Quaternion.Slerp(q1, q1, 0.25f), CourseMath.Slerp(q1, q1, 0.25f));
            Near(q1 * q2, CourseMath.Multiply(q1, q2));
            // The factor 1.5 makes the quaternion non-unit: its inverse has length 1/1.5, whereas
            // merely negating the vector part would leave 1.5.
            Near(Quaternion.Inverse(q2 * 1.5f), CourseMath.Inverse(q2 * 1.5f));
            Near(Quaternion.Normalize(q2 * 3f), CourseMath.Normalize(q2 * 3f));
            var v = new Vector3(a, 1f - a, 0.25f * a);
            var q3 = CourseMath.YawPitchRoll(a, 0.5f * a, -a);
            // Rounding error grows with the size of the numbers, so the tolerance grows with the
            // vector's length.
            Assert.True(Vector3.Distance(Vector3.Transform(v, q3), CourseMath.Rotate(v, q3)) < 4e-6f * (1f + v.Length()), $"rotating {v} by {q3}");
            Assert.True(Vector3.Distance(Vector3.Lerp(v, -v, 0.3f), CourseMath.Lerp(v, -v, 0.3f)) < 4e-6f * (1f + v.Length()), $"lerp of {v}");
            var affine = new Matrix3x2(a, 1f, -0.5f, a * 0.3f, 7f, -a);
            var p2 = new Vector2(a * 3f, 2f - a);
            Assert.True(Vector2.Distance(Vector2.Transform(p2, affine), CourseMath.Transform(p2, affine)) < 1e-5f * (1f + a * a), $"{p2} through {affine}");
            Assert.True(Vector2.Distance(Vector2.Lerp(p2, -p2, 0.7f), CourseMath.Lerp(p2, -p2, 0.7f)) < 1e-5f * (1f + MathF.Abs(a)), $"lerp of {p2}");
            // System.Numerics' own rotation matrix is some ulps off at larger angles: compared with the true sine and cosine
            var r = CourseMath.Rotation(a);
            Assert.True(Ulps(r.M11, Math.Cos(a)) <= 0.6 && Ulps(r.M12, Math.Sin(a)) <= 0.6 && r.M21 == -r.M12 && r.M22 == r.M11
                && r.M31 == 0 && r.M32 == 0, $"rotation by {a}: expected cos {Math.Cos(a)} and sin {Math.Sin(a)}, got {r}");
        }

        // Components are compared, not rotations: q and -q turn a vector alike, yet they fail
        // here.
        static void Near(Quaternion want, Quaternion got) =>
            Assert.True(Vector4.Distance(new Vector4(want.X, want.Y, want.Z, want.W), new Vector4(got.X, got.Y, got.Z, got.W)) < 2e-6f,
                $"expected {want}, got {got}");
    }

    /// <summary>The bits of every function over a fixed set of inputs, hashed: the figure is this code's on any system
    /// with IEEE float and double arithmetic. A different figure means a course played here parts from one played there.</summary>
    [Fact]
    public void GivesTheSameBitsOnEveryCallAndEverySystem()
    {
        ulong first = Fingerprint(), again = Fingerprint();
        Assert.Equal(first, again);
        output.WriteLine($"fingerprint 0x{first:X16}");
        // The figure depends on the inputs as well as the arithmetic. Changing Edges, either
        // generator, a seed or the order of the Mix calls changes it even when CourseMath is
        // untouched.
        Assert.Equal(0xC8363C43BEB3AC14UL, first);
    }

    static ulong Fingerprint()
    {
        ulong h = 14695981039346656037UL;
        // Folds in each result's whole 32 bits, so order counts, and so do the sign of a zero and
        // the bit pattern of a NaN.
        void Mix(float v) { h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL; }
        var xs = Edges.Concat(Sweep(20_000, -10f, 10f, 41)).Concat(AllMagnitudes(20_000, 42)).ToArray();
        var ys = AllMagnitudes(xs.Length, 43).ToArray();
        for (int i = 0; i < xs.Length; i++)
        {
            float x = xs[i];
            Mix(CourseMath.Sin(x)); Mix(CourseMath.Cos(x)); Mix(CourseMath.Tan(x));
            var (s, c) = CourseMath.SinCos(x);
            Mix(s); Mix(c);
            // Scaling by 1e-3 brings the -10 to 10 sweep to within 0.01, inside the domain of both
            // functions.
            Mix(CourseMath.Atan(x)); Mix(CourseMath.Atan2(ys[i], x)); Mix(CourseMath.Asin(x * 1e-3f)); Mix(CourseMath.Acos(x * 1e-3f));
            Mix(CourseMath.Exp(x)); Mix(CourseMath.Exp2(x)); Mix(CourseMath.Log(x)); Mix(CourseMath.Log2(x)); Mix(CourseMath.Pow(MathF.Abs(x), ys[i] * 1e-30f));
        }
        return h;
    }

    [Fact]
    public void AllocatesNothing()
    {
        float sum = 0;
        // Run once before measuring, so that one-time work on a first call is not counted,
        // including the call with a huge argument.
        CourseMath.Sin(1f); CourseMath.SinCos(1f); CourseMath.Atan2(1f, 2f); CourseMath.Pow(0.5f, 2f); CourseMath.Sin(1e30f);
        // The counter belongs to this thread, so allocations by tests on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            float x = i * 0.37f;
            sum += CourseMath.Sin(x) + CourseMath.Cos(x * 1e20f) + CourseMath.SinCos(x).Sin + CourseMath.Atan2(x, 3f) + CourseMath.Pow(0.5f, x * 1e-3f)
                + CourseMath.Slerp(Quaternion.Identity, CourseMath.AxisAngle(Vector3.UnitZ, x), 0.5f).W;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(float.IsFinite(sum), "the sums are finite");
    }
}
