using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Turns same-rank contacts into merges: admits one pair a frame, works out the new rank (wrapping at
/// the top by mode), retires both fruits and announces the merge; the dropper spawns the merged fruit.
/// </summary>
public sealed class MergeManager : Component
{
    internal Fruit? lastSender;
    public bool reviveOnOff;
    internal int currentModeIndex;

    /// <summary>(new rank, merge position): score, sound and push react.</summary>
    public static event Action<FruitType, Vector2>? onMergeProcessed { add => GameRun.Current.onMergeProcessed += value; remove => GameRun.Current.onMergeProcessed -= value; }
    /// <summary>(new rank, merge position, mean rotation): the dropper spawns the merged fruit.</summary>
    public static event Action<FruitType, Vector2, Quaternion>? onMergeProcessedRotation { add => GameRun.Current.onMergeProcessedRotation += value; remove => GameRun.Current.onMergeProcessedRotation -= value; }
    /// <summary>Raised before each revive pair merges.</summary>
    public static event Action? onMergeAndReviveOff { add => GameRun.Current.onMergeAndReviveOff += value; remove => GameRun.Current.onMergeAndReviveOff -= value; }

    /// <summary>The sender-reset routine is due at the end of this frame. One routine that wakes at the end of
    /// every frame serves all merges, so that a merge allocates nothing.</summary>
    bool senderResetDue;
    internal const float ReviveResetSeconds = 0.2f;
    static readonly WaitSeconds reviveWait = new(ReviveResetSeconds);
    readonly FrameTimer[] reviveResets = new FrameTimer[32];

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        listens.On(GameEvents.onFruitPairFound, ReviveCallback);
        listens.On(GameEvents.onCollisionWithFruit, CollisionBetweenFruitsCallback);
        listens.On(GameEvents.onModeChange, ModeChangeCallabck);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    protected override void Start()
    {
        reviveOnOff = false;
        currentModeIndex = ModeCatalogue.Checked(Prefs.GetInt("Modes", ModeCatalogue.DefaultMode));
        StartRoutine(SenderReset());
    }

    IEnumerator SenderReset()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            if (senderResetDue)
            {
                senderResetDue = false;
                lastSender = null;
            }
        }
    }

    /// <summary>A stored index outside the mode list plays the default mode here too, as the dropper does.</summary>
    public void ModeChangeCallabck() => currentModeIndex = ModeCatalogue.Checked(Prefs.GetInt("Modes", ModeCatalogue.DefaultMode));

    void CollisionBetweenFruitsCallback(Fruit sender, Fruit otherFruit)
    {
        if (lastSender.Alive() || reviveOnOff) return;
        lastSender = sender;
        ProcessMerge(sender, otherFruit);
    }

    /// <summary>The rank two fruits of <paramref name="rank"/> merge into in mode <paramref name="modeIndex"/>.</summary>
    public static FruitType NewRank(FruitType rank, int modeIndex) => rank switch
    {
        FruitType.Unspe => modeIndex > 6 ? FruitType.Doispe : FruitType.Unu,
        FruitType.Doispe => modeIndex > 6 ? FruitType.Treispe : FruitType.Unu,
        FruitType.Treispe => FruitType.Unu,
        _ => rank + 1,
    };

    public void ProcessMerge(Fruit sender, Fruit otherFruit)
    {
        var rank = sender.fruitType;
        if (rank == FruitType.Unspe && ModesManager.Instance.Alive()) ModesManager.Instance!.AlDoispelea();
        else if (rank == FruitType.Doispe && ModesManager.Instance.Alive()) ModesManager.Instance!.FinalBoss();
        var newRank = NewRank(rank, currentModeIndex);

        // The poses the physics world holds now: drawn poses lag the steps, and their midpoint may lie inside a wall
        // that has moved on.
        var a = PoseOf(sender);
        var b = PoseOf(otherFruit);
        var mergePos = reviveOnOff ? new Vector2(b.X, b.Y) : new Vector2((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
        var rotation = CalculateAverageRotation(TurnOf(sender), TurnOf(otherFruit));

        sender.Merge();
        otherFruit.Merge();

        if (!reviveOnOff) senderResetDue = true;
        GameRun.Current.onMergeProcessed?.Invoke(newRank, mergePos);
        GameRun.Current.onMergeProcessedRotation?.Invoke(newRank, mergePos, rotation);
    }

    static Vector3 PoseOf(Fruit f) => f.rb != null ? f.rb.position : f.transform.position;
    static Quaternion TurnOf(Fruit f) => f.rb != null ? f.rb.rotation : f.transform.rotation;

    /// <summary>The mean of two rotations: both normalised, then halfway along the shorter arc.</summary>
    public static Quaternion CalculateAverageRotation(Quaternion rotation1, Quaternion rotation2)
    {
        var q1 = NormalizeOrIdentity(rotation1);
        var q2 = NormalizeOrIdentity(rotation2);
        return CourseMath.Slerp(q1, q2, 0.5f);
    }

    static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float len = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        if (len < float.Epsilon) return Quaternion.Identity;
        return new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
    }

    void ReviveCallback(Fruit first, Fruit second)
    {
        reviveOnOff = true;
        GameRun.Current.onMergeAndReviveOff?.Invoke();
        StartReviveReset();
        ProcessMerge(first, second);
    }

    /// <summary>Each revive merge ends the revive's hold on merges <see cref="ReviveResetSeconds"/> after it, as a wait of
    /// its own: one of a ring of timers made with the manager (a burst of revive merges has as many waits running).</summary>
    void StartReviveReset()
    {
        // More at once than the ring holds: the wait takes a routine.
        if (!FrameTimer.StartFree(reviveResets, this, ReviveResetSeconds, static m => ((MergeManager)m).ReviveReset()))
            StartRoutine(ReviveResetLater());
    }

    IEnumerator ReviveResetLater()
    {
        yield return reviveWait;
        ReviveReset();
    }

    void ReviveReset()
    {
        lastSender = null;
        reviveOnOff = false;
    }
}
