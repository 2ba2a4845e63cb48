using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// A marker for a part of a fruit that carries its own 2D collider: it tests same-rank contacts itself and says so
/// through its own two events. Nothing in the game listens to them, so merges never come from here; the part is
/// kept out of contacts with its fruit's own collider.
/// </summary>
public sealed class Children : Component
{
    public FruitType fruitType;
    public bool canBeMerged;
    public bool hasCollided;
    /// <summary>The fruit object this part belongs to.</summary>
    public GameObject? parent;

    /// <summary>Raised after a same-rank contact was reported.</summary>
    public static event Action<Children>? onMerge { add => GameRun.Current.onMerge += value; remove => GameRun.Current.onMerge -= value; }
    /// <summary>A same-rank contact: (this part, the other part).</summary>
    public static event Action<Children, Children>? onCollisionWithFruits { add => GameRun.Current.onCollisionWithFruits += value; remove => GameRun.Current.onCollisionWithFruits -= value; }

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onMergeAndReviveOff, MergeAndReviveOffCallback);

    protected override void OnDestroy() => listens.Drop();

    protected override void Start()
    {
        var own = GetComponent<Collider>();
        var theirs = parent != null ? parent.GetComponent<Collider>() : null;
        if (own != null && theirs != null && own != theirs) Physics.IgnoreCollision(theirs, own);
        canBeMerged = true;
    }

    public FruitType GetFruitType() => fruitType;
    public bool CanBeMerged() => canBeMerged;
    public bool HasCollided() => hasCollided;

    /// <summary>Destroys the fruit this part belongs to.</summary>
    public void Hopala()
    {
        if (parent != null) Destroy(parent);
    }

    void MergeAndReviveOffCallback() => canBeMerged = true;

    protected override void OnCollisionEnter(Collision collision) => Test(collision.gameObject);
    protected override void OnCollisionStay(Collision collision) => Test(collision.gameObject);
    protected override void OnTriggerEnter(Collider other) => Test(other.gameObject);
    protected override void OnTriggerStay(Collider other) => Test(other.gameObject);

    void Test(GameObject other)
    {
        var fm = FruitManager.Instance;
        if (!fm.Alive() || !fm!.allowMerge || !canBeMerged) return;
        if (other.GetComponent<Collider>() == null || Related(other)) return;
        var part = other.GetComponent<Children>();
        if (part == null || part.fruitType != fruitType) return;
        GameRun.Current.onCollisionWithFruits?.Invoke(this, part);
        canBeMerged = false;
        GameRun.Current.onMerge?.Invoke(this);
    }

    bool Related(GameObject other) =>
        other == gameObject || other.transform.IsChildOf(transform) || transform.IsChildOf(other.transform);
}
