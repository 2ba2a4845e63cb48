using System.Globalization;
using System.Text;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>
/// Generated preference files, settings texts and score texts, well-formed and broken, through the Java bridge
/// stand-in and both import components: nothing throws, only the import's own keys are ever written, and every
/// well-formed record lands exactly.
/// </summary>
public sealed class LegacyImportFuzzTests
{
    /// <summary>
    /// The thresholds at the end of the test scale with this count: 10,000 to 90,000 imports, over
    /// 10,000 errors and over 5,000 exact checks.
    /// </summary>
    const int Inputs = 100_000;

    /// <summary>
    /// Well-formed records draw from these names and junk records reuse them, so broken JSON still
    /// touches real fields. BH12 has no counterpart in the expected values, so what is drawn for it
    /// is not compared.
    /// </summary>
    static readonly string[] FullFields =
        ["shakes", "revives", "balls", "BR12", "BR312", "BB12", "BR412", "BA12", "BZ12", "BRV12", "BH12",
         "BRBoss1", "BRBoss2", "BRBoss3", "BRBoss4", "BRBoss5", "BRBoss6", "BRBoss7", "BRBoss8", "BRBoss9"];

    /// <summary>
    /// Acts as the whitelist for both importers. The gate key "firstTimeKey" and "Modes" are left
    /// out, so GetBuildboxData writing either of them would fail the test.
    /// </summary>
    static readonly HashSet<string> FullKeys =
    [
        "shakesKey", "reviveKey", "ModesPassed7", "ModesPassed8", "ModesPassed9", "ModesPassed10", "ModesPassed11",
        "ModesPassed12", "ModesPassed13", "ModesPassed14", "ModesPassed15", "ModesBoss7", "ModesBoss8", "ModesBoss9",
        "ModesBoss10", "ModesBoss11", "ModesBoss12", "ModesBoss13", "ModesBoss14", "ModesBoss15", "bestScoreKey",
    ];

    sealed class CountingSink : ILogSink
    {
        public int errors, infos, warnings;
        /// <summary>The first line that is too long or spans lines (the log swallows what a sink throws, so it is kept here).</summary>
        public string? unbounded;
        public void Write(LogLevel level, string message)
        {
            // A line may hold two texts of Printable.LogLength plus 200 characters. Keeping the
            // first offender lets the assertion after the loop show the line itself.
            if (unbounded == null && (message.Length > 2 * Printable.LogLength + 200 || message.Contains('\n') || message.Contains('\r'))) unbounded = message;
            if (level == LogLevel.Error) errors++; else if (level == LogLevel.Warning) warnings++; else infos++;
        }
    }

    sealed class Case
    {
        public string xml = "";
        /// <summary>The values the full import must save, when the input is well-formed; null otherwise.</summary>
        public Dictionary<string, int>? expected;
    }

    [Fact]
    public void Generated_files_never_throw_and_write_only_the_import_s_keys()
    {
        using var host = HeadlessHost.Start(new HostOptions());
        var sink = new CountingSink();
        host.Runtime.LogSinks = [sink]; // this run's lines, counted instead of kept
        GameServices.Install(null, GameConfig.Empty);
        byte[] current = [];
        // The lambda captures the variable, not its value, so assigning current is enough to
        // change the file served next. Call recording is off so that no call list grows over the
        // whole run.
        var bridge = new LocalJavaBridge(_ => current) { recordCalls = false };
        GameServices.InstallPlatform(javaBridge: bridge);
        try
        {
            // Both components serve all the inputs and are called directly; the host is not
            // stepped in the loop.
            var full = new GameObject("Full").AddComponent<BuildboxImporter>();
            var data = new GameObject("Data").AddComponent<BuildboxImporterOfData>();
            // The fixed seed makes a failure repeatable: the input number in a message leads to
            // the same file on the next run.
            var rng = new Random(20261223);
            int imports = 0, checkedExactly = 0;
            for (int i = 0; i < Inputs; i++)
            {
                var c = Generate(rng);
                current = Encoding.UTF8.GetBytes(c.xml);
                // Values already saved are not lowered by an import, so without this a leftover 39
                // would hide an expected 5.
                host.Runtime.Prefs.DeleteAll();
                bool useData = (i & 1) == 1;
                if (useData) data.GetBuildboxData(); else full.GetBuildboxData();
                var written = useData ? data.imported : full.imported;

                foreach (var (key, value) in host.Runtime.Prefs.Values)
                {
                    Assert.True(FullKeys.Contains(key), $"input {i} wrote \"{key}\": {c.xml}");
                    Assert.Equal(PrefKind.Int, value.Kind);
                }
                // Checked after each input, so a handle leaked on a failing read is caught at the
                // file that caused it.
                Assert.Equal(0, bridge.openHandles);
                if (written != null) imports++;
                // The expected values include "ModesPassed15" and the boss keys, which the data
                // form does not write, so exact checks are limited to the full import. About a
                // third of half the inputs qualify, some 16,000.
                if (c.expected != null && !useData)
                {
                    Assert.True(written != null, $"input {i} should have imported: {c.xml}");
                    // The int.MinValue default keeps a missing key from passing as an expected 0.
                    foreach (var (key, value) in c.expected) Assert.Equal(value, host.Runtime.Prefs.GetInt(key, int.MinValue));
                    checkedExactly++;
                }
            }
            Assert.Equal(0, host.Runtime.ExceptionCount);
            Assert.Null(sink.unbounded);
            // the generator reaches both the importing and the refusing paths, and checks many records exactly
            Assert.InRange(imports, Inputs / 10, Inputs * 9 / 10);
            // Guards the generator itself: if it drifted towards harmless files, the checks above
            // would pass while testing little.
            Assert.True(sink.errors > Inputs / 10 && sink.warnings > 0, $"{sink.errors} errors, {sink.warnings} warnings");
            Assert.True(checkedExactly > Inputs / 20, $"{checkedExactly} exact checks");
        }
        finally
        {
            // The installed services are static and would otherwise leak the bridge into other
            // tests.
            GameServices.Reset();
        }
    }

    static Case Generate(Random rng)
    {
        var c = new Case();
        bool wellFormed = rng.Next(3) == 0;
        var record = new Dictionary<string, int>();
        string json;
        if (wellFormed)
        {
            var sb = new StringBuilder("{");
            foreach (var f in FullFields)
            {
                // About a third of the fields are left out; the importer must then save 0 for
                // their keys, as F supplies below.
                if (rng.Next(3) == 0) continue;
                // A quarter of the values span nearly the whole int range (the upper bound is
                // exclusive), the rest lie from -3 to 39, so negative and extreme numbers must
                // survive unchanged.
                int v = rng.Next(4) == 0 ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-3, 40);
                record[f] = v;
                // The builder starts with the opening brace, so a length above 1 means that a
                // member already stands there and needs a comma.
                if (sb.Length > 1) sb.Append(',');
                sb.Append('"').Append(f).Append("\":").Append(v.ToString(CultureInfo.InvariantCulture));
            }
            if (rng.Next(2) == 0) sb.Append(sb.Length > 1 ? "," : "").Append("\"coins\":").Append(rng.Next(1000).ToString(CultureInfo.InvariantCulture));
            json = sb.Append('}').ToString();
        }
        else json = JunkJson(rng);

        int score = rng.Next(int.MinValue, int.MaxValue);
        // The double space must not count as an empty piece, or the score would move from seventh
        // to eighth place. The optional tail after ";" lies outside the record, and the junk in
        // front must not hide the marker.
        string scores = wellFormed
            ? $"{Junk(rng, 8)}<{Case_("ptp_score_global", rng)}>:1 2  3 4 5 6 {score.ToString(CultureInfo.InvariantCulture)}" + (rng.Next(2) == 0 ? ";7 8" : "")
            : JunkScores(rng);

        var xml = new StringBuilder("<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n");
        // Broken files need this entry because one case of Mutate rewrites its name into an entity
        // reference.
        if (!wellFormed || rng.Next(2) == 0) xml.Append("    <int name=\"launches\" value=\"").Append(rng.Next().ToString(CultureInfo.InvariantCulture)).Append("\" />\n");
        AppendEntry(xml, rng, "SettingsJS", json, wellFormed);
        AppendEntry(xml, rng, "PTP_Scores", scores, wellFormed);
        xml.Append("</map>\n");
        // Mutate returns the text unchanged in four draws of nine, so junk payloads also arrive
        // inside intact XML.
        c.xml = wellFormed ? xml.ToString() : Mutate(rng, xml.ToString());

        if (wellFormed)
        {
            int F(string f) => record.TryGetValue(f, out int v) ? v : 0;
            // BR12 feeds modes 7 and 8 and BRV12 feeds 14 and 15; the remaining mode fields feed
            // one key each.
            c.expected = new Dictionary<string, int>
            {
                ["shakesKey"] = F("shakes"),
                ["reviveKey"] = F("revives"),
                ["ModesPassed7"] = F("BR12"),
                ["ModesPassed8"] = F("BR12"),
                ["ModesPassed9"] = F("BR312"),
                ["ModesPassed10"] = F("BR412"),
                ["ModesPassed11"] = F("BB12"),
                ["ModesPassed12"] = F("BA12"),
                ["ModesPassed13"] = F("BZ12"),
                ["ModesPassed14"] = F("BRV12"),
                ["ModesPassed15"] = F("BRV12"),
                ["bestScoreKey"] = score,
            };
            // Boss numbers shift by six: BRBoss1 becomes "ModesBoss7" and BRBoss9 becomes
            // "ModesBoss15".
            for (int b = 1; b <= 9; b++) c.expected["ModesBoss" + (b + 6).ToString(CultureInfo.InvariantCulture)] = F("BRBoss" + b.ToString(CultureInfo.InvariantCulture));
        }
        return c;
    }

    static void AppendEntry(StringBuilder xml, Random rng, string name, string text, bool wellFormed)
    {
        // Broken files get a string entry in five draws of eight; the others give an int, no entry
        // or a null entry.
        int kind = wellFormed ? 0 : rng.Next(8);
        switch (kind)
        {
            case 5: xml.Append("    <int name=\"").Append(name).Append("\" value=\"").Append(rng.Next(-9, 9).ToString(CultureInfo.InvariantCulture)).Append("\" />\n"); break;
            case 6: break; // absent
            case 7: xml.Append("    <null name=\"").Append(name).Append("\" />\n"); break;
            default: xml.Append("    <string name=\"").Append(name).Append("\">").Append(Escape(text, rng)).Append("</string>\n"); break;
        }
    }

    /// <summary>
    /// Picks at random between equivalent spellings of a character, so the parser must give back
    /// the same text whichever form was written.
    /// </summary>
    static string Escape(string text, Random rng)
    {
        var sb = new StringBuilder(text.Length + 16);
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '"': sb.Append(rng.Next(2) == 0 ? "&quot;" : "&#34;"); break;
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append(rng.Next(2) == 0 ? "&gt;" : ">"); break;
                case '\'': sb.Append(rng.Next(2) == 0 ? "&apos;" : "'"); break;
                default:
                    // XML 1.0 forbids these control characters, and a lone surrogate cannot be
                    // encoded, so a placeholder keeps the well-formed files valid.
                    if (ch < ' ' && ch is not '\t' and not '\n' and not '\r') sb.Append('?');
                    else if (char.IsSurrogate(ch)) sb.Append('?');
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Flips about half the letters to upper case, since the score marker has to match in any case.
    /// </summary>
    static string Case_(string s, Random rng)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (rng.Next(2) == 0) chars[i] = char.ToUpperInvariant(chars[i]);
        return new string(chars);
    }

    /// <summary>
    /// Mixes JSON and XML syntax with non-ASCII letters, a direction override and a control
    /// character. Escape replaces U+0001, so it reaches the file raw only through the insertion in
    /// Mutate.
    /// </summary>
    const string Alphabet = "{}[]\":,0123456789-+.eE ntrufalsexyz\\\t\n;<>&'/=?_ÄΩ中\u202E\u0001";

    static string Junk(Random rng, int max)
    {
        int n = rng.Next(max + 1);
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// Covers near misses as well as noise: a number from 2147483648 up, just past int, a record
    /// cut after a repeated name, and up to 199 unclosed brackets. In the last named case "shakes"
    /// gains a separate member "SHAKES", while "BR12" appears twice, the second time as a boolean.
    /// </summary>
    static string JunkJson(Random rng)
    {
        string field = FullFields[rng.Next(FullFields.Length)];
        return rng.Next(10) switch
        {
            0 => "null",
            1 => "[" + rng.Next().ToString(CultureInfo.InvariantCulture) + "]",
            2 => $"{{\"{field}\":\"{rng.Next(9)}\"}}",
            3 => $"{{\"{field}\":{rng.Next(9)}.5}}",
            4 => $"{{\"{field}\":{(long)int.MaxValue + 1 + rng.Next(9)}}}",
            5 => $"{{\"{field}\":{rng.Next(9)},\"{field}\":",
            6 => "",
            7 => new string('[', rng.Next(1, 200)),
            8 => $"{{\"{field}\":{rng.Next(9)},\"x\":{{\"y\":[1,{{}}]}},\"{field.ToUpperInvariant()}\":true}}",
            _ => Junk(rng, 40),
        };
    }

    /// <summary>
    /// Holds the marker with 0 to 9 junk pieces, tabs in place of spaces, and a seventh piece drawn
    /// from the long range, which is nearly always too big for an int.
    /// </summary>
    static string JunkScores(Random rng) => rng.Next(5) switch
    {
        0 => Junk(rng, 60),
        1 => "<ptp_score_global>:" + string.Join(' ', Enumerable.Range(0, rng.Next(10)).Select(_ => Junk(rng, 4))),
        2 => "<PTP_SCORE_GLOBAL>:" + string.Join(rng.Next(2) == 0 ? "\t" : "  ", Enumerable.Range(0, 8).Select(_ => rng.Next(-99, 99).ToString(CultureInfo.InvariantCulture))),
        3 => "<ptp_score_global>:1 2 3 4 5 6 " + rng.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    static string Mutate(Random rng, string xml)
    {
        switch (rng.Next(9))
        {
            // The cut drops at least one character and may leave nothing at all.
            case 0: return xml[..rng.Next(xml.Length)];
            case 1:
                {
                    int at = rng.Next(xml.Length);
                    return xml[..at] + Junk(rng, 6) + xml[at..];
                }
            case 2: return xml.Replace("<map>", "<!DOCTYPE map [<!ENTITY e \"" + new string('e', 50) + "\">]><map>").Replace("launches\"", "&e;\"");
            case 3: return xml.Replace("&quot;", "&bogus;");
            case 4: return xml.Replace("</map>", "</map><map/>");
            default: return xml;
        }
    }
}
