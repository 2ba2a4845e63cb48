namespace Tidefolk.Engine;

/// <summary>
/// How the run shows every <see cref="Text"/>: a translator from the text a builder set (the key) to the text the
/// player reads, and a size factor for every label. Texts read them when drawn and measured, so a change of language
/// or size reaches every label without the builders setting anything again.
/// </summary>
public sealed class TextLook
{
    Func<string, string>? translate;
    float scale = 1f;

    /// <summary>Turns a text as set into the text shown; null shows texts as set.</summary>
    public Func<string, string>? Translate
    {
        get => translate;
        set { translate = value; Epoch++; }
    }

    /// <summary>Every label's size factor (1 = as built); a text grows with it but never past its rectangle.</summary>
    public float Scale
    {
        get => scale;
        set { float v = float.IsFinite(value) && value > 0 ? value : 1f; if (v != scale) { scale = v; Epoch++; } }
    }

    /// <summary>How far a text that is not best-fit may shrink when its text (a translation, a larger size) does not fit its
    /// rectangle, as a fraction of its built size; 1 keeps every such text at its size.</summary>
    public float ShrinkFloor
    {
        get => shrinkFloor;
        set { float v = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 1f); if (v != shrinkFloor) { shrinkFloor = v; Epoch++; } }
    }

    float shrinkFloor = 1f;

    /// <summary>The line height the text size grows a label to at most (canvas units): it lifts small print, while a
    /// label already this large (a title, a score) keeps its size. Infinite grows every label.</summary>
    public float GrowCap
    {
        get => growCap;
        set { float v = float.IsNaN(value) || value <= 0 ? float.PositiveInfinity : value; if (v != growCap) { growCap = v; Epoch++; } }
    }

    float growCap = float.PositiveInfinity;

    /// <summary>Changes with every change of the translator or the scale, so a text knows to look again.</summary>
    public int Epoch { get; private set; }

    /// <summary>Asks every text to translate again (the translator's table changed under it).</summary>
    public void Refresh() => Epoch++;
}

public sealed partial class EngineRuntime
{
    /// <summary>The run's translator and text size.</summary>
    public TextLook TextLook { get; } = new();
}
