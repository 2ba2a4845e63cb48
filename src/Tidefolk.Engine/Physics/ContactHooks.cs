using System.Reflection;

namespace Tidefolk.Engine;

/// <summary>Which contact hooks a component type overrides (looked up once per type). A hook a type leaves as the
/// base's empty one is never called for it: a receiver without a "stay" hook costs nothing while it rests on a pile.</summary>
internal static class ContactHooks
{
    /// <summary>One bit per hook: enter, stay, exit of a collision (bits 0–2), then of a trigger (bits 3–5).</summary>
    public const int Count = 6;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> cache = new(); // facts about types: the same for every run
    static readonly string[] names =
    {
        nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit),
        nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerStay), nameof(Component.OnTriggerExit),
    };

    /// <summary>The hook's bit: <paramref name="kind"/> 0 enter, 1 stay, 2 exit.</summary>
    public static int Bit(int kind, bool trigger) => 1 << (kind + (trigger ? 3 : 0));

    /// <summary>The hooks the type overrides, one bit each (0: none, so not a contact receiver).</summary>
    public static int Of([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        if (cache.TryGetValue(t, out int hooks)) return hooks;
        hooks = 0;
        for (int i = 0; i < names.Length; i++)
        {
            var arg = i < 3 ? typeof(Collision) : typeof(Collider);
            var m = t.GetMethod(names[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
            if (m != null && m.DeclaringType != typeof(Component)) hooks |= 1 << i;
        }
        cache[t] = hooks;
        return hooks;
    }
}
