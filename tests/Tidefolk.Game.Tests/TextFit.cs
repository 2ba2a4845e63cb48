using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// Whether a label's text fits its rectangle, measured as the window lays it out: lines break only where the text
/// does, a label shrinks to fit down to its smallest size. Glyph advances are a conservative estimate of the bold
/// sans serif the window uses (DejaVu Sans Bold, each letter rounded up to its widest group).
/// </summary>
internal static class TextFit
{
    /// <summary>Canvas units per line height of an em: the window's font is sized by its ascent plus descent (1.164 em).</summary>
    const float EmPerLine = 0.88f;

    /// <summary>Advance of a character, in ems.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.35f,
        '.' or ',' or ':' or ';' or '\'' or '!' or '|' or '¡' => 0.40f,
        '-' or '–' => 0.50f,
        '(' or ')' or '·' => 0.46f,
        '?' or '¿' => 0.60f,
        '…' or '—' or '%' => 1.0f,
        >= '0' and <= '9' => 0.70f,
        'I' or 'J' or 'Î' or 'Í' => 0.40f,
        'M' => 1.0f,
        'W' => 1.11f,
        'O' or 'Q' or 'D' or 'H' or 'N' or 'G' or 'U' or 'Ü' or 'Ö' or 'Ó' or 'Õ' or 'Ú' or 'Ñ' => 0.86f,
        'm' => 1.05f,
        'w' => 0.93f,
        'i' or 'j' or 'l' or 'í' or 'î' or 'ï' => 0.36f,
        'f' or 't' or 'ț' or 'ţ' => 0.48f,
        'r' => 0.50f,
        'ß' => 0.76f,
        _ when char.IsUpper(c) => 0.80f,
        _ when char.IsLower(c) => 0.72f,
        _ => 0.86f,
    };

    /// <summary>Width of one line at a line height of 1 canvas unit.</summary>
    public static float LineWidth(ReadOnlySpan<char> line)
    {
        float w = 0;
        foreach (char c in line) w += Advance(c);
        return w * EmPerLine;
    }

    /// <summary>The line height the label is drawn at (its shown size, shrunk to fit as the window does: a best-fit
    /// label down to its smallest size, any other down to its built size times the run's shrink floor), and whether it fits there.</summary>
    public static (float size, bool fits) Fit(Text t, Rect rect)
    {
        string text = t.shownText;
        float size = t.shownFontSize;
        float floor = MathF.Min(size, t.shrinkFontSize);
        bool shrinks = floor < size;
        while (true)
        {
            if (FitsAt(text, size, t.wrap, t.lineSpacing, rect)) return (size, true);
            if (!shrinks || size <= floor) return (size, false);
            size = MathF.Max(floor, size * 0.92f);
        }
    }

    static bool FitsAt(string text, float size, bool wrap, float lineSpacing, Rect rect)
    {
        float maxWidth = rect.width / size;
        int lines = 0;
        foreach (var para in text.Split('\n'))
        {
            if (!wrap) { lines++; if (LineWidth(para) > maxWidth + 0.01f) return false; continue; }
            // Greedy breaks between words, as the window breaks them; a word wider than the line does not fit.
            float width = 0;
            lines++;
            foreach (var word in para.Split(' '))
            {
                float w = LineWidth(word);
                if (w > maxWidth + 0.01f) return false;
                float withSpace = width == 0 ? w : width + Advance(' ') * EmPerLine + w;
                if (withSpace > maxWidth + 0.01f) { lines++; width = w; }
                else width = withSpace;
            }
        }
        return size * (1 + (lines - 1) * lineSpacing) <= rect.height + 0.5f;
    }
}
