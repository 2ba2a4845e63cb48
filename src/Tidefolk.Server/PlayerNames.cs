using System.Globalization;

namespace Tidefolk.Server;

/// <summary>The rules of a display name: 1 to <see cref="MaxLength"/> characters once trimmed, none of them a control or
/// formatting character (which could hide text or turn it around on a board). Boards send names JSON-escaped.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>The name as kept, or null with the reason it is refused.</summary>
    public static string? Check(string? raw, out string error)
    {
        error = "";
        string name = (raw ?? "").Trim();
        if (name.Length == 0) { error = "the name is empty"; return null; }
        var e = StringInfo.GetTextElementEnumerator(name);
        int count = 0;
        while (e.MoveNext()) count++;
        if (count > MaxLength || name.Length > MaxLength * 4) { error = $"the name is longer than {MaxLength} characters"; return null; }
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            var cat = char.GetUnicodeCategory(c);
            if (char.IsSurrogate(c) || cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
            {
                error = $"the name holds a control or formatting character (U+{(int)c:X4})";
                return null;
            }
        }
        return name;
    }

    /// <summary>A player id as the server makes them: 32 lowercase hex digits.</summary>
    public static bool IsPlayerId(string? id) => id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
