namespace Tidefolk.Game;

/// <summary>
/// A fruit's rank mark (<see cref="RankMarkArt"/>), shown while the player's fruit marks are on. It stays upright and
/// at the fruit's lower right however the fruit rolls, so a 6 never reads as a 9.
/// </summary>
public sealed class FruitMark : Component
{
    /// <summary>Where the mark sits from the fruit's centre, in world units (turning with nothing).</summary>
    public Vector3 offset;

    /// <summary>Adds the mark to a fruit template: <paramref name="diameter"/> the fruit's, <paramref name="front"/> how far
    /// in front of the fruit's centre it is drawn (a 3D ball's radius; 0 on the flat board).</summary>
    internal static FruitMark Attach(GameObject fruit, FruitLook look, float diameter, float front, int sortingOrder)
    {
        var go = new GameObject("RankMark", fruit.transform);
        float size = MathF.Max(0.5f * diameter, 0.28f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = RankMarkArt.For(look, size);
        sr.sortingOrder = sortingOrder;
        var mark = go.AddComponent<FruitMark>();
        mark.offset = new Vector3(0.3f * diameter, -0.3f * diameter, -front * 1.05f);
        return mark;
    }

    protected override void Awake()
    {
        if (!AccessSettings.marks) gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent == null) return;
        var s = parent.lossyScale;
        transform.position = parent.position + new Vector3(offset.X * s.X, offset.Y * s.Y, offset.Z * s.Z);
        transform.rotation = Quaternion.Identity;
    }

    /// <summary>Shows or hides the marks of every fruit of the run, pooled ones too.</summary>
    public static void ShowAll(bool on)
    {
        if (!EngineRuntime.HasCurrent) return;
        foreach (var m in GameObject.FindObjectsOfType<FruitMark>(true))
            if (m.IsAlive) m.gameObject.SetActive(on);
    }
}
