using System.Globalization;
using System.Text;

namespace Tidefolk.Game;

/// <summary>Text from outside (a user's file, a failure's message) made fit for one log line.</summary>
public static class Printable
{
    /// <summary>How much of an outside text a log line shows.</summary>
    public const int LogLength = 512;

    /// <summary>
    /// At most <paramref name="max"/> characters of <paramref name="text"/>, control characters (line breaks, escape
    /// sequences, NUL) and lone surrogates written as \n, \t or \uXXXX, and "…" with the full length when cut.
    /// </summary>
    public static string Cut(string? text, int max = LogLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u202E' or '\u202D')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}
