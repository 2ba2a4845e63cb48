using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// A layout fitted to the screen's shape. Each fit starts from the layout the scene built (noted on the first fit),
/// so fits never pile on one another; it refits whenever the window changes size, never while it is minimised.
/// </summary>
public abstract class BuiltLayoutFit : Component
{
    ScreenFitMark fitted;
    bool recorded;

    protected override void Update()
    {
        if (fitted.Due) Refit();
    }

    /// <summary>Fits now: notes the built layout once, puts it back, then fits it to the screen.</summary>
    protected void Refit()
    {
        if (Screen.minimized) return;
        if (!recorded)
        {
            recorded = true;
            RecordBuilt();
        }
        RestoreBuilt();
        FitToScreen();
        fitted.Fitted();
    }

    /// <summary>Notes the layout as the scene built it.</summary>
    protected abstract void RecordBuilt();

    /// <summary>Puts the noted layout back.</summary>
    protected abstract void RestoreBuilt();

    /// <summary>Changes the built layout for the screen as it is now.</summary>
    protected abstract void FitToScreen();
}
