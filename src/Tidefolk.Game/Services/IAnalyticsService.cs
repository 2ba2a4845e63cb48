using Tidefolk.Engine;
using System.Numerics;
namespace Tidefolk.Game;

/// <summary>The analytics service the game reports progression to.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
}
