namespace Tidefolk.Game;

/// <summary>
/// Starts the social service on creation and reports the app activation once it is initialised. While the
/// service's own screens cover the game, game time stands still (a hold of its own, so it never undoes the pause
/// panel's or a video's).
/// </summary>
public sealed class FBInit : Component
{
    public const string InitFailedMessage = "Failed to initialize the social service";

    protected override void Awake()
    {
        var social = GameServices.social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(InitCallback, OnHideGame);
    }

    void InitCallback()
    {
        var social = GameServices.social;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Info(InitFailedMessage);
    }

    /// <summary>The service's hide callback: the game is shown again (true) or covered (false).</summary>
    public void OnHideGame(bool isGameShown)
    {
        if (isGameShown) Time.Release(this);
        else Time.Hold(this);
    }

    protected override void OnDestroy() => Time.Release(this);
}
