using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>A frame's mark of a game's course: a hash of every active fruit's rank and body position bits and the score
/// (and whatever else a test mixes in). Two courses are one when their marks agree at every frame.</summary>
public static class CourseMark
{
    [ThreadStatic] static List<Fruit>? fruits;

    public static ulong Of(params ulong[] extra)
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h = (h ^ v) * 1099511628211UL; }
        if (FruitManager.Instance.Alive())
        {
            var list = fruits ??= new List<Fruit>();
            FruitManager.Instance!.GetAllActiveFruits(list);
            foreach (var fruit in list)
            {
                Mix((ulong)fruit.fruitType);
                var p = fruit.rb != null ? fruit.rb.position : fruit.transform.position;
                Mix(BitConverter.SingleToUInt32Bits(p.X));
                Mix(BitConverter.SingleToUInt32Bits(p.Y));
            }
        }
        Mix((ulong)(GameObject.FindObjectOfType<ScoreManager>()?.score ?? -1)); // none yet in the loading scene
        foreach (var v in extra) Mix(v);
        return h;
    }

    /// <summary>"" when the two courses are one, else the first frame at which they part.</summary>
    public static string FirstDifference(IReadOnlyList<ulong> first, IReadOnlyList<ulong> again, int firstFrame = 0)
    {
        for (int i = 0; i < Math.Min(first.Count, again.Count); i++)
            if (first[i] != again[i]) return $"the courses part at frame {firstFrame + i + 1}";
        return first.Count == again.Count ? "" : $"the courses have different lengths ({first.Count} and {again.Count} frames)";
    }
}
