using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

/// <summary>Contacts of bodies that go back to a pool and come out again (a merge retires two fruits and
/// takes one out), and of a trigger turned solid: every new life of a pair starts with an enter.</summary>
public class PhysicsPoolContactTests
{
    /// <summary>Log lines of one frame.</summary>
    static List<string> At(int frame) => ContactLog.lines.FindAll(l => int.Parse(l.Split(' ')[0]) == frame);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyRetiredAndRespawnedWhileStillTouchingStartsANewContact(bool insideHook)
    {
        using var host = Host(1f / 60f);
        ContactLog.lines.Clear();
        Box("floor", Vector3.Zero, new Vector2(10, 1), layer: Walls, listen: true);
        var ball = Ball("ball", new Vector3(0, 1, 0), 0.5f, listen: true);
        host.StepSeconds(0.5f);
        Assert.Contains($"{host.Runtime.Time.frameCount} ball Stay floor", ContactLog.lines);

        int respawnFrame = -1;
        if (insideHook)
        {
            // Out of the pool again at once, where it was, from its own contact hook.
            ball.GetComponent<ContactLog>()!.onEvent = (log, kind, _) =>
            {
                if (respawnFrame > 0) return;
                respawnFrame = Time.frameCount;
                log.gameObject.SetActive(false);
                log.gameObject.SetActive(true);
            };
            host.Step();
        }
        else
        {
            respawnFrame = host.Runtime.Time.frameCount;
            ball.gameObject.SetActive(false);
            ball.gameObject.SetActive(true);
        }
        Assert.True(respawnFrame > 0);
        host.Step();
        // The old pair is over for the floor, which stayed in its life; both sides hear the new pair begin.
        var next = At(respawnFrame + 1);
        Assert.Equal(new[] { "floor Exit ball", "floor Enter ball", "ball Enter floor" }, next.Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray());
        host.Step();
        Assert.Equal(new[] { "floor Stay ball", "ball Stay floor" }, At(respawnFrame + 2).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray());
    }

    sealed class SecondReceiver : Component
    {
        public readonly List<string> heard = new();
        protected internal override void OnCollisionEnter(Collision c) => heard.Add($"{Time.frameCount} Enter {c.collider.name}");
        protected internal override void OnCollisionStay(Collision c) => heard.Add($"{Time.frameCount} Stay {c.collider.name}");
        protected internal override void OnCollisionExit(Collision c) => heard.Add($"{Time.frameCount} Exit {c.collider.name}");
    }

    [Fact]
    public void ARetireAndRespawnInsideAHookLeavesNoStaleContactToDeliverThatFrame()
    {
        using var host = Host(1f / 60f);
        ContactLog.lines.Clear();
        Box("floor", Vector3.Zero, new Vector2(20, 1), layer: Walls, listen: true);
        var ball = Ball("ball", new Vector3(0, 1, 0), 0.5f, listen: true);
        var second = ball.gameObject.AddComponent<SecondReceiver>(); // a second hook on the same object, after the first
        Ball("other", new Vector3(0.99f, 1, 0), 0.5f, listen: true);  // touching the ball, side by side on the floor
        host.StepSeconds(0.3f);
        Assert.Contains(ContactLog.lines, l => l.EndsWith(" other Stay ball"));

        int respawnFrame = -1, heardBefore = -1;
        ball.GetComponent<ContactLog>()!.onEvent = (log, kind, _) =>
        {
            if (kind != "Stay" || respawnFrame > 0) return;
            respawnFrame = Time.frameCount;
            heardBefore = ContactLog.lines.Count;
            // The merge case: retire to the pool and take it straight out again somewhere else, in one hook.
            log.gameObject.SetActive(false);
            log.transform.position = new Vector3(6, 5, 0);
            log.gameObject.SetActive(true);
        };
        host.Step(20);
        Assert.True(respawnFrame > 0);
        // Nothing of the ball's old contacts is delivered after the hook, to it, to its other hook or to the fruit it touched.
        var rest = ContactLog.lines.Skip(heardBefore).Where(l => int.Parse(l.Split(' ')[0]) == respawnFrame).ToArray();
        Assert.DoesNotContain(rest, l => l.Contains(" ball"));
        Assert.DoesNotContain(second.heard, l => int.Parse(l.Split(' ')[0]) >= respawnFrame);
        // The next frame ends both old pairs for the sides that stayed; the ball itself never hears of them again.
        var next = At(respawnFrame + 1);
        Assert.Contains($"{respawnFrame + 1} floor Exit ball", next);
        Assert.Contains($"{respawnFrame + 1} other Exit ball", next);
        var later = ContactLog.lines.FindAll(l => int.Parse(l.Split(' ')[0]) > respawnFrame);
        Assert.DoesNotContain(later, l => l.Contains(" ball Stay") || l.Contains(" ball Exit") || l.EndsWith(" Stay ball"));
    }

    [Fact]
    public void ATriggerTurnedSolidReportsSolidContactsFromANewEnter()
    {
        using var host = Host(1f / 60f);
        ContactLog.lines.Clear();
        var zone = Box("zone", Vector3.Zero, new Vector2(2, 2), trigger: true, listen: true);
        var ball = Ball("ball", Vector3.Zero, 0.5f, listen: true);
        ball.useGravity = false;
        host.Step(3);
        Assert.Equal(new[] { "zone TriggerEnter ball", "ball TriggerEnter zone" },
            At(1).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray());
        Assert.DoesNotContain(ContactLog.lines, l => !l.Contains("Trigger"));

        int switchedAt = host.Runtime.Time.frameCount;
        zone.GetComponent<BoxCollider>()!.isTrigger = false;
        host.Step();
        // The trigger pair ends and a solid one begins, in this order, on both sides.
        Assert.Equal(new[] { "zone TriggerExit ball", "ball TriggerExit zone", "zone Enter ball", "ball Enter zone" },
            At(switchedAt + 1).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray());
        host.Step();
        Assert.DoesNotContain(At(switchedAt + 2), l => l.Contains("Trigger"));
        Assert.Contains($"{switchedAt + 2} ball Stay zone", ContactLog.lines);
    }
}
