using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>The analytics service the game reports progression to.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
}
