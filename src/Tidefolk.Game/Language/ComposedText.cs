namespace Tidefolk.Game;

/// <summary>
/// A label whose text is made at run time from a translated template (numbers inside a sentence): it is made again
/// when the run's language changes, so a label built before the change reads in the new language.
/// </summary>
public sealed class ComposedText : Component
{
    Func<string>? compose;
    Text? label;
    int epoch;

    /// <summary>Shows what <paramref name="make"/> makes on <paramref name="text"/>, now and after every change of language.</summary>
    public static Text Keep(Text text, Func<string> make)
    {
        var c = text.gameObject.GetComponent<ComposedText>() ?? text.gameObject.AddComponent<ComposedText>();
        c.compose = make;
        c.label = text;
        c.Refresh();
        return text;
    }

    void Refresh()
    {
        epoch = EngineRuntime.Current.TextLook.Epoch;
        if (label != null && compose != null) label.text = compose();
    }

    protected override void OnEnable()
    {
        if (label != null && EngineRuntime.Current.TextLook.Epoch != epoch) Refresh();
    }

    protected override void LateUpdate()
    {
        if (EngineRuntime.Current.TextLook.Epoch != epoch) Refresh();
    }
}
