using System.Numerics;
using Tidefolk.Engine;
using static Tidefolk.Engine.Tests.PhysicsKit;

namespace Tidefolk.Engine.Tests;

/// <summary>The step passes walk only the bodies switched on: bodies made, switched off and switched on again (between
/// frames or from a contact hook in the middle of the step's dispatch) are stepped exactly while they are on.</summary>
public class PhysicsLiveBodiesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodiesSwitchedOffOnOrMadeAreSteppedExactlyWhileOn(bool fromHook)
    {
        using var host = Host(1f / 60f);
        Container(Vector3.Zero, 6, 4, 2, kinematic: false);
        var lander = Ball("lander", new Vector3(0, 0.6f, 0), 0.5f, listen: true);
        var parked = Ball("parked", new Vector3(-2f, 3f, 0), 0.3f);      // switched off
        var waiting = Ball("waiting", new Vector3(2f, 3f, 0), 0.3f);     // switched off at once, on again later
        var blinking = Ball("blinking", new Vector3(1f, 3f, 0), 0.3f);   // off and on again before one step
        waiting.gameObject.SetActive(false);
        host.Step();
        Rigidbody? made = null;
        void Switch()
        {
            parked.gameObject.SetActive(false);
            waiting.gameObject.SetActive(true);
            blinking.gameObject.SetActive(false);
            blinking.gameObject.SetActive(true);
            made = Ball("made", new Vector3(-1f, 3f, 0), 0.3f);
        }
        if (fromHook)
        {
            // The lander's first contact with the floor switches the others within the step's dispatch.
            var log = lander.GetComponent<ContactLog>()!;
            log.onEvent = (_, kind, _) => { if (kind == "Enter" && made == null) Switch(); };
            Assert.True(host.RunUntil(() => made != null, 120));
        }
        else Switch();

        float parkedY = parked.transform.position.Y;
        float waitingY = waiting.transform.position.Y, blinkingY = blinking.transform.position.Y, madeY = made!.transform.position.Y;
        host.Step(20);
        Assert.Equal(parkedY, parked.transform.position.Y);
        // A third of a second of free fall is about half a unit: every body that is on has fallen, its transform with it.
        Assert.True(waitingY - waiting.transform.position.Y > 0.3f, $"waiting fell {waitingY - waiting.transform.position.Y}");
        Assert.True(blinkingY - blinking.transform.position.Y > 0.3f, $"blinking fell {blinkingY - blinking.transform.position.Y}");
        Assert.True(madeY - made.transform.position.Y > 0.3f, $"made fell {madeY - made.transform.position.Y}");

        // Switched on again, the parked ball starts where it was left and falls too.
        parked.gameObject.SetActive(true);
        host.Step(20);
        Assert.True(parkedY - parked.transform.position.Y > 0.3f, $"parked fell {parkedY - parked.transform.position.Y}");

        // A body made on its own, with nothing else switched in that frame, is stepped from the next step.
        var late = Ball("late", new Vector3(0f, 3.5f, 0), 0.3f);
        host.Step(20);
        Assert.True(3.5f - late.transform.position.Y > 0.3f, $"late fell {3.5f - late.transform.position.Y}");
    }
}
