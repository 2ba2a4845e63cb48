namespace Tidefolk.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Scene camera. Screen positions are pixels with the origin at the bottom left of the screen; world y is up;
/// the camera looks along its transform's forward (+z with no rotation), as the game's camera at z = −10 does.
/// Camera space is left-handed like the world: x right, y up, z forward.
/// </summary>
public sealed class Camera : Component
{
    internal readonly long serial = EngineRuntime.Current.NextSerial();
    RenderWorld? world;
    float depthValue;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera of the current runtime.</summary>
    public static Camera? main => RenderWorld.Current.MainCamera;

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.Current.SortedCameras;

    public bool orthographic { get; set; } = true;
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = ~0;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth { get => depthValue; set { depthValue = value; world?.CameraOrderChanged(); } }
    /// <summary>Viewport as fractions of the screen, origin bottom left; (0, 0, 1, 1) is the whole screen.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Viewport in pixels, origin bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            var r = rect;
            float x0 = Math.Clamp(r.x, 0, 1), y0 = Math.Clamp(r.y, 0, 1);
            float x1 = Math.Clamp(r.x + r.width, 0, 1), y1 = Math.Clamp(r.y + r.height, 0, 1);
            int w = Screen.width, h = Screen.height;
            return new Rect(x0 * w, y0 * h, MathF.Max(1, (x1 - x0) * w), MathF.Max(1, (y1 - y0) * h));
        }
    }

    public float aspect { get { var p = pixelRect; return p.width / p.height; } }

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable()
    {
        world ??= RenderWorld.For(gameObject.runtime);
        world.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);

    // ------------------------------------------------------------------ matrices
    // System.Numerics row-vector convention: clip = (world, 1) × worldToCamera × projection.

    /// <summary>World to view space. View space is right-handed as OpenGL wants it: the camera looks down −z.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(camToWorld, out var worldToCam);
            return worldToCam * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space, OpenGL style (depth −1 at the near plane, +1 at the far plane).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            var m = new Matrix4x4();
            if (orthographic)
            {
                float h = orthographicSize, w = h * a;
                m.M11 = 1 / w;
                m.M22 = 1 / h;
                m.M33 = -2 / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1;
            }
            else
            {
                float ty = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
                m.M11 = ty / a;
                m.M22 = ty;
                m.M33 = -(f + n) / (f - n);
                m.M34 = -1;
                m.M43 = -2 * f * n / (f - n);
            }
            return m;
        }
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // ------------------------------------------------------------------ conversions

    /// <summary>
    /// A screen point (pixels, origin bottom left) to the world. <c>screen.Z</c> is the distance from the camera along its
    /// forward axis; for a camera at z = −10 looking at the board, z = 10 gives a point on the board.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCameraLocal(screen.X, screen.Y, screen.Z);
        var t = transform;
        return t.position + CourseMath.Rotate(local, t.rotation);
    }

    /// <summary>A world point to the screen: x, y in pixels (origin bottom left), z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        var local = CourseMath.Rotate(world - t.position, CourseMath.Inverse(t.rotation));
        var p = pixelRect;
        float nx, ny;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            nx = local.X / w; ny = local.Y / h;
        }
        else
        {
            float tan = CourseMath.Tan(fieldOfView * MathF.PI / 360f);
            float z = local.Z;
            if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
            nx = local.X / (z * tan * aspect); ny = local.Y / (z * tan);
        }
        return new Vector3(p.x + (nx + 1) * 0.5f * p.width, p.y + (ny + 1) * 0.5f * p.height, local.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var t = transform;
        Vector3 originLocal, dirLocal;
        if (orthographic)
        {
            originLocal = ScreenToCameraLocal(screen.X, screen.Y, nearClipPlane);
            dirLocal = Vector3.UnitZ;
        }
        else
        {
            var far = ScreenToCameraLocal(screen.X, screen.Y, 1f);
            dirLocal = Vector3.Normalize(far);
            originLocal = far * nearClipPlane;
        }
        return new Ray(t.position + CourseMath.Rotate(originLocal, t.rotation), CourseMath.Rotate(dirLocal, t.rotation));
    }

    /// <summary>Where the ray through a screen point meets the plane z = <paramref name="planeZ"/> (the board), if it does.</summary>
    public bool ScreenToPlane(Vector2 screen, float planeZ, out Vector3 point)
    {
        var ray = ScreenPointToRay(new Vector3(screen, 0));
        point = default;
        if (MathF.Abs(ray.direction.Z) < 1e-6f) return false;
        float d = (planeZ - ray.origin.Z) / ray.direction.Z;
        if (d < 0) return false;
        point = ray.origin + ray.direction * d;
        return true;
    }

    Vector3 ScreenToCameraLocal(float sx, float sy, float distance)
    {
        var p = pixelRect;
        float nx = (sx - p.x) / p.width * 2 - 1;
        float ny = (sy - p.y) / p.height * 2 - 1;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            return new Vector3(nx * w, ny * h, distance);
        }
        float tan = CourseMath.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector3(nx * distance * tan * aspect, ny * distance * tan, distance);
    }
}
