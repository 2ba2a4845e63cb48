namespace Tidefolk.Engine;

/// <summary>
/// The enabled renderers and cameras of one runtime, kept up to date by their OnEnable/OnDisable,
/// so a host can draw a frame without searching the scene or allocating.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    bool renderersSorted = true, camerasSorted = true;
    int antiAliasingSamples;

    internal RenderWorld() { }

    public static RenderWorld For(EngineRuntime rt) => rt.RenderWorld;

    public static RenderWorld Current => EngineRuntime.Current.RenderWorld;

    /// <summary>Multisample count asked for by the game (0 or 2; 4 and 8 are accepted too).</summary>
    /// <summary>Anti-aliasing chosen outside the game (a command-line option) for this run; when set it wins.</summary>
    public int? antiAliasingOverride { get; set; }

    public int antiAliasing
    {
        get => antiAliasingSamples;
        set => antiAliasingSamples = value switch { <= 1 => 0, 2 or 3 => 2, 4 or 5 or 6 or 7 => 4, _ => 8 };
    }

    /// <summary>Enabled renderers on active objects, by sorting order, then creation order.</summary>
    public IReadOnlyList<Renderer> SortedRenderers
    {
        get
        {
            if (!renderersSorted) { SortRenderers(); renderersSorted = true; }
            return renderers;
        }
    }

    /// <summary>Enabled cameras on active objects, by depth (drawn first to last), then creation order.</summary>
    public IReadOnlyList<Camera> SortedCameras
    {
        get
        {
            if (!camerasSorted) { SortCameras(); camerasSorted = true; }
            return cameras;
        }
    }

    internal void Add(Renderer r) { if (r.worldSlot >= 0) return; r.worldSlot = renderers.Count; renderers.Add(r); renderersSorted = false; }

    internal void Remove(Renderer r)
    {
        int i = r.worldSlot;
        if (i < 0) return;
        renderers.RemoveAt(i); // keeps the order; the list is short and changes rarely
        for (int k = i; k < renderers.Count; k++) renderers[k].worldSlot = k;
        r.worldSlot = -1;
    }

    internal void OrderChanged() => renderersSorted = false;
    internal void CameraOrderChanged() => camerasSorted = false;

    internal void Add(Camera c) { if (!cameras.Contains(c)) { cameras.Add(c); camerasSorted = false; } }
    internal void Remove(Camera c) => cameras.Remove(c);

    void SortRenderers()
    {
        // Insertion sort: stable, allocation-free and linear on the nearly sorted list of a running game.
        var l = renderers;
        for (int i = 1; i < l.Count; i++)
        {
            var x = l[i];
            int j = i - 1;
            while (j >= 0 && Before(x, l[j])) { l[j + 1] = l[j]; j--; }
            l[j + 1] = x;
        }
        for (int i = 0; i < l.Count; i++) l[i].worldSlot = i;
    }

    static bool Before(Renderer a, Renderer b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.serial < b.serial;

    void SortCameras()
    {
        var l = cameras;
        for (int i = 1; i < l.Count; i++)
        {
            var x = l[i];
            int j = i - 1;
            while (j >= 0 && (x.depth < l[j].depth || (x.depth == l[j].depth && x.serial < l[j].serial))) { l[j + 1] = l[j]; j--; }
            l[j + 1] = x;
        }
    }

    /// <summary>The camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].gameObject.CompareTag("MainCamera")) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }
}

/// <summary>Run-time quality settings.</summary>
public static class QualitySettings
{
    /// <summary>Multisample anti-aliasing the game asks for: 0 (off) or 2 samples; the window host applies it on the next frame.</summary>
    public static int antiAliasing { get => RenderWorld.Current.antiAliasing; set => RenderWorld.Current.antiAliasing = value; }

    /// <summary>A setting chosen outside the game (a command-line option): when set it wins over <see cref="antiAliasing"/>.</summary>
    public static int? antiAliasingOverride { get => RenderWorld.Current.antiAliasingOverride; set => RenderWorld.Current.antiAliasingOverride = value; }

    /// <summary>The anti-aliasing to draw with: the override if there is one, else the game's.</summary>
    public static int effectiveAntiAliasing(RenderWorld world) =>
        world.antiAliasingOverride is int forced ? (forced <= 1 ? 0 : forced) : world.antiAliasing;
}
