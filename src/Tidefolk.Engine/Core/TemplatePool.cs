using System.Collections;

namespace Tidefolk.Engine;

/// <summary>Which instance a <see cref="TemplatePool{T}"/> lends.</summary>
public enum PoolLending
{
    /// <summary>The first instance, in the order they were made, whose object is inactive: an instance goes back by
    /// deactivating itself (or through <see cref="TemplatePool{T}.GiveBack"/>).</summary>
    FirstInactive,
    /// <summary>The instance given back longest ago (<see cref="TemplatePool{T}.GiveBack"/>, <see cref="TemplatePool{T}.GiveBackAfter"/>);
    /// an instance out on loan stays out, whatever its object's state, until given back.</summary>
    OldestGivenBack,
}

/// <summary>
/// Instances of one template lent out and taken back instead of made and destroyed: <see cref="Take"/> lends a free
/// one (activated) or makes one more when all are out, <see cref="GiveBack"/> deactivates one and frees it,
/// <see cref="GiveBackAfter"/> does so after a wait counted like a timed routine's, and <see cref="Prewarm"/> makes
/// instances ahead of play. An instance destroyed with something else (its parent) is never lent again.
/// The pool lists every instance it made, in the order made. Lending and giving back allocate nothing once the
/// pool has grown to what play needs. <typeparamref name="T"/> is the template's root component, or <see cref="GameObject"/>.
/// </summary>
public class TemplatePool<T> : IReadOnlyList<T> where T : class
{
    static readonly bool lendsObjects = typeof(T) == typeof(GameObject);
    T[] items = Array.Empty<T>();
    int count;
    Loans? loans;

    /// <summary>What an <see cref="PoolLending.OldestGivenBack"/> pool keeps: the queue of free instances and their pending give-backs.</summary>
    sealed class Loans
    {
        public readonly Queue<T> givenBack = new();
        public FrameTimer[] returns = Array.Empty<FrameTimer>(); // by the instance's place in the list
        public Action<object>? giveBackLater;
        public Component? owner;
    }

    /// <param name="template">What the pool makes; its root carries a <typeparamref name="T"/> (unless T is <see cref="GameObject"/>).</param>
    /// <param name="lending">Which instance <see cref="Take"/> lends.</param>
    /// <param name="parent">Where new instances go (null: the scene's root).</param>
    /// <param name="owner">The component whose routine clock counts <see cref="GiveBackAfter"/>; the waits end with its object.</param>
    public TemplatePool(ITemplate template, PoolLending lending, Transform? parent = null, Component? owner = null)
    {
        if (!lendsObjects && !typeof(Component).IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"A pool lends game objects or components, not {typeof(T).Name}.");
        this.template = template ?? throw new ArgumentNullException(nameof(template));
        this.lending = lending;
        this.parent = parent;
        if (lending == PoolLending.OldestGivenBack) loans = new Loans { owner = owner };
        else if (owner != null) throw new ArgumentException("Only a pool that lends the oldest given back counts give-backs.", nameof(owner));
    }

    public ITemplate template { get; }
    public PoolLending lending { get; }
    public Transform? parent { get; }
    /// <summary>A given-back instance goes back under <see cref="parent"/> (it stays where it is otherwise): for effects
    /// lent under objects that are themselves pooled, which would otherwise gather the finished ones as children.</summary>
    public bool givesBackUnderParent { get; set; }
    /// <summary>Instances given back and not lent again, oldest first (<see cref="PoolLending.OldestGivenBack"/>).</summary>
    public IReadOnlyCollection<T> GivenBack => (IReadOnlyCollection<T>?)loans?.givenBack ?? Array.Empty<T>();

    /// <summary>Instances made, in the order made (destroyed ones included until the pool next grows).</summary>
    public int Count => count;
    public T this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    static GameObject ObjectOf(T item) => lendsObjects ? (GameObject)(object)item : ((Component)(object)item).gameObject;
    static bool Alive(T item) => lendsObjects ? ((GameObject)(object)item).IsAlive : ((Component)(object)item).IsAlive;

    T Make(Vector3 position, Quaternion rotation)
    {
        var root = template.Build(position, rotation, parent);
        var item = lendsObjects ? (T)(object)root.gameObject : (T)(object)root;
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, count * 2));
        items[count++] = item;
        return item;
    }

    /// <summary>Makes <paramref name="instances"/> now, inactive and free, at <paramref name="position"/>
    /// (and the pool's own tables, so that play does not grow them at first).</summary>
    public void Prewarm(int instances, Vector3 position)
    {
        int room = Math.Max(16, 2 * (count + instances)); // a burst of play fits before the tables grow
        if (items.Length < room) Array.Resize(ref items, room);
        if (loans != null)
        {
            loans.giveBackLater ??= o => GiveBack((T)o);
            if (loans.returns.Length < room) Array.Resize(ref loans.returns, room);
        }
        for (int i = 0; i < instances; i++)
        {
            var item = Make(position, Quaternion.Identity);
            ObjectOf(item).SetActive(false);
            loans?.givenBack.Enqueue(item);
        }
    }

    /// <summary>Lends a free instance (activated; it keeps where it was) or makes one more at <paramref name="position"/>.</summary>
    public T Take(Vector3 position, Quaternion rotation)
    {
        if (loans == null)
        {
            for (int i = 0; i < count; i++)
            {
                var item = items[i];
                if (!Alive(item)) continue;
                var go = ObjectOf(item);
                if (go.activeInHierarchy) continue;
                go.SetActive(true);
                return item;
            }
        }
        else
        {
            var queue = loans.givenBack;
            while (queue.Count > 0)
            {
                var item = queue.Dequeue();
                if (Alive(item)) return item;
            }
        }
        PruneDestroyed();
        return Make(position, rotation);
    }

    /// <summary>Deactivates <paramref name="item"/> and frees it for lending. A destroyed instance is dropped.</summary>
    public void GiveBack(T item)
    {
        if (!Alive(item)) return;
        var go = ObjectOf(item);
        go.SetActive(false);
        if (givesBackUnderParent && parent != null && go.transform.parent != parent) go.transform.SetParent(parent, true);
        if (loans == null) return;
        int i = IndexOf(item);
        if (i >= 0 && i < loans.returns.Length) loans.returns[i].Stop(); // given back early: the wait is over
        if (!loans.givenBack.Contains(item)) loans.givenBack.Enqueue(item);
    }

    /// <summary>Gives <paramref name="item"/> back after <paramref name="seconds"/> of game time, counted by the owner's
    /// routine clock from the next frame on (a later call for the same instance starts the wait over).</summary>
    public void GiveBackAfter(T item, float seconds)
    {
        if (loans?.owner == null) throw new InvalidOperationException("A pool gives back after a wait only when it lends the oldest given back and has an owner to count it.");
        int i = IndexOf(item);
        if (i < 0) throw new ArgumentException("The instance is not from this pool.", nameof(item));
        if (i >= loans.returns.Length) Array.Resize(ref loans.returns, Math.Max(i + 1, loans.returns.Length * 2));
        loans.giveBackLater ??= o => GiveBack((T)o);
        loans.returns[i].Start(loans.owner, seconds, loans.giveBackLater, item);
    }

    /// <summary>Forgets every instance (they are not destroyed: a caller that drops its instances destroys them).</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        if (loans == null) return;
        loans.givenBack.Clear();
        Array.Clear(loans.returns);
    }

    int IndexOf(T item)
    {
        for (int i = 0; i < count; i++) if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    void PruneDestroyed()
    {
        var returns = loans?.returns ?? Array.Empty<FrameTimer>();
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var item = items[r];
            if (!Alive(item)) continue;
            if (w < returns.Length) returns[w] = r < returns.Length ? returns[r] : default;
            items[w++] = item;
        }
        if (w == count) return;
        Array.Clear(items, w, count - w);
        if (returns.Length > w) Array.Clear(returns, w, returns.Length - w);
        count = w;
    }
}

/// <summary>Pools of the usual shapes.</summary>
public static class TemplatePool
{
    /// <summary>A pool of a template's root components.</summary>
    public static TemplatePool<T> Of<T>(Template<T> template, PoolLending lending, Transform? parent = null, Component? owner = null) where T : Component
        => new(template, lending, parent, owner);

    /// <summary>A pool of a template's objects.</summary>
    public static TemplatePool<GameObject> Objects(ITemplate template, PoolLending lending, Transform? parent = null, Component? owner = null)
        => new(template, lending, parent, owner);
}
