using System.Reflection;

namespace Tidefolk.Game.Tests;

/// <summary>
/// What a run holds, measured without the collector: every object reachable from the given roots and from the static
/// fields of the engine's, the game's and the physics library's types, with each object's approximate size (arrays by
/// their length, so a list's spare room counts as soon as it grows). Reflection data, threads and tasks are not
/// entered: they belong to the process, not to the run. The same walk over an unchanged run gives the same figure, so
/// a bound of a few bytes means it.
/// </summary>
public static class ReachableBytes
{
    public readonly record struct Census(long Bytes, long Objects, IReadOnlyDictionary<string, long> BytesByType);

    public static Census Measure(params object[] roots)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        var byType = new Dictionary<string, long>();
        long bytes = 0, objects = 0;
        foreach (var r in roots) Visit(r, seen, queue);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            string name = asm.GetName().Name ?? "";
            if (name != "Tidefolk.Engine" && name != "Tidefolk.Game" && name != "Aether.Physics2D") continue;
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsPrimitive || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    object? v;
                    try { v = f.GetValue(null); }
                    catch (TargetInvocationException) { continue; } // a type whose static set-up throws holds nothing
                    if (v != null) Visit(v, seen, queue);
                }
            }
        }
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            var t = o.GetType();
            long size = Size(o, t);
            bytes += size;
            objects++;
            string tn = t.FullName ?? t.Name;
            byType[tn] = byType.GetValueOrDefault(tn) + size;
            if (o is Array arr)
            {
                var et = t.GetElementType()!;
                if (et.IsPrimitive || et.IsPointer || et.IsEnum) continue;
                foreach (var e in arr)
                {
                    if (e == null) continue;
                    if (et.IsValueType) Fields(e, seen, queue);
                    else Visit(e, seen, queue);
                }
                continue;
            }
            if (o is string) continue;
            Fields(o, seen, queue);
        }
        return new Census(bytes, objects, byType);
    }

    static void Visit(object o, HashSet<object> seen, Queue<object> queue)
    {
        if (Skipped(o)) return;
        if (seen.Add(o)) queue.Enqueue(o);
    }

    // The process's own: types and members, assemblies, threads, tasks, synchronisation and the delegate's method handle.
    static bool Skipped(object o) => o is MemberInfo or Assembly or Module or Thread or Task or ExecutionContext
        or SynchronizationContext or WaitHandle or ParameterInfo || o.GetType().IsPointer;

    static void Fields(object o, HashSet<object> seen, Queue<object> queue)
    {
        for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(Delegate) || t == typeof(MulticastDelegate))
            {
                // A delegate holds its target and, when it is a list, its other delegates.
                var d = (Delegate)o;
                if (d.Target != null) Visit(d.Target, seen, queue);
                var list = d.GetInvocationList();
                if (list.Length > 1) foreach (var x in list) Visit(x, seen, queue);
                return;
            }
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsPointer || ft.IsByRefLike || ft.IsEnum || ft == typeof(IntPtr) || ft == typeof(UIntPtr)) continue;
                var v = f.GetValue(o);
                if (v == null) continue;
                if (ft.IsValueType) Fields(v, seen, queue);
                else Visit(v, seen, queue);
            }
        }
    }

    static long Size(object o, Type t)
    {
        if (o is string s) return 22 + 2L * s.Length;
        if (o is Array a)
        {
            var et = t.GetElementType()!;
            long element = !et.IsValueType ? IntPtr.Size : et.IsPrimitive || et.IsEnum ? SizeOfPrimitive(et) : ValueSize(et);
            return 24 + element * a.LongLength;
        }
        return 16 + ValueSize(t);
    }

    static long SizeOfPrimitive(Type t)
    {
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        return t == typeof(bool) || t == typeof(byte) || t == typeof(sbyte) ? 1
            : t == typeof(char) || t == typeof(short) || t == typeof(ushort) ? 2
            : t == typeof(int) || t == typeof(uint) || t == typeof(float) ? 4 : 8;
    }

    static readonly Dictionary<Type, long> valueSizes = new();

    /// <summary>The fields of a type laid end to end (8 bytes a reference).</summary>
    static long ValueSize(Type t)
    {
        lock (valueSizes)
        {
            if (valueSizes.TryGetValue(t, out long known)) return known;
        }
        long size = 0;
        for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                size += !ft.IsValueType || ft.IsPointer ? IntPtr.Size : ft.IsPrimitive || ft.IsEnum ? SizeOfPrimitive(ft) : ValueSize(ft);
            }
        lock (valueSizes) valueSizes[t] = size;
        return size;
    }

    /// <summary>The types whose bytes changed most between two censuses, largest first.</summary>
    public static string Grown(Census before, Census after, int top = 8)
    {
        var rows = new List<(long d, string t)>();
        foreach (var kv in after.BytesByType)
        {
            long d = kv.Value - before.BytesByType.GetValueOrDefault(kv.Key);
            if (d != 0) rows.Add((d, kv.Key));
        }
        foreach (var kv in before.BytesByType) if (!after.BytesByType.ContainsKey(kv.Key)) rows.Add((-kv.Value, kv.Key));
        rows.Sort((x, y) => Math.Abs(y.d).CompareTo(Math.Abs(x.d)));
        return string.Join("; ", rows.Take(top).Select(r => $"{r.t} {r.d:+#;-#;0} B"));
    }
}
