using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>General pools of scene objects keyed by rank. The newest one created is <see cref="Instance"/>.</summary>
public sealed class PoolManager : Component
{
    public sealed class Pool
    {
        public FruitType fruitType;
        public ITemplate? template;
        public int initialSize = 5;
        public readonly List<GameObject> objects = new();
    }

    public static PoolManager? Instance;
    public List<Pool> pools = new();
    internal Dictionary<FruitType, Pool> poolDictionary = new();

    protected override void Awake()
    {
        Instance = this;
        poolDictionary = new Dictionary<FruitType, Pool>();
        for (int i = 0; i < pools.Count; i++)
        {
            var p = pools[i];
            if (!poolDictionary.TryAdd(p.fruitType, p))
            {
                Log.Error($"PoolManager: a second pool for {p.fruitType}; the remaining pools are not built.");
                return;
            }
            if (p.template == null) continue;
            for (int k = 0; k < p.initialSize; k++)
            {
                var go = p.template.Build(transform.position, Quaternion.Identity, transform).gameObject;
                go.SetActive(false);
                p.objects.Add(go);
            }
        }
    }

    public GameObject? GetFromPool(FruitType type)
    {
        if (!poolDictionary.TryGetValue(type, out var p)) return null;
        for (int i = 0; i < p.objects.Count; i++)
        {
            var go = p.objects[i];
            if (go.IsAlive && !go.activeInHierarchy)
            {
                go.SetActive(true);
                return go;
            }
        }
        if (p.template == null) return null;
        var made = p.template.Build(transform.position, Quaternion.Identity, transform).gameObject;
        p.objects.Add(made);
        return made;
    }

    public void ReturnToPool(GameObject obj, FruitType type)
    {
        obj.SetActive(false);
        obj.transform.SetParent(transform);
    }
}
