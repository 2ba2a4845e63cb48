namespace Tidefolk.Engine;

/// <summary>Anything the host draws in the world; lower sorting orders are drawn first, then older renderers first.</summary>
public abstract class Renderer : Component
{
    internal readonly long serial = EngineRuntime.Current.NextSerial();
    internal int worldSlot = -1;
    int order;
    RenderWorld? world;

    public int sortingOrder
    {
        get => order;
        set { if (order == value) return; order = value; world?.OrderChanged(); }
    }

    /// <summary>The renderer's own material (a copy the scene may replace; null draws the plain look).</summary>
    public Material? material { get; set; }
    public Material? sharedMaterial { get => material; set => material = value; }

    /// <summary>Drawn only while enabled on an active object.</summary>
    public bool isVisible => worldSlot >= 0;

    protected internal override void OnEnable()
    {
        world ??= RenderWorld.For(gameObject.runtime);
        world.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    /// <summary>Size in world units: the sprite's size times the object's scale (1×1 without a sprite).</summary>
    public Vector2 worldSize
    {
        get
        {
            var s = sprite?.size ?? Vector2.One;
            var l = transform.lossyScale;
            return new Vector2(s.X * l.X, s.Y * l.Y);
        }
    }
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
    public float widthMultiplier { get; set; } = 1f;
    public int positionCount
    {
        get => points.Count;
        set
        {
            if (value < 0) value = 0;
            while (points.Count < value) points.Add(Vector3.Zero);
            if (points.Count > value) points.RemoveRange(value, points.Count - value);
        }
    }
    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        for (int i = 0; i < positions.Length; i++) points[i] = positions[i];
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? points[index] : transform.TransformPoint(points[index]);

    /// <summary>Width and colour at a fraction 0..1 along the line.</summary>
    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * t) * widthMultiplier;
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);
}

public enum MeshShape { Sphere, Cube, Cylinder, Plane }

/// <summary>
/// A lit shape for the 3D view: a unit sphere (diameter 1), cube (edge 1), cylinder (diameter 1, height 1
/// along y) or plane (1×1 in x and z), scaled, rotated and placed by the object's transform.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public MeshShape shape { get; set; } = MeshShape.Sphere;
    public Color color { get; set; } = Color.white;

    /// <summary>Object-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }
}

/// <summary>The light of one run's 3D view: one directional light and an ambient share.</summary>
public sealed class LightingState
{
    Vector3 dir = Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.6f));
    float ambientShare = 0.35f;

    /// <summary>Direction the light travels in world space (normalised when set).</summary>
    public Vector3 direction { get => dir; set => dir = value.LengthSquared() > 0 ? Vector3.Normalize(value) : new Vector3(0, -1, 0); }
    public Color lightColor { get; set; } = Color.white;
    /// <summary>Share of the colour kept on the unlit side, 0..1.</summary>
    public float ambient { get => ambientShare; set => ambientShare = Math.Clamp(value, 0, 1); }
}

/// <summary>The light of the current run's 3D view.</summary>
public static class Lighting
{
    static LightingState L => EngineRuntime.Current.Lighting;

    /// <summary>Direction the light travels in world space (normalised when set).</summary>
    public static Vector3 direction { get => L.direction; set => L.direction = value; }
    public static Color lightColor { get => L.lightColor; set => L.lightColor = value; }
    /// <summary>Share of the colour kept on the unlit side, 0..1.</summary>
    public static float ambient { get => L.ambient; set => L.ambient = value; }
}

/// <summary>Named textures and floats a shader reads (the tiled background reads "_Texture2D" and "_Scale").</summary>
public sealed class Material
{
    /// <summary>Texture property of the tiled background.</summary>
    public const string TileTexture = "_Texture2D";
    /// <summary>Float property of the tiled background: repeats of the texture per world unit.</summary>
    public const string TileScale = "_Scale";

    /// <summary>Float property of a lit box's surface: <see cref="FinishWoodX"/>, <see cref="FinishWoodY"/> (wood whose
    /// grain runs along that axis) or <see cref="FinishPicture"/> (the tile texture laid over its front).</summary>
    public const string Finish = "_Finish";
    public const float FinishWoodX = 1f, FinishWoodY = 2f, FinishPicture = 3f;
    /// <summary>Float property of a finished box: the width of its rounded edges, in world units.</summary>
    public const string Bevel = "_Bevel";
    /// <summary>Float property of a wooden box: the width of its boards across the grain (0: one piece).</summary>
    public const string Plank = "_Plank";
    /// <summary>Float property of a picture box: how far its picture is paled toward the box's colour, 0..1.</summary>
    public const string Lift = "_Lift";

    readonly Dictionary<string, Texture> textures = new();
    readonly Dictionary<string, float> floats = new();
    public Material(string name) { this.name = name; }

    /// <summary>A copy with the same properties (what a scene assigns when it changes one renderer's look).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public string name { get; }
    public Color color { get; set; } = Color.white;
    public void SetTexture(string prop, Texture? t) { if (t == null) textures.Remove(prop); else textures[prop] = t; }
    public Texture? GetTexture(string prop) => textures.TryGetValue(prop, out var t) ? t : null;
    public void SetFloat(string prop, float v) => floats[prop] = v;
    public float GetFloat(string prop) => floats.TryGetValue(prop, out var v) ? v : 0f;
    public bool HasProperty(string prop) => textures.ContainsKey(prop) || floats.ContainsKey(prop);
    public bool HasFloat(string prop) => floats.ContainsKey(prop);

    /// <summary>A box of wood: grain along x (or y), rounded edges of <paramref name="bevel"/>, boards of <paramref name="plank"/>.</summary>
    public static Material Wood(bool grainAlongY, float bevel, float plank = 0f)
    {
        var m = new Material("Wood");
        m.SetFloat(Finish, grainAlongY ? FinishWoodY : FinishWoodX);
        m.SetFloat(Bevel, bevel);
        m.SetFloat(Plank, plank);
        return m;
    }

    /// <summary>A box whose front carries a picture repeated <paramref name="scale"/> times per world unit, paled by <paramref name="lift"/>.</summary>
    public static Material Picture(Texture texture, float scale, float lift)
    {
        var m = new Material("Picture");
        m.SetFloat(Finish, FinishPicture);
        m.SetTexture(TileTexture, texture);
        m.SetFloat(TileScale, scale);
        m.SetFloat(Lift, lift);
        return m;
    }

    /// <summary>The tiled-background look: a texture repeated _Scale times per world unit.</summary>
    public static Material TiledBackground(Texture texture, float scale)
    {
        var m = new Material("TiledBackground");
        m.SetTexture(TileTexture, texture);
        m.SetFloat(TileScale, scale);
        return m;
    }
}
