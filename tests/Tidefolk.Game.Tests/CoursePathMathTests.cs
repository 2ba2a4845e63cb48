using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>A recorded game replays on another system only if everything its course computes has the same bits there:
/// the platform's transcendental functions (the C runtime's libm) and System.Numerics' operations that fuse multiply-adds
/// where the processor can are kept out of the engine and the game, except in drawing, art and sound. The check reads
/// the compiled code, so a new call anywhere on the course fails here with its place.</summary>
public sealed class CoursePathMathTests
{
    /// <summary>Types whose code only draws, paints art or makes sound (nested and compiler-made types go with their outer type).</summary>
    static readonly HashSet<string> DrawingAndSound = new(StringComparer.Ordinal)
    {
        "Tidefolk.Engine.ParticleSystem", "Tidefolk.Engine.PixelCanvas", "Tidefolk.Engine.Shapes", "Tidefolk.Engine.SpriteFactory",
        "Tidefolk.Engine.Synth", "Tidefolk.Engine.MeshRenderer", "Tidefolk.Engine.AudioMeter", "Tidefolk.Engine.Limiter", "Tidefolk.Engine.Db",
        "Tidefolk.Game.BoardArt", "Tidefolk.Game.FruitArt", "Tidefolk.Game.ModeArt", "Tidefolk.Game.UiArt", "Tidefolk.Game.GameSounds",
        "Tidefolk.Game.AudioManager", // the music's ducking under a name
        "Tidefolk.Game.GameSceneUI", // the hook's claws spring open: its scale only
    };

    /// <summary>Single methods that draw or sound, in types that also hold course code.</summary>
    static readonly HashSet<string> DrawingMethods = new(StringComparer.Ordinal)
    {
        "Tidefolk.Engine.Camera.get_projectionMatrix", "Tidefolk.Engine.Camera.get_worldToCameraMatrix",
        "Tidefolk.Engine.Camera.get_viewProjectionMatrix", "Tidefolk.Game.ModeCatalogue.VoiceClips",
        "Tidefolk.Game.RewardedVideoOverlay.Refresh", // the film's bouncing fruit
    };

    static readonly HashSet<string> PlatformFunctions = new(StringComparer.Ordinal)
    {
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "SinCos", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Exp", "Exp2", "Exp10", "Log", "Log2", "Log10", "Pow", "Cbrt", "Hypot", "RootN",
        "FusedMultiplyAdd", "MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate", "Lerp",
    };

    static readonly HashSet<string> NumericsOperations = new(StringComparer.Ordinal)
    {
        "Transform", "TransformNormal", "Lerp", "Reflect", "Slerp", "Concatenate", "CreateFromAxisAngle", "CreateFromYawPitchRoll",
        "CreateRotation", "CreateRotationX", "CreateRotationY", "CreateRotationZ", "CreateSkew", "CreatePerspectiveFieldOfView",
        "Inverse", "Cross", "Sin", "Cos", "SinCos", "Exp", "Log", "FusedMultiplyAdd", "MultiplyAddEstimate",
    };

    static bool Unsafe(MethodBase callee)
    {
        var t = callee.DeclaringType;
        if (t == null) return false;
        if (t == typeof(MathF) || t == typeof(Math) || t == typeof(float) || t == typeof(double)) return PlatformFunctions.Contains(callee.Name);
        if (t.Namespace != "System.Numerics") return false;
        if (NumericsOperations.Contains(callee.Name)) return true;
        bool rotation = t == typeof(Quaternion) || t == typeof(Matrix4x4) || t == typeof(Vector4);
        if (callee.Name == "Invert") return t == typeof(Matrix4x4); // Matrix3x2's inverse is plain arithmetic (same bits without SIMD)
        // a product of two quaternions or 4×4 matrices, and 4-lane sums (dot, length), are fused or summed in the vector unit's order
        if (rotation && callee.Name is "op_Multiply" or "Multiply" or "op_Division" or "Divide")
            return callee.GetParameters().All(p => p.ParameterType == t);
        return rotation && callee.Name is "Dot" or "Length" or "LengthSquared" or "Normalize" or "Distance" or "DistanceSquared";
    }

    static string Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t.FullName ?? t.Name;
    }

    static IEnumerable<string> UnsafeCalls(Assembly assembly, ISet<string> drawingAndSound)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type == typeof(CourseMath) || drawingAndSound.Contains(Outer(type))) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (DrawingMethods.Contains($"{type.FullName}.{method.Name}")) continue;
                byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                foreach (int token in CalledTokens(il))
                {
                    MethodBase? callee = method.Module.ResolveMethod(token, type.IsGenericType ? type.GetGenericArguments() : null,
                        method.IsGenericMethod ? method.GetGenericArguments() : null);
                    if (callee != null && Unsafe(callee)) yield return $"{type.FullName}.{method.Name} calls {callee.DeclaringType!.Name}.{callee.Name}";
                }
            }
        }
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The method tokens of every call, callvirt and newobj in a method body, walking it instruction by instruction.</summary>
    static IEnumerable<int> CalledTokens(byte[] il)
    {
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj) yield return BitConverter.ToInt32(il, i);
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }

    [Fact]
    public void TheCourseCallsNoPlatformMathNorFusingVectorOperations()
    {
        var found = UnsafeCalls(typeof(CourseMath).Assembly, DrawingAndSound).Concat(UnsafeCalls(typeof(TidefolkGame).Assembly, DrawingAndSound)).Distinct().ToList();
        Assert.True(found.Count == 0, "use CourseMath on the course's path:\n" + string.Join("\n", found));
    }

    /// <summary>The check itself finds such calls: the drawing code it leaves alone has them.</summary>
    [Fact]
    public void TheCheckFindsThePlatformsFunctionsWhereTheyAre()
    {
        var withoutSound = new HashSet<string>(DrawingAndSound, StringComparer.Ordinal);
        withoutSound.Remove("Tidefolk.Engine.Synth");
        var found = UnsafeCalls(typeof(CourseMath).Assembly, withoutSound).ToList();
        Assert.Contains(found, f => f.StartsWith("Tidefolk.Engine.Synth", StringComparison.Ordinal) && f.EndsWith("MathF.Sin", StringComparison.Ordinal));
        Assert.DoesNotContain(found, f => !f.StartsWith("Tidefolk.Engine.Synth", StringComparison.Ordinal));
    }
}
