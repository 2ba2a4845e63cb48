using System.Reflection;
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// Every static event the game declares, found by reflection over the game assembly and read through the field of
/// the run's game state that holds its subscribers, so that a component added later is checked without being listed here.
/// </summary>
public static class StaticEvents
{
    const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The game's static events with the fields of <see cref="GameRun"/> that hold their subscribers.</summary>
    public static readonly IReadOnlyList<(string name, FieldInfo field)> All = Find();

    static List<(string, FieldInfo)> Find()
    {
        var found = new List<(string, FieldInfo)>();
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
            foreach (var e in type.GetEvents(Static))
            {
                // An event forwards to the run's field of the same name (its first letter small).
                var field = typeof(GameRun).GetField(char.ToLowerInvariant(e.Name[0]) + e.Name[1..], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (field == null || !typeof(Delegate).IsAssignableFrom(field.FieldType))
                    throw new InvalidOperationException($"{type.Name}.{e.Name} keeps its subscribers where this check cannot see them.");
                found.Add(($"{type.Name}.{e.Name}", field));
            }
        return found;
    }

    /// <summary>The subscribers of one event in <paramref name="run"/> (the current run's game state when null).</summary>
    public static Delegate[] Subscribers(FieldInfo field, GameRun? run = null) =>
        (field.GetValue(run ?? GameRun.Current) as Delegate)?.GetInvocationList() ?? [];

    /// <summary>Who a subscription calls: the component's type (marked when it is destroyed) and the method.</summary>
    public static string Describe(Delegate d)
    {
        var type = d.Target?.GetType() ?? d.Method.DeclaringType!;
        while (type.IsNested && type.Name.StartsWith('<')) type = type.DeclaringType!; // a lambda's closure: its owner
        string gone = d.Target is Component c && !c.IsAlive ? " (destroyed)" : "";
        return $"{type.Name}.{d.Method.Name}{gone}";
    }

    /// <summary>Every subscription of every event, as "Event: Subscriber.Method", sorted.</summary>
    public static string[] Snapshot(GameRun? run = null) =>
        All.SelectMany(e => Subscribers(e.field, run).Select(d => $"{e.name}: {Describe(d)}")).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Subscriptions that should not be there: a destroyed component, or one component subscribed twice with one method.</summary>
    public static string[] Faults()
    {
        var faults = new List<string>();
        foreach (var (name, field) in All)
        {
            var subs = Subscribers(field);
            foreach (var d in subs)
                if (d.Target is Component c && !c.IsAlive) faults.Add($"{name}: {Describe(d)}");
            foreach (var twice in subs.Where(d => d.Target is Component).GroupBy(d => (d.Target, d.Method)).Where(g => g.Count() > 1))
                faults.Add($"{name}: {Describe(twice.First())} {twice.Count()} times");
        }
        return faults.ToArray();
    }

    /// <summary>Every subscription whose target is <paramref name="target"/>.</summary>
    public static string[] Of(object target) =>
        All.SelectMany(e => Subscribers(e.field).Where(d => ReferenceEquals(d.Target, target)).Select(d => $"{e.name}: {Describe(d)}")).ToArray();
}
