namespace Tidefolk.Engine;

/// <summary>Anything the host draws in the world; lower sorting orders are drawn first.</summary>
public abstract class Renderer : Component
{
    public int sortingOrder { get; set; }
    public Material? material { get; set; }
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
}

public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> points = new();
    public float startWidth { get; set; } = 0.05f;
    public float endWidth { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>Points are world positions (true) or local to the object (false).</summary>
    public bool useWorldSpace { get; set; } = true;
    public int positionCount
    {
        get => points.Count;
        set { while (points.Count < value) points.Add(Vector3.Zero); if (points.Count > value) points.RemoveRange(value, points.Count - value); }
    }
    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];
}

public enum MeshShape { Sphere, Cube, Cylinder, Plane }

/// <summary>A lit shape for the 3D view.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshShape shape { get; set; } = MeshShape.Sphere;
    public Color color { get; set; } = Color.white;
}

/// <summary>Named textures and floats a shader reads (the tiled background reads "_Texture2D" and "_Scale").</summary>
public sealed class Material
{
    readonly Dictionary<string, Texture> textures = new();
    readonly Dictionary<string, float> floats = new();
    public Material(string name) { this.name = name; }
    public string name { get; }
    public Color color { get; set; } = Color.white;
    public void SetTexture(string prop, Texture t) => textures[prop] = t;
    public Texture? GetTexture(string prop) => textures.TryGetValue(prop, out var t) ? t : null;
    public void SetFloat(string prop, float v) => floats[prop] = v;
    public float GetFloat(string prop) => floats.TryGetValue(prop, out var v) ? v : 0f;
    public bool HasProperty(string prop) => textures.ContainsKey(prop) || floats.ContainsKey(prop);
}

/// <summary>Scene camera. Screen origin bottom left, world y up, the camera at z = −10 looking toward +z.</summary>
public sealed class Camera : Component
{
    static Camera? mainCam;
    public static Camera? main => mainCam is { IsAlive: true } c && c.isActiveAndEnabled ? c : FindMain();
    static Camera? FindMain() { var all = GameObject.FindObjectsOfType<Camera>(); mainCam = all.Length > 0 ? all[0] : null; return mainCam; }

    public bool orthographic { get; set; } = true;
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public float aspect => (float)Screen.width / Screen.height;

    public Vector3 ScreenToWorldPoint(Vector3 screen) => Vector3.Zero;
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Zero;
    public Ray ScreenPointToRay(Vector3 screen) => new(transform.position, Vector3.UnitZ);
}
