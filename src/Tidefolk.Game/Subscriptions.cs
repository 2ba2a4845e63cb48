using System.Numerics;

namespace Tidefolk.Game;

/// <summary>One of the game's events as a component listens to it: the field of the run's <see cref="GameRun"/>
/// that holds its subscribers (the same field the static event forwards to).</summary>
public sealed class GameEvent<T> : IGameEvent where T : Delegate
{
    public delegate ref T? Slot(GameRun run);
    readonly Slot slot;
    public GameEvent(Slot slot) => this.slot = slot;

    public void Add(GameRun run, T handler) => slot(run) = (T?)Delegate.Combine(slot(run), handler);
    public void Remove(GameRun run, Delegate handler) => slot(run) = (T?)Delegate.Remove(slot(run), handler);
}

public interface IGameEvent
{
    void Remove(GameRun run, Delegate handler);
}

/// <summary>The game's events, by the names the static events give them (<c>GameManager.onShake</c> is
/// <see cref="onShake"/>), for <see cref="Subscriptions"/>.</summary>
public static class GameEvents
{
    public static readonly GameEvent<Action<GameState>> onGameStateChanged = new(static r => ref r.onGameStateChanged);
    public static readonly GameEvent<Action> onGameOver = new(static r => ref r.onGameOver);
    public static readonly GameEvent<Action> onShake = new(static r => ref r.onShake);
    public static readonly GameEvent<Action> onShakeOff = new(static r => ref r.onShakeOff);
    public static readonly GameEvent<Action> onRewardedShakeHummer = new(static r => ref r.onRewardedShakeHummer);
    public static readonly GameEvent<Action> onHummer = new(static r => ref r.onHummer);
    public static readonly GameEvent<Action> onHummerOff = new(static r => ref r.onHummerOff);
    public static readonly GameEvent<Action<Fruit, Fruit>> onFruitPairFound = new(static r => ref r.onFruitPairFound);
    public static readonly GameEvent<Action<FruitType, Vector2>> onMergeProcessed = new(static r => ref r.onMergeProcessed);
    public static readonly GameEvent<Action<FruitType, Vector2, Quaternion>> onMergeProcessedRotation = new(static r => ref r.onMergeProcessedRotation);
    public static readonly GameEvent<Action> onMergeAndReviveOff = new(static r => ref r.onMergeAndReviveOff);
    public static readonly GameEvent<Action<float>> onPushMagnitudeChanged = new(static r => ref r.onPushMagnitudeChanged);
    public static readonly GameEvent<Action<bool>> onSFXValueChanged = new(static r => ref r.onSFXValueChanged);
    public static readonly GameEvent<Action> onModeChange = new(static r => ref r.onModeChange);
    public static readonly GameEvent<Action<bool>> on3dOn = new(static r => ref r.on3dOn);
    public static readonly GameEvent<Action> onNextFruitIndexSet = new(static r => ref r.onNextFruitIndexSet);
    public static readonly GameEvent<Action> onDrop = new(static r => ref r.onDrop);
    public static readonly GameEvent<Action<Children>> onMerge = new(static r => ref r.onMerge);
    public static readonly GameEvent<Action<Children, Children>> onCollisionWithFruits = new(static r => ref r.onCollisionWithFruits);
    public static readonly GameEvent<Action<Fruit, Fruit>> onCollisionWithFruit = new(static r => ref r.onCollisionWithFruit);
}

/// <summary>
/// The events one component listens to, each written once: <see cref="On"/> subscribes (in Awake), <see cref="Drop"/>
/// (in OnDestroy) unsubscribes every one of them from the run they were subscribed on, so no handler outlives its
/// component and no list of <c>-=</c> has to mirror the list of <c>+=</c>.
/// </summary>
public sealed class Subscriptions
{
    GameRun? run;
    readonly List<(IGameEvent e, Delegate handler)> held = new(4);

    public Subscriptions On<T>(GameEvent<T> e, T handler) where T : Delegate
    {
        run ??= GameRun.Current;
        e.Add(run, handler);
        held.Add((e, handler));
        return this;
    }

    /// <summary>Unsubscribes everything <see cref="On"/> subscribed; the list is empty afterwards.</summary>
    public void Drop()
    {
        for (int i = held.Count - 1; i >= 0; i--) held[i].e.Remove(run!, held[i].handler);
        held.Clear();
    }
}
