namespace Tidefolk.Game;

/// <summary>The place of a tracking-authorisation request; this platform has none, so it does nothing.</summary>
public sealed class ATTController : Component
{
}
