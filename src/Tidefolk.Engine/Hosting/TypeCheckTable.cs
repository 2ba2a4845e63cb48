namespace Tidefolk.Engine;

/// <summary>
/// The .NET runtime keeps one process-wide table of the type checks it has worked out (an <c>is</c> or a cast to an
/// interface or through a generic type parameter, as in <see cref="GameObject.GetComponent{T}"/>), and doubles it
/// when a new pair of types finds no room: 24 KB or 48 KB allocated in one frame by whatever cast came next. When
/// that happens depends on where the types lie in memory, so it differed from run to run of the same seed (a frame of
/// one run in four or so, at any stage of the frame). Checking a few thousand pairs of types once, before the first
/// scene, grows the table to its full size (4,096 pairs, 96 KB on 64-bit), where it stays: play then never grows it.
/// </summary>
internal static class TypeCheckTable
{
    static readonly object gate = new();
    static volatile bool filled;

    // Types the engine's own types are checked against: each pair is one entry of the table.
    static readonly Type[] targets =
    [
        typeof(IDisposable), typeof(IAsyncDisposable), typeof(System.Collections.IEnumerable), typeof(System.Collections.IList),
        typeof(System.Collections.ICollection), typeof(System.Collections.IComparer), typeof(IComparable), typeof(ICloneable),
        typeof(IFormattable), typeof(IConvertible), typeof(IEquatable<int>), typeof(System.Runtime.Serialization.ISerializable),
        typeof(Exception), typeof(Attribute), typeof(Delegate), typeof(ValueType), typeof(IEquatable<string>),
        typeof(IComparable<int>), typeof(System.Collections.IDictionary), typeof(System.Collections.IEnumerator),
        typeof(IServiceProvider), typeof(IObservable<int>), typeof(IProgress<int>), typeof(ISpanFormattable),
    ];

    /// <summary>Entries the runtime's table holds at its full size (.NET 8 to 10).</summary>
    internal const int FullSize = 4096;

    /// <summary>Pairs checked by <see cref="Fill"/> (for tests).</summary>
    internal static int pairsChecked;

    /// <summary>Fills the table once per process (later calls return at once; one made while another thread fills it
    /// waits for that).</summary>
    public static void Fill()
    {
        if (filled) return;
        lock (gate)
        {
            if (!filled) FillNow();
            filled = true;
        }
    }

    // A trimmed build lists only the types it kept, and those are the only ones play can check.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "types a trimmed build removed are never checked either")]
    static void FillNow()
    {
        Type?[] types;
        try { types = typeof(TypeCheckTable).Assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; }
        int n = 0;
        for (int k = 0; k < targets.Length; k++)
        {
            var target = targets[k];
            for (int i = 0; i < types.Length; i++)
            {
                var t = types[i];
                if (t == null || t.ContainsGenericParameters) continue;
                _ = target.IsAssignableFrom(t);
                n++;
            }
        }
        pairsChecked = n;
    }
}
