using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// A merge shoves its neighbours: every fruit whose collider overlaps the circle of <see cref="pushRadius"/> around
/// the merge point gets the same force, pointing away from the point, for one physics step. The strength follows the
/// settings panel's slider, from the template's minimum (slider 0) to its maximum (slider 1).
/// <para>Runs between the retirement of the two merging fruits and the spawn of the merged one, so only neighbours
/// move. The overlap query fills a buffer kept from merge to merge (grown only when a query fills it), so a
/// merge on a full board allocates nothing.</para>
/// </summary>
public sealed class MergePushEffect : Component
{
    /// <summary>Radius of the pushed circle around the merge point, in world units.</summary>
    public float pushRadius = 1.5f;
    /// <summary>Force at slider value 0 (x) and at slider value 1 (y).</summary>
    public Vector2 minMaxPushMagnitude = new(0f, 300f);
    /// <summary>The force in use.</summary>
    public float pushMagnitude;

    /// <summary>Room for every fruit the board can hold before the first growth.</summary>
    public const int InitialBufferSize = 256;

    Collider[] hits = new Collider[InitialBufferSize];

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        listens.On(GameEvents.onMergeProcessed, MergeProcessedCallback);
        listens.On(GameEvents.onPushMagnitudeChanged, PushMagnitudeChangedCallback);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    /// <summary>The force for slider value <paramref name="value"/>; a value that is not a number counts as 0.</summary>
    public static float Magnitude(Vector2 minMax, float value)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        float m = minMax.X + v * (minMax.Y - minMax.X);
        return float.IsFinite(m) ? m : 0f;
    }

    void PushMagnitudeChangedCallback(float value) => pushMagnitude = Magnitude(minMaxPushMagnitude, value);

    void MergeProcessedCallback(FruitType fruitType, Vector2 mergePos)
    {
        float strength = pushMagnitude;
        // No strength, no push: a zero force would still wake every resting fruit in the circle.
        if (strength == 0f || !float.IsFinite(strength) || !float.IsFinite(mergePos.X) || !float.IsFinite(mergePos.Y)) return;
        int count;
        // A full buffer may have cut the list short: grow it and ask again (once per new board size).
        while ((count = Physics.OverlapCircle(mergePos, pushRadius, hits)) == hits.Length) Array.Resize(ref hits, hits.Length * 2);
        for (int i = 0; i < count; i++)
        {
            var collider = hits[i];
            hits[i] = null!;
            if (collider == null) continue;
            var go = collider.gameObject;
            var fruit = go.GetComponent<Fruit>();
            if (fruit == null) continue;
            var rb = go.GetComponent<Rigidbody>();
            if (rb == null) continue;
            var p = fruit.transform.position;
            var d = new Vector2(p.X - mergePos.X, p.Y - mergePos.Y);
            float length = d.Length();
            var direction = length > 0.00001f ? d / length : Vector2.Zero;
            rb.AddForce(new Vector3(direction.X * strength, direction.Y * strength, 0f));
        }
    }
}
