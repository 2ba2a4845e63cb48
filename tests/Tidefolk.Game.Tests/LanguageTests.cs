/*
 * Runs the game headless in each of its languages and checks the texts its labels show. InLanguage
 * starts a game with a saved language and EveryText opens the screens and collects their Text
 * objects. The translation test matches those lists by position against the English run, and the
 * fitting test measures them at each text size. Other tests check the tables themselves, the
 * choice of a language from the environment, and a change of language in a running game and across
 * a relaunch. An English text is also the key of its translation, so a label keeps the key in text
 * and shows the result in shownText.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The game's six languages through the real scenes: every text the player reads is translated and fits.</summary>
public sealed class LanguageTests
{
    /// <summary>The game scene with every screen the player can open on top of it, all its texts (hidden panels too).</summary>
    static List<Text> EveryText(GameHarness h)
    {
        h.ReachMenu();
        RecordsScreen.Show();
        LeaderboardScreen.Show([]);
        LeaderboardScreen.Show([1200, 800]);
        ConsentDialog.Create();
        PrivacyScreen.Show();
        PortalBreakScreen.Show("Bonus break", "watch to the end for a free shake", "shake", 0f, _ => { });
        ImportNotice.Show(GameLanguage.Format("Progress taken over from the older edition:\nshakes {0} · revives {1} · best score {2}", 1, 2, 3));
        h.Ui.ui.ShowMessage("The privacy policy page is not available.");
        // Screens opened above get two frames to settle before the texts are collected; the filter
        // below drops those destroyed by then.
        h.Step(2);
        return GameObject.FindObjectsOfType<Text>(true).Where(t => t.IsAlive).ToList();
    }

    /// <summary>Texts that read the same in every language: no letters, the game's name, the languages' own names, a
    /// folder's path.</summary>
    static bool SameEverywhere(string s) =>
        !s.Any(char.IsLetter) || s == "Tidefolk" || Path.IsPathRooted(s) || GameLanguage.Names.Contains(s) || s.EndsWith(" %", StringComparison.Ordinal);

    /// <summary>A fresh game in a language (as saved by Settings), with every screen open.</summary>
    static GameHarness InLanguage(string code, out List<Text> texts)
    {
        // With language set to null the harness leaves the choice to the saved preference, and the
        // assert below proves that the game took it from there. The caller owns the returned
        // harness and must dispose it before starting the next one.
        var h = new GameHarness(prefs: p => p.SetString(GameLanguage.PrefsKey, code), language: null);
        texts = EveryText(h);
        Assert.Equal(code, GameLanguage.Current!.Code);
        return h;
    }

    /// <summary>
    /// Only the parent's and the label's own name, so it is not unique; it serves to compare the
    /// order of two runs and to name a label in a message.
    /// </summary>
    static string PathOf(Text t) => t.transform.parent is { } p ? p.gameObject.name + "/" + t.gameObject.name : t.gameObject.name;

    [Fact]
    public void Every_text_the_player_reads_is_translated_in_every_language()
    {
        List<(string path, string text)> english;
        // Copied to plain strings, because the labels belong to a game that is disposed when this
        // using ends.
        using (InLanguage("en", out var texts)) english = texts.Select(t => (PathOf(t), t.shownText)).ToList();
        // Guards against an empty success: with few texts found, the loops below would check
        // little and still pass.
        Assert.True(english.Count > 80, $"expected the whole UI's texts, found {english.Count}");
        var missing = new List<string>();
        // The first code is English, which has no table, so it is the standard of comparison and
        // not a case.
        foreach (var code in GameLanguage.Codes.Skip(1))
        {
            using var h = InLanguage(code, out var texts);
            Assert.Equal(english.Select(e => e.path), texts.Select(PathOf)); // the same UI, built in the same order
            var table = GameLanguage.Table(code)!;
            for (int i = 0; i < texts.Count; i++)
            {
                // Pairing by index is valid only because the paths were just found equal, in
                // number and in order.
                string en = english[i].text, shown = texts[i].shownText;
                if (SameEverywhere(en)) continue;
                // A text shown as in English counts as missing unless the table maps it to itself.
                // An entry "X" to "X" therefore passes, while a key absent from the table is
                // reported.
                if (shown == en && !(table.TryGetValue(en, out var same) && same == en))
                    missing.Add($"{code}: '{en}' ({english[i].path})");
            }
        }
        Assert.True(missing.Count == 0, "texts left in English:\n" + string.Join("\n", missing.Distinct()));
    }

    [Fact]
    public void A_label_made_from_a_template_reads_in_a_language_chosen_after_it_was_made()
    {
        using var h = new GameHarness();
        h.ReachMenu();
        var line = GameObject.FindObjectsOfType<Text>(true).Single(t => t.gameObject.name == "DailyLine");
        var tag = GameObject.FindObjectsOfType<Text>(true).First(t => t.gameObject.name == "Tag"); // on the hidden modes panel
        Assert.StartsWith("daily: today", line.shownText);
        GameLanguage.Current!.Choose("fr");
        h.Step(1);
        Assert.StartsWith("du jour : aujourd'hui", line.shownText);
        // The panel was hidden when the language changed, so opening it checks that a label does
        // not keep the text of the old language.
        h.Ui.ui.OpenPanelButton("Modes");
        h.Step(2);
        Assert.Contains("rangs", tag.shownText);
    }

    [Fact]
    public void The_tables_hold_the_same_texts_and_leave_few_words_as_they_are()
    {
        // German is only the reference; since each set must equal it, the sets also equal one
        // another.
        var keys = GameLanguage.Table("de")!.Keys.ToHashSet();
        foreach (var code in GameLanguage.Codes.Skip(1))
        {
            var table = GameLanguage.Table(code)!;
            Assert.True(keys.SetEquals(table.Keys), $"{code} holds other texts than German: {string.Join(", ", keys.Except(table.Keys).Concat(table.Keys.Except(keys)))}");
            var same = table.Where(kv => kv.Key == kv.Value).Select(kv => kv.Key).ToList();
            // Some words are spelled alike in two languages, so up to six entries may equal their
            // key; more point to lines left untranslated.
            Assert.True(same.Count <= 6, $"{code} leaves {same.Count} texts in English: {string.Join(", ", same)}");
            // Placeholders survive translation: a sentence with numbers still has a place for each.
            foreach (var kv in table)
                for (int i = 0; i < 3; i++)
                    Assert.True(kv.Key.Contains("{" + i + "}") == kv.Value.Contains("{" + i + "}"), $"{code}: '{kv.Value}' lost or gained {{{i}}}");
        }
        Assert.Null(GameLanguage.Table("en"));
    }

    [Fact]
    public void The_longest_translation_fits_its_label_at_every_text_size()
    {
        var tooLong = new List<string>();
        // Kept for the line printed at the end only; no assert depends on it.
        float tightest = float.MaxValue;
        string tightestText = "";
        foreach (var code in GameLanguage.Codes)
        {
            using var h = InLanguage(code, out var texts);
            foreach (int size in AccessSettings.TextSizes)
            {
                // The size changes in the running game, so the same labels are measured again at
                // each size without a new start.
                AccessSettings.SetTextSize(size);
                h.Step(1);
                foreach (var t in texts)
                {
                    // Labels collected earlier can be destroyed while frames are stepped, and one
                    // that shows no characters has nothing to measure.
                    if (!t.IsAlive || t.shownChars.Length == 0) continue;
                    var rect = t.gameObject.GetComponent<RectTransform>()!.rect;
                    var (shown, fits) = TextFit.Fit(t, rect);
                    if (!fits) tooLong.Add($"{code} {size} %: '{t.shownText}' in {rect.width:0}x{rect.height:0} ({PathOf(t)})");
                    // The share of its nominal size a label keeps after shrinking to fit: 30 for a
                    // font size of 40 gives 0.75. The lowest share among those that fit is the
                    // tightest.
                    float ratio = shown / t.fontSize;
                    if (fits && ratio < tightest) { tightest = ratio; tightestText = $"{code}: {t.shownText}"; }
                }
            }
        }
        Assert.True(tooLong.Count == 0, "texts wider than their labels even at their smallest:\n" + string.Join("\n", tooLong.Distinct()));
        Console.WriteLine($"tightest label: {tightestText} at {tightest:P0} of its size");
    }

    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "de")]
    [InlineData(null, "ro_RO", "fr_FR.UTF-8", "ro")] // LC_ALL wins over LC_MESSAGES
    [InlineData(null, null, "pt_BR.UTF-8", "pt")]
    [InlineData(null, null, "C", "en")]             // the C locale is English
    [InlineData(null, null, "ja_JP.UTF-8", "en")]   // a language the game lacks
    [InlineData("es", null, null, "es")]
    [InlineData(null, null, null, "fr")]            // no variable: the culture's name
    public void The_system_language_comes_from_the_locale_variables(string? lang, string? lcAll, string? lcMessages, string expected)
    {
        // An unset variable is present with null. The indexer throws for a name not listed here,
        // so reading a fourth variable would fail the test. The culture name "fr-CA" decides only
        // in the last case, where all three are null.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages };
        Assert.Equal(expected, GameLanguage.FromSystem(n => env[n], "fr-CA"));
    }

    [Fact]
    public void A_language_chosen_in_settings_shows_at_once_and_is_read_again_after_a_relaunch()
    {
        string dir = Directory.CreateTempSubdirectory("tidefolk-language-").FullName;
        try
        {
            using (var h = new GameHarness(dataDir: dir, prefs: p => p.SetString(GameLanguage.PrefsKey, "en"), language: null))
            {
                h.ReachMenu();
                h.Tap(h.Ui.settings);
                // Waits until the panel is open and stopTouch is inactive again, because the next
                // tap has to reach the language row.
                Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Settings) && !h.Ui.ui.stopTouch!.activeSelf, 60));
                var rows = AccessRows.current!;
                var caption = h.Ui.play.gameObject.GetComponentsInChildren<Text>(true)[0];
                h.Tap(rows.language); // English → Deutsch
                h.Step(1);
                Assert.Equal("de", GameLanguage.Current!.Code);
                Assert.Equal("SPIELEN", caption.shownText);
                Assert.Equal("PLAY", caption.text); // the key stays
                Assert.Equal("Deutsch", rows.language.gameObject.GetComponentsInChildren<Text>(true)[0].shownText);
            }
            // No preferences are given this time, so "de" can only come from what the first game
            // saved in the shared folder.
            using (var h = new GameHarness(dataDir: dir, language: null))
            {
                h.ReachMenu();
                Assert.Equal("de", GameLanguage.Current!.Code);
                Assert.Equal("de", Prefs.GetString(GameLanguage.PrefsKey));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
