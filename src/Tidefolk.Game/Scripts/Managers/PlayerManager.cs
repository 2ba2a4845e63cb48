/*
 * Holds the run in a waiting state until the first mouse press, which marks the game started,
 * removes the hint and clears the stop flag as that frame ends.
 */
using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The start hint: it goes away at the first press.</summary>
public sealed class PlayerManager : Component
{
    public GameObject? startText;
    public static bool isGameStarted { get => GameRun.Current.isGameStarted; set => GameRun.Current.isGameStarted = value; }
    public static bool stop { get => GameRun.Current.playerStop; set => GameRun.Current.playerStop = value; }

    protected override void Start()
    {
        isGameStarted = false;
        stop = true;
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || !stop) return;
        isGameStarted = true;
        if (startText != null) GameObject.Destroy(startText);
        StartRoutine(ReleaseAtEndOfFrame());
    }

    static IEnumerator ReleaseAtEndOfFrame()
    {
        // Code that reads stop later in the frame of the press still sees true, because the flag
        // drops only here.
        yield return WaitEndOfFrame.Instance;
        stop = false;
    }
}
