using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>
/// The game's events are plain static C# events. These pin the rules the game relies on:
/// subscribers run in the order they subscribed, a removal takes the last-added matching
/// subscription (same object, same method), removing a missing one does nothing, and a raise
/// calls the subscribers that existed when it began.
/// </summary>
public class EventHubTests
{
    static class Hub
    {
        public static event Action<int>? onThing;
        public static void Raise(int value) => onThing?.Invoke(value);
        public static void Clear() => onThing = null;
    }

    sealed class Listener : Component
    {
        public static readonly List<string> calls = new();
        public string tag = "";
        public void ThingCallback(int v) => calls.Add($"{tag}:{v}");
        public void OtherCallback(int v) => calls.Add($"{tag}.other:{v}");
    }

    static Listener[] Listeners(params string[] tags)
    {
        Hub.Clear();
        Listener.calls.Clear();
        return tags.Select(t => { var l = new GameObject(t).AddComponent<Listener>(); l.tag = t; return l; }).ToArray();
    }

    public static TheoryData<string, string[], string> Cases => new()
    {
        // subscriptions as "+a" / "-a" (a.ThingCallback) or "+a.o" (a.OtherCallback), in order; the calls of one raise
        { "order", ["+a", "+b", "+c"], "a:1 b:1 c:1" },
        { "added twice, removed once: runs once", ["+a", "+a", "-a"], "a:1" },
        { "the last-added match goes", ["+a", "+b", "+a", "-a"], "a:1 b:1" },
        { "same method, other object stays", ["+a", "+b", "-b"], "a:1" },
        { "other method of the same object stays", ["+a", "+a.o", "-a"], "a.other:1" },
        { "removing a missing one does nothing", ["+a", "-b", "-a.o", "+b"], "a:1 b:1" },
        { "removing more than added does nothing more", ["+a", "-a", "-a", "+b"], "b:1" },
        { "nobody subscribed", ["+a", "-a"], "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SubscriptionsRunInOrderAndRemovalTakesTheLastAddedMatch(string label, string[] steps, string expected)
    {
        using var host = HeadlessHost.Start(new HostOptions());
        var byTag = Listeners("a", "b", "c").ToDictionary(l => l.tag);
        foreach (var step in steps)
        {
            var l = byTag[step.Substring(1, 1)];
            Action<int> handler = step.EndsWith(".o", StringComparison.Ordinal) ? l.OtherCallback : l.ThingCallback;
            if (step[0] == '+') Hub.onThing += handler; else Hub.onThing -= handler;
        }
        Hub.Raise(1);
        Assert.Equal(expected, string.Join(" ", Listener.calls));
    }

    [Fact]
    public void ARaiseCallsOnlyTheSubscribersThatExistedWhenItBegan()
    {
        using var host = HeadlessHost.Start(new HostOptions());
        var ls = Listeners("a", "b", "late");
        Action<int> late = ls[2].ThingCallback;
        Hub.onThing += v => { Hub.onThing += late; Listener.calls.Add($"adder:{v}"); };
        Hub.onThing += ls[0].ThingCallback;
        Hub.onThing += v => { Hub.onThing -= ls[0].ThingCallback; Hub.onThing -= ls[1].ThingCallback; Listener.calls.Add($"remover:{v}"); };
        Hub.onThing += ls[1].ThingCallback;
        Hub.Raise(1);
        // added during the raise: not called; removed during the raise: still called in this one
        Assert.Equal("adder:1 a:1 remover:1 b:1", string.Join(" ", Listener.calls));
        Listener.calls.Clear();
        Hub.Raise(2);
        Assert.Equal("adder:2 remover:2 late:2", string.Join(" ", Listener.calls));
        Hub.Clear();
    }
}
