namespace Tidefolk.Game;

/// <summary>A web portal hosting the game: it plays its own advertisement breaks over the game.</summary>
public interface IWebPortal
{
    /// <summary>True while a break is on screen.</summary>
    bool breakOn { get; }
    /// <summary>Plays a commercial break; <paramref name="done"/> runs when it is over.</summary>
    void PlayCommercialBreak(Action done);
    /// <summary>Plays a rewarded break for <paramref name="reward"/>; <paramref name="done"/> hears whether it was watched to the end.</summary>
    void PlayRewardedBreak(string reward, Action<bool> done);
}
