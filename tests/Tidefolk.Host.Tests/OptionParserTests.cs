/*
 * Feeds argument lists to OptionParser.TryParse inside the test process and checks either the
 * LaunchOptions it fills or the error it gives. Two tables drive most of this: Accepted rows name
 * fields as text, which are looked up by reflection, and Refused rows hold a piece of the message.
 * Later tests go through both tables again, to find options of OptionParser.Options that have no
 * row and to see that parsing loads no window library. Options kept in the Extra dictionary have
 * tests of their own, since a field=value pair cannot reach an entry in it.
 */
using System.Diagnostics;
using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>The command line: every option, its bad values and the combinations that are refused.</summary>
public sealed class OptionParserTests
{
    /// <summary>
    /// For command lines that must be accepted: a refusal fails the calling test with the parser's
    /// own message, and success must leave the error null, the reverse of what RefusedCommandLines
    /// asks.
    /// </summary>
    static LaunchOptions Parse(params string[] args)
    {
        Assert.True(OptionParser.TryParse(args, out var o, out var error), $"refused: {error}");
        Assert.Null(error);
        return o;
    }

    [Fact]
    public void NoOptionsIsTheWindowAtItsDefaultSize()
    {
        var o = Parse();
        // SizeGiven tells the default size from one asked for. Either dimension alone sets it: in
        // the Accepted table --height 700 keeps the width of 540 but makes SizeGiven true.
        Assert.Equal((540, 960, false), (o.Width, o.Height, o.SizeGiven));
        Assert.False(o.Headless || o.Autoplay || o.Bench || o.BenchDraw || o.Fullscreen || o.TestScene || o.Verbose || o.Help);
        Assert.Null(o.DataDir);
        // Null means not given, which no number could say here: negative seeds such as -5 are
        // valid values.
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        // The count has its default even when no screenshot is asked for, so only Screenshot being
        // null says that none is wanted.
        Assert.Equal(60, o.ScreenshotFrames);
        Assert.Null(o.AntiAliasing);
        Assert.Null(o.Scene);
    }

    /// <summary>Each row: the arguments and what the parsed options must say (as "field=value" pairs).</summary>
    public static TheoryData<string[], string> Accepted => new()
    {
        { ["--width", "800", "--height", "600"], "Width=800 Height=600 SizeGiven=True" },
        { ["--width=1", "--height=16384"], "Width=1 Height=16384 SizeGiven=True" },
        { ["--height", "700"], "Width=540 Height=700 SizeGiven=True" },
        { ["--data-dir", "/tmp/tf data"], "DataDir=/tmp/tf data" },
        { ["--data-dir=rel/dir"], "DataDir=rel/dir" },
        { ["--data-dir", "-odd-name"], "DataDir=-odd-name" },
        { ["--seed", "-5"], "Seed=-5" },
        { ["--seed", "2147483647"], "Seed=2147483647" },
        { ["--headless", "--frames", "10", "--autoplay", "--bench"], "Headless=True Frames=10 Autoplay=True Bench=True" },
        { ["--bench-draw"], "BenchDraw=True" },
        { ["--bench-draw", "--bench", "--frames", "3"], "BenchDraw=True Bench=True Frames=3" },
        { ["--screenshot", "out/a.png", "--screenshot-frames", "5"], "Screenshot=out/a.png ScreenshotFrames=5" },
        { ["--scene", "1"], "Scene=1" },
        { ["--scene", "TidefolkScene"], "Scene=TidefolkScene" },
        { ["--fullscreen"], "Fullscreen=True" },
        { ["--test-scene", "--headless"], "TestScene=True Headless=True" },
        { ["--legacy-prefs", "/old/prefs"], "LegacyPrefs=/old/prefs" },
        { ["--antialias", "0"], "AntiAliasing=0" },
        { ["--antialias=2"], "AntiAliasing=2" },
        { ["--verbose", "--headless"], "Verbose=True Headless=True" },
        { ["--portal"], "Portal=True" },
        { ["--record-audio", "out/game.wav"], "RecordAudio=out/game.wav" },
        { ["--record", "out/run.tape", "--headless"], "Record=out/run.tape Headless=True" },
        { ["--replay", "best.tape"], "Replay=best.tape" },
        { ["--replay", "best.tape", "--headless", "--bench"], "Replay=best.tape Headless=True Bench=True" },
        { ["--continue", "--headless", "--autoplay"], "Continue=True Headless=True Autoplay=True" },
        { ["--daily", "1970-01-01"], "Daily=0" },
        { ["--leaderboard-url", "https://scores.example/"], "LeaderboardUrl=https://scores.example/" },
        { ["--leaderboard-url", "http://127.0.0.1:5280"], "LeaderboardUrl=http://127.0.0.1:5280/" },
        { ["--daily", "2027-01-03", "--headless"], "Daily=20821 Headless=True" },
        { ["--language", "de"], "Language=de" },
        { ["--language=RO"], "Language=ro" }, // a code in capitals is the same language
        { ["--language", "en", "--language", "pt"], "Language=pt" },
        { ["--mode", "0"], "Mode=0" },
        { ["--mode", "15", "--width", "1080"], "Width=1080 Mode=15" },
        { ["--help"], "Help=True" },
        { ["-h"], "Help=True" },
        { ["-?"], "Help=True" },
        // Help wins over everything else, even a combination that would be refused.
        { ["--autoplay", "--help"], "Help=True Autoplay=True" },
        // A repeated option: the last one counts.
        { ["--width", "600", "--width", "700"], "Width=700" },
    };

    /// <summary>
    /// Only the fields a row names are checked; the others may hold anything. Daily is compared as
    /// a count of days from 1970-01-01: 2027-01-03 is 57 years of 365 days, 14 leap days and 2 more
    /// days, so 20805 + 14 + 2 = 20821.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedCommandLines(string[] args, string expected)
    {
        var o = Parse(args);
        // Splitting on spaces also cuts values that contain one, so Rejoin folds the parts into
        // whole pairs, adding to the one list that starts out empty.
        foreach (var pair in expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Aggregate(new List<string>(), Rejoin))
        {
            // The first '=' ends the field name, so a later one would stay in the value. A pair
            // without any gives -1, and the slice below then throws.
            int eq = pair.IndexOf('=');
            string field = pair[..eq], want = pair[(eq + 1)..];
            // GetField finds public fields only, so a misspelled name, or a field turned into a
            // property, stops the row here instead of passing unnoticed.
            var f = typeof(LaunchOptions).GetField(field) ?? throw new InvalidOperationException("no field " + field);
            // Compared as text in the invariant culture: a bool reads True or False, and a
            // nullable number reads as its plain value. A null field becomes an empty string, so
            // it fails against any row that expects a value.
            Assert.Equal(want, Convert.ToString(f.GetValue(o), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Puts back together a "DataDir=/tmp/tf data" value that the split on spaces cut apart.</summary>
    static List<string> Rejoin(List<string> acc, string part)
    {
        // "DataDir=/tmp/tf data" arrives as "DataDir=/tmp/tf" and "data"; the second has no '=',
        // so it goes back onto the first with one space. An expected value can therefore hold
        // single spaces, but a word with '=' after a space would start a new pair.
        if (acc.Count > 0 && !part.Contains('=')) acc[^1] += " " + part;
        else acc.Add(part);
        return acc;
    }

    /// <summary>Each row: the arguments and a piece of the message the player sees.</summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--bogus"], "Unknown option '--bogus'" },
        { ["stray"], "Unknown option 'stray'" },
        { ["-x"], "Unknown option '-x'" },
        { ["--WIDTH", "5"], "Unknown option" },
        { ["--width"], "needs a value (PX)" },
        { ["--bench-board"], "needs a value (MODE)" },
        { ["--width", "abc"], "--width needs a whole number, not 'abc'" },
        { ["--width", "0"], "--width needs a number above 0" },
        { ["--width", "-1"], "--width needs a number above 0" },
        { ["--width", "1.5"], "--width needs a whole number" },
        { ["--width", "16385"], "larger than any screen" },
        { ["--width", "100000"], "larger than any screen" },
        { ["--width", "99999999999"], "--width needs a whole number" },
        { ["--width="], "--width needs a whole number, not ''" },
        { ["--height", "0"], "--height needs a number above 0" },
        { ["--height", "20000"], "larger than any screen" },
        { ["--frames", "0"], "--frames needs a number above 0" },
        { ["--frames", "ten"], "--frames needs a whole number" },
        { ["--screenshot-frames", "-2"], "--screenshot-frames needs a number above 0" },
        { ["--seed", "1.5"], "--seed needs a whole number" },
        { ["--seed", "2147483648"], "--seed needs a whole number" },
        { ["--antialias", "5"], "--antialias takes 0 or 2, not '5'" },
        { ["--replay", "a.tape", "--headless", "--autoplay"], "cannot be used with --autoplay" },
        { ["--replay", "a.tape", "--continue"], "two different starts" },
        { ["--record"], "needs a value (FILE)" },
        { ["--leaderboard-url", "ftp://scores.example/"], "--leaderboard-url takes an http or https address, not 'ftp://scores.example/'" },
        { ["--leaderboard-url", "scores.example"], "--leaderboard-url takes an http or https address" },
        { ["--daily", "2027-13-01"], "--daily takes a date as YYYY-MM-DD, not '2027-13-01'" },
        { ["--language", "xx"], "--language takes one of en, de, es, fr, pt, ro, not 'xx'" },
        { ["--language", "de_DE"], "--language takes one of en, de, es, fr, pt, ro, not 'de_DE'" },
        { ["--mode", "16"], "--mode takes a mode from 0 to 15, not '16'" },
        { ["--mode", "-1"], "--mode takes a mode from 0 to 15, not '-1'" },
        { ["--daily", "03.01.2027"], "--daily takes a date as YYYY-MM-DD" },
        { ["--daily", "1969-12-31"], "--daily takes a date as YYYY-MM-DD" },
        { ["--daily", "2027-01-03", "--continue"], "--daily starts a new game" },
        { ["--antialias", "-3"], "--antialias takes 0 or 2, not '-3'" },
        { ["--antialias", "1"], "--antialias takes 0 or 2" },
        { ["--antialias", "4"], "--antialias takes 0 or 2" },
        { ["--antialias", "x"], "--antialias needs a whole number" },
        { ["--data-dir", ""], "--data-dir needs a folder, not an empty path" },
        { ["--data-dir="], "--data-dir needs a folder, not an empty path" },
        { ["--data-dir", "   "], "--data-dir needs a folder, not an empty path" },
        { ["--data-dir", "a\0b"], "NUL" },
        { ["--data-dir", "--headless"], "needs a value (DIR), not the option --headless" },
        { ["--seed", "--frames=3"], "needs a value (N), not the option --frames=3" },
        { ["--legacy-prefs", ""], "--legacy-prefs needs a folder" },
        { ["--screenshot", ""], "--screenshot needs a value" },
        { ["--scene", ""], "--scene needs a value" },
        { ["--headless=yes"], "Option --headless takes no value" },
        { ["--verbose=1"], "Option --verbose takes no value" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot needs the window: it cannot be used with --headless" },
        { ["--screenshot", "a.png", "--headless"], "--screenshot needs the window" },
        { ["--headless", "--fullscreen"], "--fullscreen needs the window" },
        { ["--autoplay"], "--autoplay plays only with --headless" },
        { ["--autoplay", "--frames", "100"], "--autoplay plays only with --headless" },
        { ["--bench"], "--bench needs --headless" },
        { ["--bench-draw", "--test-scene"], "choose one" },
        { ["--version=1"], "Option --version takes no value" },
        { ["--export-icons"], "needs a value (DIR)" },
        { ["--export-icons", ""], "--export-icons needs a folder, not an empty path" },
    };

    /// <summary>
    /// The pieces are matched with their case, so rewording a message in the parser means changing
    /// its rows here. Some rows give the same options in both orders, because a refused combination
    /// must not depend on which came first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusedCommandLines(string[] args, string message)
    {
        Assert.False(OptionParser.TryParse(args, out _, out var error));
        Assert.NotNull(error);
        Assert.Contains(message, error);
        // TrimEnd lets the message end in a line break; one inside it fails.
        Assert.DoesNotContain("\n", error.TrimEnd()); // one line, no stack trace
    }

    /// <summary>
    /// Works from the parser's own table, so a new option is checked here without any change to
    /// this test.
    /// </summary>
    [Fact]
    public void HelpListsEveryOptionAndTheExitCodes()
    {
        string help = OptionParser.HelpText();
        foreach (var def in OptionParser.Options)
        {
            // Value is the placeholder shown after the name and is null for an option that takes
            // none: "  --width PX" but "  --headless". The two spaces are the indent of an entry,
            // so a mention of the option within a sentence does not count.
            Assert.Contains("  " + def.Name + (def.Value == null ? "" : " " + def.Value), help);
            Assert.False(string.IsNullOrWhiteSpace(def.Help), def.Name);
        }
        Assert.Contains("--antialias 0|2", help);
        // The same numbers that ExitCodeTests expects from the real process, so a changed exit
        // code has to be changed in the help and in both tests.
        foreach (var code in new[] { "0 done", "2 bad options", "4 the data folder cannot be used", "5 the data folder is in use" }) Assert.Contains(code, help);
    }

    /// <summary>
    /// The row "x" shows that the parser does not check this mode, unlike --mode, which it limits
    /// to 0 to 15. A missing value is still refused, as a row of Refused shows.
    /// </summary>
    [Theory]
    [InlineData("13")]
    [InlineData("x")]
    public void The_board_benchmark_keeps_its_mode_as_given_for_the_launch(string mode)
    {
        var o = Parse("--bench-board", mode);
        // Extra is keyed by the option's full name, dashes included, and keeps the value as text.
        Assert.True(o.Extra.TryGetValue("--bench-board", out var kept), "the board benchmark's mode was not kept");
        Assert.Equal(mode, kept);
        Assert.False(o.BenchDraw, "the parser only keeps the mode; the launch turns it into the draw benchmark");
    }

    /// <summary>
    /// Giving both at once also shows that neither option refuses the other.
    /// </summary>
    [Fact]
    public void VersionAndIconExportAreKeptForTheLaunch()
    {
        var o = Parse("--version", "--export-icons", "out/icons");
        // Only the key is checked, as --version takes no value. The lookup goes through the
        // constant, so that must stay equal to the name the parser stores.
        Assert.True(o.Extra.ContainsKey(PlayerBuild.VersionOption), "--version was not kept");
        Assert.True(o.Extra.TryGetValue(PlayerBuild.ExportIconsOption, out var dir) && dir == "out/icons", $"--export-icons kept '{dir}', not out/icons");
    }

    [Fact]
    public void EveryOptionOfTheTableIsCoveredByARow()
    {
        // Cutting at '=' makes "--width=1" count as --width. Values such as "800" land in the set
        // too, but do no harm, as it is only searched for option names.
        var named = Accepted.Concat(Refused).SelectMany(row => (string[])row[0]).Select(a => a.Split('=')[0]).ToHashSet();
        // A row in either table is enough: --version and --export-icons appear only among the
        // refused ones. An option added without a row fails below, listed by name.
        var missing = OptionParser.Options.Select(d => d.Name).Where(n => !named.Contains(n)).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void ParsingNeverLoadsTheWindowLibrary()
    {
        // Parses every row itself, so the result does not depend on which tests ran before. The
        // outcomes are dropped, since the tests above check them.
        foreach (var row in Accepted.Concat(Refused)) OptionParser.TryParse((string[])row[0], out _, out _);
        // These are the modules of the whole test process, not just those this test brought in. A
        // module without a name becomes an empty string, which cannot match.
        var loaded = Process.GetCurrentProcess().Modules.Cast<ProcessModule>().Select(m => m.ModuleName ?? "").ToArray();
        Assert.DoesNotContain(loaded, m => m.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }
}
