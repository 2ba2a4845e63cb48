/*
 * Checks Camera's conversions between world points, screen pixels and rays against values worked
 * out by hand, in orthographic and perspective projection. MakeCamera builds the fixture for each
 * test: it makes a new runtime current, sizes the screen, then places and configures a camera, and
 * Near compares vectors by distance. The tests share one set of conventions: pixels start at the
 * bottom left, an unrotated camera looks along +Z, and the z of a screen point is its distance in
 * front of the camera.
 */
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// The runtime must be current before the screen is sized and the object created. Starting from
    /// a new one also keeps earlier cameras out, which the final null check on Camera.main relies
    /// on.
    /// </summary>
    static Camera MakeCamera(int w, int h, Vector3 pos, bool ortho = true, float size = 5f, float fov = 60f, float xTiltDeg = 0)
    {
        new EngineRuntime().MakeCurrent();
        Screen.SetSize(w, h);
        var go = new GameObject("Main Camera");
        go.transform.position = pos;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xTiltDeg * MathF.PI / 180);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = size;
        cam.fieldOfView = fov;
        return cam;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(540, 960, 5f)]
    [InlineData(1080, 2400, 5.8f)]
    [InlineData(1920, 1080, 4.5f)]
    public void OrthographicScreenCornersMapToTheVisibleRectangleWithTheOriginBottomLeft(int w, int h, float size)
    {
        var cam = MakeCamera(w, h, new Vector3(0, -0.6f, -10), size: size);
        // orthographicSize is half the visible height, so half the width is size times the aspect:
        // 5 * 540 / 960 = 2.8125. Multiplying by the float first avoids the integer division w /
        // h, which would give 0 for a portrait screen.
        float halfW = size * w / h;
        Near(new Vector3(-halfW, -0.6f - size, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(halfW, -0.6f + size, 0), cam.ScreenToWorldPoint(new Vector3(w, h, 10)));
        Near(new Vector3(0, -0.6f, 0), cam.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, 10)));
        // z of the input is the distance in front of the camera
        Near(new Vector3(0, -0.6f, -7), cam.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, 3)));
    }

    /// <summary>
    /// Pairs of orthographic flag and tilt in degrees, used by both the round-trip test and the
    /// matrix test.
    /// </summary>
    public static TheoryData<bool, float> Projections => new() { { true, 0f }, { false, 0f }, { false, 7f }, { true, 30f } };

    [Theory]
    [MemberData(nameof(Projections))]
    public void WorldToScreenAndBackIsTheSamePoint(bool ortho, float tilt)
    {
        var cam = MakeCamera(540, 960, new Vector3(0.3f, 0.6f, -10), ortho, 5, 60, tilt);
        Vector3[] points = [new(0, 0, 0), new(1.5f, -2, 0), new(-2.2f, 3.1f, 0.5f), new(0.4f, 0.2f, 4)];
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            // The whole of s goes back in, because its z carries the depth; without it a pixel
            // would only fix a line through the world.
            Near(p, cam.ScreenToWorldPoint(s));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HigherOnTheScreenIsHigherInTheWorldAndRightIsRight(bool ortho)
    {
        var cam = MakeCamera(540, 960, new Vector3(0, 0, -10), ortho);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // A point straight ahead lands in the middle of the 540 x 960 screen, and its z is the 10
        // units between the camera and the origin.
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(upRight.X > centre.X && upRight.Y > centre.Y);
    }

    [Fact]
    public void OrthographicRaysRunAlongTheCameraForwardFromTheNearPlane()
    {
        var cam = MakeCamera(540, 960, new Vector3(0, -0.6f, -10));
        var ray = cam.ScreenPointToRay(new Vector3(100, 200, 0));
        Near(Vector3.UnitZ, ray.direction);
        var onBoard = cam.ScreenToWorldPoint(new Vector3(100, 200, 10));
        // Orthographic rays are parallel to the view, so the origin shares x and y with the point
        // on the board and differs only in z.
        Near(new Vector3(onBoard.X, onBoard.Y, -10 + cam.nearClipPlane), ray.origin);
    }

    [Fact]
    public void PerspectiveRayThroughAProjectedPointPassesThroughIt()
    {
        var cam = MakeCamera(540, 960, new Vector3(0, 1, -11), ortho: false, fov: 60, xTiltDeg: 7);
        var p = new Vector3(1.2f, -0.8f, 0);
        var s = cam.WorldToScreenPoint(p);
        var ray = cam.ScreenPointToRay(new Vector3(s.X, s.Y, 0));
        var toP = p - ray.origin;
        // Projects p onto the ray, which needs a direction of unit length. If the ray missed p,
        // the nearest point found this way would differ from p.
        float along = Vector3.Dot(toP, ray.direction);
        Near(p, ray.origin + ray.direction * along);
        // The plane is z = 0, where p lies, so the hit must be p itself.
        Assert.True(cam.ScreenToPlane(new Vector2(s.X, s.Y), 0, out var hit));
        Near(p, hit);
    }

    [Fact]
    public void TheCentreRayOfATiltedCameraLooksAlongItsForward()
    {
        var cam = MakeCamera(540, 960, new Vector3(0, 0.6f, -10), ortho: false, xTiltDeg: 7);
        var ray = cam.ScreenPointToRay(new Vector3(270, 480, 0));
        // Turning +Z by 7 degrees about x gives roughly (0, -0.122, 0.993).
        Near(cam.transform.forward, ray.direction);
        // A positive tilt about x looks down toward the board.
        Assert.True(ray.direction.Y < 0);
    }

    [Theory]
    [MemberData(nameof(Projections))]
    public void TheDrawingMatricesPutPointsWhereTheConversionsDo(bool ortho, float tilt)
    {
        // The host draws with these matrices; the game converts with the conversions. They must agree.
        var cam = MakeCamera(540, 960, new Vector3(0.2f, 0.6f, -10), ortho, 5, 50, tilt);
        var vp = cam.viewProjectionMatrix;
        foreach (var p in new[] { new Vector3(1, 2, 0), new Vector3(-2, -3, 1), Vector3.Zero })
        {
            // System.Numerics multiplies the vector as a row on the left, so the combined matrix
            // applies the view first and then the projection. Dividing by W afterwards is what
            // gives perspective its foreshortening.
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var s = cam.WorldToScreenPoint(p);
            // Maps -1..1 to pixels: 0 becomes 270 across and 480 up.
            Assert.Equal((ndc.X + 1) / 2 * 540, s.X, 2);
            Assert.Equal((ndc.Y + 1) / 2 * 960, s.Y, 2);
            Assert.InRange(ndc.Z, -1, 1);
        }
    }

    [Fact]
    public void AViewportCameraConvertsWithinItsOwnRectangle()
    {
        var cam = MakeCamera(1000, 1000, new Vector3(0, 0, -10), size: 2);
        // The rect is in fractions of the screen, so this is the bottom right quarter, while pixel
        // coordinates still count from the corner of the full screen. With a size of 2 and an
        // aspect of 1, the view spans -2 to 2 both ways, which puts its left bottom corner at
        // pixel (500, 0) and its centre at (750, 250).
        cam.rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        Assert.Equal(new Rect(500, 0, 500, 500), cam.pixelRect);
        Assert.Equal(1f, cam.aspect);
        Near(new Vector3(-2, -2, 0), cam.ScreenToWorldPoint(new Vector3(500, 0, 10)));
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(750, s.X, 2);
        Assert.Equal(250, s.Y, 2);
    }

    [Fact]
    public void MainIsTheTaggedCameraAndDisabledCamerasDropOut()
    {
        var first = MakeCamera(540, 960, new Vector3(0, 0, -10));
        var second = new GameObject("Other") { tag = "MainCamera" }.AddComponent<Camera>();
        // The tagged camera wins although it was made later. MakeCamera sets no tag, so the next
        // check expects an untagged camera to take over once this one is inactive.
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Null(Camera.main);
    }
}
