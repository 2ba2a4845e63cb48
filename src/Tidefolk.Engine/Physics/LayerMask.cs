namespace Tidefolk.Engine;

/// <summary>Named layers (32 at most) and masks of the current run. An object's layer is the collision category of its colliders.</summary>
public static class LayerMask
{
    static PhysicsSettings P => EngineRuntime.Current.Physics;
    public static int NameToLayer(string name) => P.NameToLayer(name);
    public static string LayerToName(int layer) => P.LayerToName(layer);
    public static int GetMask(params string[] layerNames)
    {
        var p = P;
        int m = 0;
        foreach (var n in layerNames) { int l = p.NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    /// <summary>Names a free layer (scenes call this for their own layers).</summary>
    public static int Define(string name) => P.Define(name);
    /// <summary>Names a given layer (a game's fixed layers).</summary>
    public static int Define(string name, int layer) => P.Define(name, layer);
    public const int AllLayers = ~0;
}
