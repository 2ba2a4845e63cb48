namespace Tidefolk.Game;

/// <summary>The social service: started once, then told of each app activation.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    /// <summary>Starts the service; <paramref name="initComplete"/> runs on the main thread once it has tried, and
    /// <paramref name="hideCallback"/> whenever the service's own screens cover (false) or uncover (true) the game.</summary>
    void Init(Action initComplete, Action<bool> hideCallback);
    void ActivateApp();
}
