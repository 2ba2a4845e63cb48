using System.Reflection;

namespace Tidefolk.Engine;

/// <summary>Which component types override a contact hook (looked up once per type).</summary>
internal static class ContactHooks
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> cache = new(); // facts about types: the same for every run
    static readonly string[] names =
    {
        nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit),
        nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerStay), nameof(Component.OnTriggerExit),
    };

    public static bool Has([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        if (cache.TryGetValue(t, out bool has)) return has;
        has = false;
        foreach (var n in names)
        {
            var arg = n.StartsWith("OnCollision", StringComparison.Ordinal) ? typeof(Collision) : typeof(Collider);
            var m = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
            if (m != null && m.DeclaringType != typeof(Component)) { has = true; break; }
        }
        cache[t] = has;
        return has;
    }
}
