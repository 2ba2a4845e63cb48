using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// The languages the player can read the game in, and the run's choice: every text a builder sets is English and is
/// the key into the chosen language's table; the engine's texts show the translation (<see cref="TextLook"/>).
/// The choice is the <c>--language</c> option, else the saved "languageKey", else the system's language, else English.
/// Keys, event names, log lines and the files' texts stay English.
/// </summary>
public sealed class GameLanguage
{
    public const string PrefsKey = "languageKey";
    public const string English = "en";

    /// <summary>The language codes, in the order Settings steps through them.</summary>
    public static readonly string[] Codes = ["en", "de", "es", "fr", "pt", "ro"];

    /// <summary>Each language's own name for itself, as Settings shows it.</summary>
    public static readonly string[] Names = ["English", "Deutsch", "Español", "Français", "Português", "Română"];

    static readonly Dictionary<string, string>?[] tables =
        [null, TextsGerman.Table, TextsSpanish.Table, TextsFrench.Table, TextsPortuguese.Table, TextsRomanian.Table];

    /// <summary>A language's table (null for English, whose texts are the keys).</summary>
    internal static Dictionary<string, string>? Table(string code) => tables[Index(code)];

    /// <summary>The place of a code in <see cref="Codes"/>; -1 when the game has no such language.</summary>
    public static int IndexOf(string? code) => code == null ? -1 : Array.IndexOf(Codes, code.Trim().ToLowerInvariant());

    static int Index(string code) => Math.Max(0, IndexOf(code));

    public static bool IsKnown(string? code) => IndexOf(code) >= 0;

    readonly EngineRuntime runtime;
    readonly string? forced;
    Dictionary<string, string>? table;

    /// <param name="forced">The <c>--language</c> option: the run's language whatever is saved; null for none.</param>
    public GameLanguage(EngineRuntime runtime, string? forced)
    {
        this.runtime = runtime;
        this.forced = IsKnown(forced) ? Codes[IndexOf(forced)] : null;
        Code = this.forced ?? English;
        runtime.TextLook.Translate = Lookup;
        // A translation longer than its label shrinks as far as the scene's best-fit labels do.
        runtime.TextLook.ShrinkFloor = PlayLayoutBuilder.SmallestText;
        // The text size lifts the small print (captions, hints, lines of the records) up to the size of the buttons'
        // captions; titles and scores, already large, keep their size and their place.
        runtime.TextLook.GrowCap = AccessSettings.LargestGrownText;
    }

    /// <summary>The language shown now.</summary>
    public string Code { get; private set; }

    /// <summary>The run's language service; null outside a game run.</summary>
    public static GameLanguage? Current => EngineRuntime.HasCurrent ? EngineRuntime.Current.Services.TryGet<GameLanguage>() : null;

    /// <summary>Takes the language the option, the saved choice or the system names (at scene start, the
    /// preferences being read by then).</summary>
    public void ApplySaved()
    {
        string saved = runtime.Prefs.GetString(PrefsKey, "");
        Show(forced ?? (IsKnown(saved) ? saved : FromSystem()));
    }

    /// <summary>Shows <paramref name="code"/> from now on, and saves it as the player's choice.</summary>
    public void Choose(string code)
    {
        if (!IsKnown(code)) return;
        runtime.Prefs.SetString(PrefsKey, Codes[IndexOf(code)]);
        Show(code);
    }

    void Show(string code)
    {
        var c = Codes[Index(code)];
        if (c == Code && table == Table(c)) return;
        Code = c;
        table = Table(c);
        runtime.TextLook.Refresh();
    }

    string Lookup(string english) => table != null && table.TryGetValue(english, out var t) ? t : english;

    /// <summary>The run's translation of an English text (the text itself outside a run or in English).</summary>
    public static string T(string english) => Current?.Lookup(english) ?? english;

    /// <summary>A sentence with numbers in it: the translated template filled in with invariant formatting.</summary>
    public static string Format(string englishTemplate, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, T(englishTemplate), args);

    /// <summary>The system's language among the game's: LC_ALL, LC_MESSAGES, LANG (the build has no culture data,
    /// so the variables are read here), then the UI culture; English when none is one of the game's.</summary>
    public static string FromSystem() =>
        FromSystem(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.Name);

    internal static string FromSystem(Func<string, string?> env, string? cultureName)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var v = env(name);
            if (string.IsNullOrEmpty(v)) continue;
            // The first variable set decides, as the C library's rule is: "de_DE.UTF-8", "pt_BR", "C".
            return OfLocale(v) ?? English;
        }
        return OfLocale(cultureName) ?? English;
    }

    /// <summary>The game's code for a locale name ("ro_RO.UTF-8", "fr-CA", "es"); null when it has none.</summary>
    internal static string? OfLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        var lang = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        return IsKnown(lang) ? lang : null;
    }
}
