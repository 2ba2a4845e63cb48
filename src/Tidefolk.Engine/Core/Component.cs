using System.Collections;

namespace Tidefolk.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks in this order:
/// Awake (when the object is first active), OnEnable, Start (before the first Update),
/// Update / FixedUpdate / LateUpdate every frame or step, OnDisable, OnDestroy.
/// Only hooks a subclass overrides are scheduled, so idle components cost nothing per frame.
/// </summary>
// The engine finds a component's hooks by reflection on its type: a trimmed or ahead-of-time build keeps them.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    internal GameObject? owner;
    internal bool awoken, started, destroyed, enabledCalled;
    internal bool enabledSelf = true;
    internal HookMask hooks;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal bool startQueued;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public string name => owner?.name ?? "";

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner is { IsAlive: true };

    /// <summary>Whether the component itself is enabled (Behaviour.enabled).</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            owner?.runtime.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && !destroyed && owner is { activeInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Contact hooks, called after a physics step for the colliders of this object's body.
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The layers (a mask) whose colliders this component's contact hooks hear; contacts with any other layer
    /// are never delivered to it. Read when the component joins its body's listeners.</summary>
    protected internal virtual int contactLayers => ~0;
    /// <summary>True: this component's "stay" hooks hear only the contacts whose two colliders carry the same
    /// <see cref="Collider.contactKey"/>. Read when the component joins its body's listeners.</summary>
    protected internal virtual bool staysOnSameKey => false;

    // ---- convenience: finders and routines on the owning object ----
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it stops when the object is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => gameObject.runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) gameObject.runtime.Routines.Stop(routine); }
    public void StopAllRoutines() { if (owner != null) owner.runtime.Routines.StopAll(this); }

    public static void Destroy(GameObject? obj) => obj?.runtime.Lifecycle.Destroy(obj);
    public static void Destroy(Component? component) => component?.owner?.runtime.Lifecycle.DestroyComponent(component);
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => GameObject.Instantiate(template, position, rotation, parent);

    public override string ToString() => $"{GetType().Name} ({name})";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Contacts = 8,
}

/// <summary>Extension liveness test that accepts null: <c>fruit.Alive()</c>.</summary>
public static class LivenessExtensions
{
    public static bool Alive(this Component? c) => c is not null && c.IsAlive;
    public static bool Alive(this GameObject? g) => g is not null && g.IsAlive;
}
