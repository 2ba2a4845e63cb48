namespace Tidefolk.Game;

/// <summary>Starts the analytics service when it starts.</summary>
public sealed class GA_Initialize : Component
{
    /// <summary>The answers of the analytics service's tracking-authorisation listener.</summary>
    public enum TrackingAuthorization { NotDetermined, Restricted, Denied, Authorized }

    protected override void Start() => GameServices.analytics.Initialize();

    /// <summary>Each answer of the tracking-authorisation listener initialises the analytics service in the same way.
    /// Nothing in the game asks for an authorisation on this platform.</summary>
    public void TrackingAuthorizationAnswered(TrackingAuthorization answer)
    {
        switch (answer)
        {
            case TrackingAuthorization.NotDetermined:
            case TrackingAuthorization.Restricted:
            case TrackingAuthorization.Denied:
            case TrackingAuthorization.Authorized:
                GameServices.analytics.Initialize();
                break;
        }
    }
}
