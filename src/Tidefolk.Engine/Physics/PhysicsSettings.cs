namespace Tidefolk.Engine;

/// <summary>
/// The physics state of one run that outlives scenes: layer names, the layer collision matrix, collider pairs
/// told to pass through each other, whether queries see triggers, and the counters colliders take their ids from.
/// <see cref="LayerMask"/> and <see cref="Physics"/> forward to the current run's settings. (Aether's own solver
/// settings are process-wide: <see cref="PhysicsWorld"/> sets them once.)
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>The first layer a game may name; the engine names 0 "Default", 2 "Ignore Raycast" and 5 "UI".</summary>
    public const int FirstUserLayer = 8;

    readonly string?[] names = new string?[32];
    internal readonly int[] layerMasks = new int[32];
    internal readonly HashSet<long> ignoredPairs = new();
    internal int matrixVersion;
    int nextColliderId;
    /// <summary>Counts every end of a collider's life, so a contact dispatch can tell nothing ended since it began.</summary>
    internal int lifeEpoch;
    /// <summary>Counts the changes game code makes to what the physics passes check on every body: the poses and scales
    /// of watched transforms (see <see cref="Transform.watched"/>), their objects' layers and components, and collider
    /// shapes. The physics layer's own pose writes are not counted.</summary>
    internal int watchedChanges;
    /// <summary>Counts the re-parentings of watched transforms (which bodies lie under other bodies).</summary>
    internal int parentChanges;

    /// <summary>For tests: every physics pass that skips its checks first makes sure they would have found nothing,
    /// and counts the skips and what they would have found (<see cref="firstMissed"/> describes the first).</summary>
    public bool verifySkips { get; set; }
    public int skippedChecks { get; internal set; }
    public int missedChanges { get; internal set; }
    public string? firstMissed { get; internal set; }

    public PhysicsSettings()
    {
        names[0] = "Default"; names[2] = "Ignore Raycast"; names[5] = "UI";
        Array.Fill(layerMasks, ~0);
    }

    /// <summary>Ray casts and point tests see trigger colliders (true by default).</summary>
    public bool queriesHitTriggers { get; set; } = true;

    internal int NextColliderId() => ++nextColliderId;

    public int NameToLayer(string name) { for (int i = 0; i < 32; i++) if (names[i] == name) return i; return -1; }
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Names the first free user layer (or returns the layer already of that name).</summary>
    public int Define(string name)
    {
        int l = NameToLayer(name);
        if (l >= 0) return l;
        for (int i = FirstUserLayer; i < 32; i++) if (names[i] == null) { names[i] = name; return i; }
        throw new InvalidOperationException("All 32 layers are in use.");
    }

    /// <summary>Names a given layer; throws if the layer carries another name or the name another layer.</summary>
    public int Define(string name, int layer)
    {
        ArgumentNullException.ThrowIfNull(name);
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        int existing = NameToLayer(name);
        if (existing == layer) return layer;
        if (existing >= 0) throw new InvalidOperationException($"Layer '{name}' is already layer {existing}.");
        if (names[layer] != null) throw new InvalidOperationException($"Layer {layer} is already '{names[layer]}'.");
        names[layer] = name;
        return layer;
    }
}
