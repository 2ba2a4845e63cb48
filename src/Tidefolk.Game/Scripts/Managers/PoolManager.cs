/*
 * Awake indexes the listed pools by rank and prewarms them, GetFromPool lends an object at this
 * component's position, and ReturnToPool frees it by switching it off. Pools must be listed before
 * Awake runs, since lookups go through the dictionary it fills.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>General pools of scene objects keyed by rank (engine template pools under this object). The newest one
/// created is <see cref="Instance"/>.</summary>
public sealed class PoolManager : Component
{
    public sealed class Pool
    {
        public FruitType fruitType;
        public ITemplate? template;
        public int initialSize = 5;
        internal TemplatePool<GameObject>? instances;
        /// <summary>Every object the pool made, in the order made; free when inactive.</summary>
        public IReadOnlyList<GameObject> objects => (IReadOnlyList<GameObject>?)instances ?? Array.Empty<GameObject>();
    }

    public static PoolManager? Instance { get => GameRun.Current.poolManager; set => GameRun.Current.poolManager = value; }
    public List<Pool> pools = new();
    internal Dictionary<FruitType, Pool> poolDictionary = new();

    protected override void Awake()
    {
        Instance = this;
        poolDictionary = new Dictionary<FruitType, Pool>();
        for (int i = 0; i < pools.Count; i++)
        {
            var p = pools[i];
            // The first pool of a rank stays in use; ranks listed only after the duplicate are not
            // registered, so GetFromPool returns null for them.
            if (!poolDictionary.TryAdd(p.fruitType, p))
            {
                Log.Error($"PoolManager: a second pool for {p.fruitType}; the remaining pools are not built.");
                return;
            }
            Instances(p)?.Prewarm(p.initialSize, transform.position);
        }
    }

    /// <summary>
    /// Builds the pool on first use and keeps it; without a template the result is null and the
    /// next call tries again.
    /// </summary>
    TemplatePool<GameObject>? Instances(Pool p) =>
        p.instances ??= p.template == null ? null : TemplatePool.Objects(p.template, PoolLending.FirstInactive, transform);

    public GameObject? GetFromPool(FruitType type)
    {
        if (!poolDictionary.TryGetValue(type, out var p)) return null;
        return Instances(p)?.Take(transform.position, Quaternion.Identity);
    }

    public void ReturnToPool(GameObject obj, FruitType type)
    {
        // Being inactive is what marks the object free to lend again.
        obj.SetActive(false);
        obj.transform.SetParent(transform);
    }
}
