namespace Tidefolk.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// computed through the parent chain on demand (hierarchies in the game are shallow).
/// World y is up; the board is the plane z = 0.
/// </summary>
public sealed class Transform
{
    internal Transform? parentT;
    internal readonly List<Transform> childList = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public string name => gameObject.name;
    public Transform? parent => parentT;
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];
    /// <summary>Gives the list of children room for <paramref name="count"/> of them now, so that objects parented
    /// here later (a pooled effect lent to this object) do not grow it in play.</summary>
    public void ReserveChildren(int count)
    {
        if (childList.Capacity < count) childList.Capacity = count;
    }
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }

    /// <summary>Bumped on every change of this transform's local values, for renderers and bodies that cache.</summary>
    public int version { get; private set; }

    // Setting the value a transform already holds (to the bit) is no change: game code that places an object every
    // frame where it already stands (a held fruit under a still pointer) leaves the version alone.
    public Vector3 localPosition { get => localPos; set { if (Same(localPos, value)) return; localPos = value; version++; if (watched) Changed(); } }
    public Quaternion localRotation { get => localRot; set { if (Same(localRot, value)) return; localRot = value; version++; if (watched) Changed(); if (uiPlaced) UiChanged(); } }
    public Vector3 localScale { get => localScl; set { if (Same(localScl, value)) return; localScl = value; version++; if (watched) Changed(); if (uiPlaced) UiChanged(); } }

    /// <summary>The object has a RectTransform, which takes its scale and turn from here: their changes count as UI
    /// changes (<see cref="EngineRuntime.uiChanges"/>) while the object is active (an inactive one is not walked).</summary>
    internal bool uiPlaced;

    void UiChanged() { if (gameObject.activeInHierarchy) gameObject.runtime.uiChanges++; }

    static bool Same(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>The transform carries a body or a collider, or is above one: its changes are counted in
    /// <see cref="PhysicsSettings.watchedChanges"/>, so the physics passes skip their checks while nothing changed.
    /// Every transform above a watched one is watched too.</summary>
    internal bool watched;
    /// <summary>The physics frame check that last walked a body on this transform (it tells bodies under bodies).</summary>
    internal int nestMark;

    internal void Changed() => gameObject.runtime.Physics.watchedChanges++;

    /// <summary>Watches this transform and every one above it.</summary>
    internal void Watch()
    {
        for (var t = this; t != null && !t.watched; t = t.parentT) t.watched = true;
    }

    public Vector3 position
    {
        get => parentT == null ? localPos : parentT.TransformPoint(localPos);
        set => localPosition = parentT == null ? value : parentT.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentT == null ? localRot : CourseMath.Normalize(CourseMath.Multiply(parentT.rotation, localRot));
        set => localRotation = parentT == null ? value : CourseMath.Normalize(CourseMath.Multiply(CourseMath.Inverse(parentT.rotation), value));
    }

    /// <summary>World scale, ignoring rotation skew (lossyScale).</summary>
    public Vector3 lossyScale => parentT == null ? localScl : parentT.lossyScale * localScl;

    /// <summary>Rotation about z in degrees, (−180, 180].</summary>
    public float eulerZ
    {
        get => ZDegrees(rotation);
        set => rotation = CourseMath.AxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Vector3 right => CourseMath.Rotate(Vector3.UnitX, rotation);
    public Vector3 up => CourseMath.Rotate(Vector3.UnitY, rotation);
    public Vector3 forward => CourseMath.Rotate(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = CourseMath.Rotate(local * localScl, localRot) + localPos;
        return parentT == null ? p : parentT.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parentT == null ? world : parentT.InverseTransformPoint(world);
        p = CourseMath.Rotate(p - localPos, CourseMath.Inverse(localRot));
        return new Vector3(Div(p.X, localScl.X), Div(p.Y, localScl.Y), Div(p.Z, localScl.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        var wp = position; var wr = rotation; var ws = lossyScale;
        if (parentT != null) parentT.childList.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);
        parentT = newParent;
        if (newParent != null)
        {
            newParent.childList.Add(this);
            gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else gameObject.scene?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        version++;
        gameObject.runtime.uiChanges++;
        if (watched)
        {
            parentT?.Watch(); // what is above a watched transform is watched too
            Changed();
            gameObject.runtime.Physics.parentChanges++;
        }
        gameObject.ParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in childList) if (c.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentT) if (t == other) return true;
        return false;
    }

    /// <summary>Rotation about z of a quaternion, in degrees.</summary>
    public static float ZDegrees(Quaternion q)
    {
        float siny = 2f * (q.W * q.Z + q.X * q.Y);
        float cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        return CourseMath.Atan2(siny, cosy) * 180f / MathF.PI;
    }

    public static Quaternion FromZDegrees(float degrees) => CourseMath.AxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}
