using System.Numerics;
using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>A box's outline on the screen: the hull of its corners, each side one of its edges, bounded from the front
/// by the face the renderer lights the outline's strip with.</summary>
public sealed class BoxHullTests
{
    static readonly Vector3 Eye = new(0, 0, -10);

    /// <summary>The unit box turned by yaw and pitch (degrees), scaled and placed, seen from <see cref="Eye"/> looking along +z.</summary>
    static (Vector3[] world, Vector2[] screen, Matrix4x4 model) Box(float yaw, float pitch, Vector3 at, Vector3 scale)
    {
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0) * Matrix4x4.CreateTranslation(at);
        var world = new Vector3[8];
        var screen = new Vector2[8];
        for (int k = 0; k < 8; k++)
        {
            world[k] = Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), model);
            var v = world[k] - Eye;
            screen[k] = new Vector2(v.X / v.Z, v.Y / v.Z) * 500;
        }
        return (world, screen, model);
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 4)]     // face on: the near face is the outline
    [InlineData(30f, 0f, 0f, 0f, 6)]    // turned about y: two faces and their tops and bottoms
    [InlineData(30f, 25f, 0f, 0f, 6)]   // turned both ways: three faces show
    [InlineData(0f, 0f, -6f, 0f, 6)]    // straight but far to the left: its right side shows too
    [InlineData(0f, 0f, -6f, 5f, 6)]    // to the lower left: its right side and top
    [InlineData(45f, 0f, 0f, 0f, 6)]    // an edge towards the eye
    public void TheHullRunsAnticlockwiseAlongEdgesAndHoldsEveryCorner(float yaw, float pitch, float x, float y, int sides)
    {
        var (world, screen, model) = Box(yaw, pitch, new Vector3(x, y, 0), new Vector3(1.6f, 1.2f, 0.8f));
        Span<int> hull = stackalloc int[9];
        int n = BoxHull.Of(screen, hull);
        Assert.Equal(sides, n);
        for (int e = 0; e < n; e++)
        {
            int a = hull[e], b = hull[(e + 1) % n];
            Assert.True((a ^ b) is 1 or 2 or 4, $"hull side {a}->{b} is not an edge of the box");
            for (int k = 0; k < 8; k++)
                Assert.True(Cross(screen[a], screen[b], screen[k]) >= -1e-3f, $"corner {k} lies outside hull side {a}->{b} (not anticlockwise, or not a hull)");
            int face = BoxHull.FrontFace(a, b, world, model, Eye, Vector3.UnitZ, ortho: false);
            Assert.True(face >= 0, $"no face in front along {a}->{b}");
            int axis = face >> 1, side = face & 1;
            Assert.True((a >> axis & 1) == side && (b >> axis & 1) == side, $"face {face} does not hold edge {a}->{b}");
            var mid = Vector3.Zero;
            for (int k = 0; k < 8; k++) if ((k >> axis & 1) == side) mid += world[k] / 4;
            Assert.True(Vector3.Dot(mid - Vector3.Transform(Vector3.Zero, model), mid - Eye) < 0, $"face {face} faces away from the eye");
        }
    }

    [Fact]
    public void CornersThatAreNotAnEdgeHaveNoFace()
    {
        var (world, _, model) = Box(30, 25, Vector3.Zero, Vector3.One);
        Assert.Equal(-1, BoxHull.FrontFace(0, 3, world, model, Eye, Vector3.UnitZ, ortho: false)); // a face's diagonal
        Assert.Equal(-1, BoxHull.FrontFace(0, 7, world, model, Eye, Vector3.UnitZ, ortho: false)); // through the box
    }

    [Fact]
    public void ABoxSeenEdgeOnAsALineHasNoOutline()
    {
        // Every corner on one line (a box flattened to nothing across the view): nothing to smooth, and no failure.
        var screen = new Vector2[8];
        for (int k = 0; k < 8; k++) screen[k] = new Vector2(k & 1, 0);
        Span<int> hull = stackalloc int[9];
        Assert.True(BoxHull.Of(screen, hull) < 3);
    }
}
