/*
 * Wraps a running game for the booster tests. The constructor builds the GameHarness, lets the
 * caller adjust the local rewarded video, then subscribes handlers to GameManager's events; each
 * handler appends a name and the host's current frame to one list. A test starts play, drops or
 * places fruit, triggers boosters, and then reads that list through Count and FrameOf to check how
 * often and when something happened. Dispose removes the handlers before it disposes the game, so
 * every test holds the harness in a using.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>The game scene with its booster pieces at hand, and the notifications they raise counted by frame.</summary>
internal sealed class BoosterHarness : IDisposable
{
    public readonly GameHarness h;
    public readonly LocalRewardedVideo video;
    public readonly List<(string what, int frame)> events = new();
    /// <summary>
    /// Kept in fields because Dispose has to unsubscribe the same delegate instances; an equal
    /// lambda written again at the removal would not match.
    /// </summary>
    readonly Action shake, shakeOff, hummer, hummerOff, rewarded;
    readonly Action<GameState> state;

    public BoosterHarness(Action<PrefsStore>? prefs = null, Action<LocalRewardedVideo>? setVideo = null, int width = 540, int height = 960)
    {
        h = new GameHarness(prefs: prefs, width: width, height: height);
        // Taken after the game is built; the cast fails construction at once when another kind of
        // video service is installed.
        video = (LocalRewardedVideo)GameServices.rewardedVideo;
        setVideo?.Invoke(video);
        shake = () => events.Add(("shake", h.Host.Frames));
        shakeOff = () => events.Add(("shakeOff", h.Host.Frames));
        hummer = () => events.Add(("hummer", h.Host.Frames));
        hummerOff = () => events.Add(("hummerOff", h.Host.Frames));
        rewarded = () => events.Add(("rewardedShakeHummer", h.Host.Frames));
        // State changes go into the same list under their text form, so Count and FrameOf take a
        // state's name as well as a booster's.
        state = s => events.Add((s.ToString(), h.Host.Frames));
        GameManager.onShake += shake;
        GameManager.onShakeOff += shakeOff;
        GameManager.onHummer += hummer;
        GameManager.onHummerOff += hummerOff;
        GameManager.onRewardedShakeHummer += rewarded;
        GameManager.onGameStateChanged += state;
    }

    public GameSceneBoosters.Built b => GameSceneBoosters.current ?? throw new InvalidOperationException("no boosters built");
    public CollectablesManager stock => CollectablesManager.Instance!;
    public GameManager game => h.Game;
    public HeadlessHost host => h.Host;

    public int Count(string what) => events.Count(e => e.what == what);
    /// <summary>
    /// Gives the earliest frame when the event came several times, and throws when it never came,
    /// so tests establish the count first.
    /// </summary>
    public int FrameOf(string what) => events.First(e => e.what == what).frame;

    /// <summary>Plays until the game runs and the rewarded video is loaded.</summary>
    public void StartPlaying(bool waitForVideo = true)
    {
        h.PlayFromMenu();
        if (waitForVideo) Assert.True(host.RunUntil(() => video.IsRewardedAdReady(""), 600), "the video never loaded");
    }

    /// <summary>As <see cref="StartPlaying"/>, with the video service a test installed after the harness.</summary>
    public void StartPlayingWith(LocalRewardedVideo other)
    {
        h.PlayFromMenu();
        Assert.True(host.RunUntil(() => other.IsRewardedAdReady(""), 600), "the video never loaded");
    }

    /// <summary>Drops the held fruit where it hangs and lets it settle on the board.</summary>
    public Fruit DropAndSettle()
    {
        // Held in a local before the tap, so the later checks follow this fruit whatever the
        // dropper holds next.
        var fruit = h.Dropper.currentFruit!;
        host.Tap(new Vector2(Tidefolk.Engine.Screen.width / 2f, Tidefolk.Engine.Screen.height * 0.45f));
        Assert.True(fruit.canBeMerged || fruit.dinamic, "the tap should have dropped the held fruit");
        host.StepSeconds(2f);
        // Stricter than the check after the tap, which also accepts a fruit that is only dinamic:
        // after two seconds it has to be mergeable.
        Assert.True(fruit.canBeMerged);
        return fruit;
    }

    /// <summary>A fruit in play held still at (x, y), taken from the dropper's pool.</summary>
    public Fruit Place(FruitType rank, float x, float y)
    {
        Template<Fruit>? t = null;
        // The rank must have a template among the dropper's; the scan keeps the last match.
        foreach (var tt in h.Dropper.fruitTemplates) if (tt.prototype.fruitType == rank) t = tt;
        var f = h.Dropper.GetFruitFromPool(t!, new Vector2(x, y));
        f.transform.position = new Vector3(x, y, 0f);
        f.transform.rotation = Quaternion.Identity;
        f.transform.localScale = Vector3.One;
        // This fruit skipped the drop, so its in-play flag is set by hand. Kinematic with physics
        // on, it stays where it was put; a test that wants it to fall calls TurnKinematic(false)
        // afterwards.
        f.canBeMerged = true;
        f.EnablePhysics(true);
        f.TurnKinematic(true);
        return f;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }


    public void Dispose()
    {
        GameManager.onShake -= shake;
        GameManager.onShakeOff -= shakeOff;
        GameManager.onHummer -= hummer;
        GameManager.onHummerOff -= hummerOff;
        GameManager.onRewardedShakeHummer -= rewarded;
        GameManager.onGameStateChanged -= state;
        h.Dispose();
    }
}
