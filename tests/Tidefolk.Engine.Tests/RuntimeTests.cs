/*
 * Checks that engine state such as the screen, random numbers and layers belongs to the current
 * EngineRuntime, and that services and layer names follow their registration rules. The static
 * facades work on the current runtime, so tests that need none, or a separate one, run their body
 * through Detached. Starting a HeadlessHost makes its runtime current, and disposing it brings the
 * previous one back.
 */
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class RuntimeTests
{
    /// <summary>Runs <paramref name="body"/> on a thread that inherits no current runtime.</summary>
    static T Detached<T>(Func<T> body)
    {
        // The current runtime would otherwise flow to the pool thread with the execution context.
        // Blocking here keeps the using on the thread that suppressed the flow, as undoing it
        // requires, and GetResult rethrows the body's own exception unwrapped.
        using (ExecutionContext.SuppressFlow()) return Task.Run(body).GetAwaiter().GetResult();
    }

    [Fact]
    public void WithoutARunningRuntimeTheFacadesFailWithAClearError()
    {
        var e = Detached(() => Record.Exception(() => Screen.width));
        var error = Assert.IsType<InvalidOperationException>(e);
        Assert.Contains("No engine runtime is running", error.Message);
        Assert.False(Detached(() => EngineRuntime.HasCurrent));
    }

    [Fact]
    public void RunsSideBySideKeepTheirOwnStateAndAClosedHostGivesBackTheRuntimeBefore()
    {
        var outer = new EngineRuntime().MakeCurrent();
        Screen.SetSize(300, 400);
        Rng.Seed(1);
        // Both runs seed with 1, so the first draw of the other run must equal this one.
        int outerDraw = Rng.Below(1_000_000);
        var other = Detached(() =>
        {
            using var host = HeadlessHost.Start(new HostOptions { ScreenWidth = 800, ScreenHeight = 600, Seed = 1 });
            LayerMask.Define("Mine", 12);
            Physics.IgnoreLayerCollision(12, 0);
            return (Screen.width, Rng.Below(1_000_000), LayerMask.NameToLayer("Mine"));
        });
        Assert.Equal((800, outerDraw, 12), other); // its own screen and its own seeded sequence
        Assert.Equal(300, Screen.width);
        Assert.Equal(-1, LayerMask.NameToLayer("Mine"));
        Assert.False(Physics.GetIgnoreLayerCollision(12, 0));

        // This host starts where outer is current, so its disposal has a runtime to return to; 540
        // is the screen width with default options.
        using (var host = HeadlessHost.Start(new HostOptions()))
        {
            Assert.Same(host.Runtime, EngineRuntime.Current);
            Assert.Equal(540, Screen.width);
        }
        Assert.Same(outer, EngineRuntime.Current);
    }

    interface IGreeter { string Hello(); }
    sealed class Greeter(string word) : IGreeter { public string Hello() => word; }

    [Fact]
    public void TheServiceRegistryFindsAServiceByTheTypeItWasRegisteredAs()
    {
        var services = new EngineRuntime().Services;
        Assert.Null(services.TryGet<IGreeter>());
        var missing = Assert.Throws<InvalidOperationException>(() => services.Get<IGreeter>());
        Assert.Contains(nameof(IGreeter), missing.Message);
        services.Set<IGreeter>(new Greeter("hi"));
        Assert.Equal("hi", services.Get<IGreeter>().Hello());
        Assert.Null(services.TryGet<Greeter>()); // registered as the interface only
        services.Set<IGreeter>(new Greeter("ho")); // replaced
        Assert.Equal("ho", services.Get<IGreeter>().Hello());
        Assert.True(services.Remove<IGreeter>());
        Assert.False(services.Has<IGreeter>());
    }

    [Theory]
    [InlineData("Walls", 8, null)]
    [InlineData("Walls", 3, "already layer 8")]  // the name has a layer
    [InlineData("Other", 8, "already 'Walls'")]   // the layer has a name
    [InlineData("Far", 32, "0 to 31")]
    public void NamingAFixedLayerRefusesAClash(string name, int layer, string? error)
    {
        var settings = new PhysicsSettings();
        settings.Define("Walls", 8);
        var e = Record.Exception(() => settings.Define(name, layer));
        if (error == null) { Assert.Null(e); Assert.Equal(layer, settings.NameToLayer(name)); }
        else Assert.Contains(error, e!.Message);
        // Walls holds 8, so the next free layer is 9. Getting 9 after a refused call too shows
        // that the refusal left no layer taken.
        Assert.Equal(9, settings.Define("Next")); // free user layers follow
    }
}
