namespace Tidefolk.Game;

/// <summary>
/// Pictures painted once and shared, by key. A picture is painted outside the cache's lock, so pictures of different
/// keys paint at the same time on several threads (see <see cref="ArtPrepaint"/>) while a second caller of the same
/// key waits for the first one's picture rather than painting it again.
/// <para>A bounded cache keeps the pictures of at most <c>groupLimit</c> groups (a mode's fruits are one group) once it is
/// trimmed: <see cref="Trim"/> drops the groups used longest ago, so the memory held does not grow with the number of
/// modes played. It is trimmed when a scene is built, not while one runs: a running scene's fruits hold their pictures
/// anyway, and dropping them there would only paint second copies. Entries outside every group (group -1) stay.</para>
/// </summary>
internal sealed class ArtCache<TKey, [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] TValue> where TKey : notnull where TValue : class
{
    sealed class Entry(Func<TValue> make, int group)
    {
        public readonly Lazy<TValue> value = new(make, LazyThreadSafetyMode.ExecutionAndPublication);
        public readonly int group = group;
    }

    readonly Dictionary<TKey, Entry> entries = new();
    readonly List<int> recentGroups = new(); // most recent last
    readonly Lock gate = new();
    readonly int groupLimit;

    /// <param name="groupLimit">How many groups are kept at most; 0 keeps every picture.</param>
    public ArtCache(int groupLimit = 0) => this.groupLimit = groupLimit;

    /// <summary>The picture of <paramref name="key"/>, painted by <paramref name="make"/> the first time.</summary>
    public TValue Get(TKey key, Func<TValue> make, int group = -1)
    {
        Entry? e;
        lock (gate)
        {
            if (group >= 0 && groupLimit > 0) Touch(group);
            if (!entries.TryGetValue(key, out e))
            {
                e = new Entry(make, group);
                entries[key] = e;
            }
        }
        return e.value.Value;
    }

    /// <summary>Whether the picture of <paramref name="key"/> is held (painted or being painted).</summary>
    public bool Holds(TKey key)
    {
        lock (gate) return entries.ContainsKey(key);
    }

    /// <summary>How many pictures are held.</summary>
    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    void Touch(int group)
    {
        int at = recentGroups.IndexOf(group);
        if (at == recentGroups.Count - 1 && at >= 0) return;
        if (at >= 0) recentGroups.RemoveAt(at);
        recentGroups.Add(group);
    }

    /// <summary>Drops the pictures of every group but the <c>groupLimit</c> used last.</summary>
    public void Trim()
    {
        if (groupLimit <= 0) return;
        lock (gate)
        {
            while (recentGroups.Count > groupLimit)
            {
                int dropped = recentGroups[0];
                recentGroups.RemoveAt(0);
                List<TKey>? gone = null;
                foreach (var (k, v) in entries)
                    if (v.group == dropped) (gone ??= new()).Add(k);
                if (gone != null) foreach (var k in gone) entries.Remove(k);
            }
        }
    }
}
