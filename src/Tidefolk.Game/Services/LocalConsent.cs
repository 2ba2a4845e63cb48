namespace Tidefolk.Game;

/// <summary>
/// Desktop stand-in for the consent-management service: the form is a modal dialog of our own
/// (<see cref="ConsentDialog"/>) with one confirm control; confirming completes the flow without an error.
/// </summary>
public sealed class LocalConsent : IConsentService
{
    ConsentDialog? dialog;

    /// <summary>How often the form was shown, and confirmed (tests read them).</summary>
    public int shown { get; private set; }
    public int confirmed { get; private set; }

    /// <summary>The dialog of the last request, or null.</summary>
    public ConsentDialog? current => dialog.Alive() ? dialog : null;

    public void ShowConsentFlowForExistingUser(Action<string?> completed)
    {
        shown++;
        if (!dialog.Alive()) dialog = ConsentDialog.Create();
        dialog!.Open(() =>
        {
            confirmed++;
            completed(null);
        });
    }
}
