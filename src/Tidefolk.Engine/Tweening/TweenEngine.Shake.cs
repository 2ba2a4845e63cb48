

/*
 * Turns a shake or punch into a precomputed zigzag of offsets and plays it back. BuildPath fills
 * the tween's path, pathEnd and pathCount, and must run before ApplyPath, which finds the segment
 * for a time and adds the eased offset to the start value. Random numbers are drawn only while
 * building, so replaying a built path repeats the same motion.
 */
namespace Tidefolk.Engine;

public sealed partial class TweenEngine
{
    // ------------------------------------------------------------------ shake and punch

    void BuildPath(TweenCore c)
    {
        float duration = c.duration;
        int count = (int)(c.vibrato * duration);
        if (count < 2) count = 2;
        // Arrays that are long enough are reused and may be longer than this path, so loops must
        // stop at pathCount, not at the array length.
        if (c.path.Length < count) { c.path = new Vector3[count]; c.pathEnd = new float[count]; }
        c.pathCount = count;
        bool punch = c.kind != TweenKind.ShakePosition;
        // segment lengths: even, or growing when the motion fades (a punch always fades)
        bool growing = punch || c.fadeOut;
        float sum = 0;
        for (int i = 0; i < count; i++)
        {
            float len = growing ? (i + 1) / (float)count : 1f;
            c.pathEnd[i] = len;
            sum += len;
        }
        // Scales the weights to fill the duration and turns them into running end times: 5 growing
        // segments over 0.5 s end at about 0.033, 0.1, 0.2, 0.333 and 0.5.
        float acc = 0, scale = sum > 0 ? duration / sum : 0;
        for (int i = 0; i < count; i++)
        {
            acc += c.pathEnd[i] * scale;
            c.pathEnd[i] = acc;
        }
        // Pins the last end time, which rounding in the sum could leave slightly off the duration.
        c.pathEnd[count - 1] = duration;

        var strength = new Vector3(c.endV.X, c.endV.Y, c.endV.Z);
        if (punch)
        {
            float magnitude = strength.Length(), decay = magnitude / count;
            for (int i = 0; i < count - 1; i++)
            {
                // Swings alternate sides while the limit shrinks evenly: with strength length 1
                // and count 5 the limits are 1, 0.8, 0.6, 0.4, the odd ones also multiplied by
                // elasticity.
                if (i == 0) c.path[i] = strength;
                else if ((i & 1) == 1) c.path[i] = -TweenMath.ClampLength(strength, magnitude * c.elasticity);
                else c.path[i] = TweenMath.ClampLength(strength, magnitude);
                magnitude -= decay;
            }
        }
        else
        {
            float angle = (float)(shakeRandom.NextDouble() * 360.0);
            float zAngle = (float)(shakeRandom.NextDouble() * 360.0);
            for (int i = 0; i < count - 1; i++)
            {
                if (i > 0)
                {
                    // Half a turn plus up to randomness degrees either way sends each offset
                    // roughly opposite the one before.
                    angle = angle - 180f + RandomRange(-c.randomness, c.randomness);
                    zAngle = zAngle - 180f + RandomRange(-c.randomness, c.randomness);
                }
                float fade = c.fadeOut ? 1f - i / (float)count : 1f;
                float rad = angle * (MathF.PI / 180f);
                var dir = new Vector3(CourseMath.Cos(rad), CourseMath.Sin(rad), c.vectorStrength ? CourseMath.Cos(zAngle * (MathF.PI / 180f)) : 0f);
                c.path[i] = dir * strength * fade;
            }
        }
        c.path[count - 1] = Vector3.Zero; // every shake and punch ends where it began
    }

    float RandomRange(float min, float max) => min + (float)shakeRandom.NextDouble() * (max - min);

    void ApplyPath(TweenCore c, float time)
    {
        int count = c.pathCount;
        int seg = 0;
        while (seg < count - 1 && time > c.pathEnd[seg]) seg++;
        float segStart = seg == 0 ? 0 : c.pathEnd[seg - 1];
        float segLen = c.pathEnd[seg] - segStart;
        float f = segLen > 0 ? Math.Clamp((time - segStart) / segLen, 0f, 1f) : 1f;
        var from = seg == 0 ? Vector3.Zero : c.path[seg - 1];
        // The ease applies within each segment, not across the whole path.
        var offset = CourseMath.Lerp(from, c.path[seg], EaseCurves.Evaluate(c.ease, f, c.overshoot));
        var v = TweenMath.V3(c.startV) + offset;
        if (c.snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        var tr = (Transform)c.target!;
        if (c.kind == TweenKind.PunchScale) tr.localScale = v; else tr.localPosition = v;
    }
}
