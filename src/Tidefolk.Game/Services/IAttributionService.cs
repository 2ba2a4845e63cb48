using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>The install-attribution service.</summary>
public interface IAttributionService
{
    /// <summary>Prepares the service with the account's developer key; no application id on this platform.</summary>
    void Initialize(string? devKey, string? appId);
    void StartService();
    /// <summary>Sends one event. <paramref name="values"/> is the caller's and may be filled again after the call: an
    /// implementation that keeps the values copies them.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
}
