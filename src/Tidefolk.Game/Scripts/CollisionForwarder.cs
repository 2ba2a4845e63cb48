using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Sits on a body of a fruit made of several bodies and passes that body's contacts to the fruit, so a touch on
/// any part of the fruit can start a merge. The fruit is found when the part is made (a contact in its very first
/// physics step is not lost), and the part never collides with the other bodies of its own fruit.
/// </summary>
public sealed class CollisionForwarder : Component
{
    public Fruit? parentFruit;

    const int WallsLayer = GameLayers.Walls;

    protected override void Awake()
    {
        parentFruit = GetComponentInParent<Fruit>();
        IgnoreOwnFruit();
    }

    /// <summary>The bodies of one fruit never touch each other: every collider of this part is paired off with every
    /// other collider of the fruit.</summary>
    void IgnoreOwnFruit()
    {
        var root = parentFruit != null ? parentFruit.gameObject : null;
        if (root == null) return;
        var mine = gameObject.GetComponentsInChildren<Collider>(true);
        var all = root.GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < mine.Length; i++)
            for (int k = 0; k < all.Length; k++)
                if (Array.IndexOf(mine, all[k]) < 0) Physics.IgnoreCollision(mine[i], all[k]);
    }

    protected override void Start()
    {
        parentFruit ??= GetComponentInParent<Fruit>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.layer == WallsLayer) return;
        if (parentFruit != null) parentFruit.HandleChildCollision(collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == WallsLayer || ShouldIgnoreCollision(other.gameObject)) return;
        if (parentFruit != null) parentFruit.HandleChildTrigger(other);
    }

    /// <summary>The other object is this one, lies below it, or holds it somewhere in its own subtree.</summary>
    internal bool ShouldIgnoreCollision(GameObject other) =>
        other == gameObject || other.transform.IsChildOf(transform) || transform.IsChildOf(other.transform);
}
