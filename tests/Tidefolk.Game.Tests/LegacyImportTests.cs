/*
 * Tests the import of progress from an Android preferences file into the game's own store. Device
 * starts a fresh host with a new store and a source for the file, Run adds an import component and
 * steps one frame, and the tests then look at the store, the log, the bridge's calls and the
 * console. BuildboxImporter writes the keys in FullKeys, and BuildboxImporterOfData writes those
 * in DataKeys and sets Modes to 7. The key firstTimeKey is the gate that stops a second import; a
 * folder requested at launch gets past it, once for each distinct file.
 */
using System.Text;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>
/// The import of the older edition's progress: both import components on the headless host, reading through
/// the Java bridge stand-in from Android preference files given as text.
/// </summary>
public sealed class LegacyImportTests : IDisposable
{
    const string Header = "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n";

    /// <summary>Every key the full import writes, in its order.</summary>
    static readonly string[] FullKeys =
    [
        "shakesKey", "reviveKey", "ModesPassed7", "ModesPassed8", "ModesPassed9", "ModesPassed10", "ModesPassed11",
        "ModesPassed12", "ModesPassed13", "ModesPassed14", "ModesPassed15", "ModesBoss7", "ModesBoss8", "ModesBoss9",
        "ModesBoss10", "ModesBoss11", "ModesBoss12", "ModesBoss13", "ModesBoss14", "ModesBoss15", "bestScoreKey",
    ];

    /// <summary>
    /// The first ten of FullKeys, shakesKey to ModesPassed14, and the best score. Static fields are
    /// initialised in the order they are written, so this must stay below FullKeys or it would
    /// slice a null array.
    /// </summary>
    static readonly string[] DataKeys = FullKeys[..10].Append("bestScoreKey").ToArray();

    readonly string dir = Directory.CreateTempSubdirectory("tidefolk-import-").FullName;
    HeadlessHost? host;
    /// <summary>
    /// Set only by a Device call without a requested folder; after one with a folder it still holds
    /// its former value.
    /// </summary>
    LocalJavaBridge? bridge;
    /// <summary>
    /// Collects over several Device calls, so a test that checks more than one run has to clear it
    /// in between.
    /// </summary>
    readonly StringWriter console = new();

    public void Dispose()
    {
        // The host goes first because its preferences file lies in the folder that is deleted
        // last.
        host?.Dispose();
        GameServices.Reset();
        Directory.Delete(dir, true);
    }

    /// <summary>A fresh run with prefs in the temporary folder and the bridge answering from <paramref name="xml"/>
    /// (null: no Android runtime; "": a device without the older edition's file).</summary>
    void Device(string? xml, Action<PrefsStore>? prefs = null, string? requestedDir = null)
    {
        // Ends the former run before its store file is deleted, so a second Device call in one
        // test starts without the first one's keys.
        host?.Dispose();
        File.Delete(Path.Combine(dir, HeadlessHost.PrefsFileName)); // every device starts with its own store
        // The prefs callback fills the store while the host is being configured, so the values are
        // there before an import component exists.
        host = HeadlessHost.Start(new HostOptions { DataDir = dir, Configure = rt => prefs?.Invoke(rt.Prefs) });
        GameServices.Install(dir, GameConfig.Empty);
        // Also called with null, which replaces a folder that an earlier call had requested.
        GameServices.SetLaunchOptions(requestedDir, false);
        // With a requested folder the import reads a file on disk, so no bridge is set up for it
        // here.
        if (requestedDir == null)
        {
            // The bridge answers for one file name only; an import that asked for another would
            // find no file, whatever xml holds.
            bridge = xml == null ? new LocalJavaBridge((string?)null)
                : new LocalJavaBridge(name => name == LegacyImport.PrefsFileName && xml.Length > 0 ? Encoding.UTF8.GetBytes(xml) : null);
            GameServices.InstallPlatform(javaBridge: bridge);
        }
        LegacyImport.output = console;
    }

    /// <summary>
    /// Inside this class the method's name hides the engine's class Prefs, which is why the store
    /// is written as Engine.Prefs throughout.
    /// </summary>
    static string Prefs(params string[] entries) => Header + "<map>\n" + string.Concat(entries.Select(e => "    " + e + "\n")) + "</map>\n";
    /// <summary>
    /// The text goes in as it is, so the caller must already have escaped quotes and angle
    /// brackets, as in &amp;quot; and &amp;lt;.
    /// </summary>
    static string Str(string name, string xmlText) => $"<string name=\"{name}\">{xmlText}</string>";

    /// <summary>
    /// The import happens within the single frame stepped here, so its results can be read as soon
    /// as this returns. Device must have run before, as host is null until then.
    /// </summary>
    T Run<T>() where T : Component, new()
    {
        var importer = new GameObject("Import").AddComponent<T>();
        host!.Step();
        return importer;
    }

    /// <summary>
    /// Reads the current host's log, so messages from before the latest Device call are not among
    /// them.
    /// </summary>
    IEnumerable<string> Logged(LogLevel level) => host!.LogCapture.Lines.Where(l => l.level == level).Select(l => l.message);

    /// <summary>Every key of the store with its int value (keys of other types as their kind).</summary>
    Dictionary<string, int> Stored(IEnumerable<string> keys) => keys.Where(Engine.Prefs.HasKey).ToDictionary(k => k, k => Engine.Prefs.GetInt(k, int.MinValue));

    /// <summary>
    /// The marker matches in any letter case but needs its colon, and a run of spaces separates
    /// like a single one. In "1 2 3 4 5 6 950 8;9" the seventh piece is 950. The text with "3;4"
    /// has no seventh piece, and 99999999999 is beyond the range of an int, so both give 0. With
    /// the tab, "1\t2" is the first piece and 8 becomes the seventh.
    /// </summary>
    [Theory]
    [InlineData("other text <PTP_SCORE_GLOBAL>:1 2 3 4 5 6 950 8;9", 950)]
    [InlineData("<ptp_score_global>:1 2 3 4 5 6 950", 950)]
    [InlineData("<Ptp_Score_Global>:  1   2 3 4 5 6 -42 ", -42)]
    [InlineData("<ptp_score_global>:1  2 3 4 5 6", 0)]
    [InlineData("<ptp_score_global>:1 2 3 4 5 6 abc", 0)]
    [InlineData("<ptp_score_global>:1 2 3;4 5 6 7", 0)]
    [InlineData("<ptp_score_global>:1\t2 3 4 5 6 7 8", 8)] // a tab is no separator: "1\t2" is one piece
    [InlineData("<ptp_score_global>:1 2 3 4 5 6 99999999999", 0)]
    [InlineData("<ptp_score_global>:1 2 3 4 5 6 950\t", 950)]
    [InlineData("<ptp_score_global> 1 2 3 4 5 6 7", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_global_score_is_the_seventh_piece_after_the_marker(string? text, int expected)
    {
        // Needed only for a host to hold the components; the score text comes from the argument.
        Device(null);
        Assert.Equal(expected, LegacyImport.ExtractGlobalScore(text));
        Assert.Equal(expected, new GameObject("i").AddComponent<BuildboxImporter>().ExtractGlobalScore(text!));
        Assert.Equal(expected, new GameObject("j").AddComponent<BuildboxImporterOfData>().ExtractGlobalScore(text!));
    }

    [Theory]
    [InlineData(null, "Android pref retrieval failed: no Android runtime")]
    [InlineData("", "Retrieved Android JSON: {\"shakes\":0}")]
    public void Without_the_older_edition_the_full_import_writes_zero_to_every_key(string? xml, string firstLine)
    {
        // The two cases part at the first read: without a runtime it fails and is logged, while a
        // missing file yields the default record {"shakes":0}. Both then import that same record.
        Device(xml);
        var importer = Run<BuildboxImporter>();
        Assert.Equal(1, Engine.Prefs.GetInt("firstTimeKey", 0));
        Assert.Equal(FullKeys, importer.imported!.Select(w => w.key));
        // The default of -1 tells a key that was written as 0 from one that was never written.
        Assert.All(FullKeys, k => Assert.Equal(0, Engine.Prefs.GetInt(k, -1)));
        Assert.StartsWith(firstLine, host!.LogCapture.Lines[0].message);
        Assert.Contains("Retrieved JSON: {\"shakes\":0}", Logged(LogLevel.Info));
        Assert.Contains("Imported: Shakes = 0, Revives = 0, Global Score = 0", Logged(LogLevel.Info));
        if (xml == null) Assert.Contains(Logged(LogLevel.Error), m => m.StartsWith("Android PTP_Scores retrieval failed: no Android runtime", StringComparison.Ordinal));
        Assert.Equal(0, bridge!.openHandles);
    }

    [Theory]
    [InlineData(null, LogLevel.Error, "Buildbox data retrieval failed: no Android runtime")]
    [InlineData("", LogLevel.Warning, "No Buildbox data found.")]
    public void Without_the_older_edition_the_data_import_writes_only_the_mode_and_the_gate(string? xml, LogLevel level, string line)
    {
        // Modes starts at 3, so the 7 found afterwards must have been written by the component.
        Device(xml, p => p.SetInt("Modes", 3));
        var importer = Run<BuildboxImporterOfData>();
        // No record was taken over at all, where the full form would have fallen back on zeros for
        // its keys.
        Assert.Null(importer.imported);
        Assert.Equal(7, Engine.Prefs.GetInt("Modes", -1));
        Assert.Equal(1, Engine.Prefs.GetInt("firstTimeKey", 0));
        Assert.Empty(Stored(FullKeys));
        Assert.Contains(Logged(level), m => m.StartsWith(line, StringComparison.Ordinal));
        Assert.Empty(host!.Runtime.ExceptionCount > 0 ? new[] { "exception" } : Array.Empty<string>());
    }

    [Fact]
    public void A_second_start_imports_nothing_and_the_data_form_still_sets_mode_seven()
    {
        // The device holds a good file, so only the gate set below can be what stops the import.
        string xml = Prefs(Str("SettingsJS", "{&quot;shakes&quot;:3}"));
        Device(xml, p => { p.SetInt("firstTimeKey", 1); p.SetInt("Modes", 3); });
        Assert.Null(Run<BuildboxImporter>().imported);
        Assert.Null(Run<BuildboxImporterOfData>().imported);
        Assert.Empty(Stored(FullKeys));
        Assert.Equal(7, Engine.Prefs.GetInt("Modes", -1));
        Assert.Empty(bridge!.calls); // not even a look at the device
    }

    const string SettingsXml = "{&quot;shakes&quot;:3,&quot;revives&quot;:2,&quot;BR12&quot;:1,&quot;BRV12&quot;:1}";

    [Fact]
    public void A_real_android_file_is_imported_into_the_keys_in_their_order()
    {
        // Entries of the other types stand between the two strings to show that the reader gets
        // past them. The score text goes on after its number with an escaped ampersand and a line
        // break, which must not disturb the seventh piece.
        string xml = Prefs(
            Str("SettingsJS", SettingsXml),
            "<int name=\"launches\" value=\"12\" />",
            "<boolean name=\"sound\" value=\"true\" />",
            "<float name=\"volume\" value=\"0.5\" />",
            "<long name=\"installed\" value=\"1700000000000\" />",
            "<set name=\"unlocked\"><string>a &amp; b</string></set>",
            Str("PTP_Scores", "sc &lt;PTP_SCORE_GLOBAL&gt;:1 2 3 4 5 6 950 8;9 &amp;&#10;more"));
        Device(xml);
        var importer = Run<BuildboxImporter>();

        // Starts from 0 for each key, since the importer also writes those the record does not
        // mention. BR12 goes to modes 7 and 8 and BRV12 to modes 14 and 15.
        var expected = FullKeys.ToDictionary(k => k, _ => 0);
        expected["shakesKey"] = 3;
        expected["reviveKey"] = 2;
        expected["ModesPassed7"] = expected["ModesPassed8"] = 1;
        expected["ModesPassed14"] = expected["ModesPassed15"] = 1;
        expected["bestScoreKey"] = 950;
        Assert.Equal(expected, Stored(FullKeys));
        Assert.Equal(FullKeys, importer.imported!.Select(w => w.key));
        Assert.Contains("Retrieved Android JSON: {\"shakes\":3,\"revives\":2,\"BR12\":1,\"BRV12\":1}", Logged(LogLevel.Info));
        Assert.Equal("Imported: Shakes = 3, Revives = 2, Global Score = 950", Logged(LogLevel.Info).Last());
        Assert.Empty(Logged(LogLevel.Error));
        // written to disk at once, not at the end of the run
        Assert.Contains("\"bestScoreKey\": 950", File.ReadAllText(Path.Combine(dir, HeadlessHost.PrefsFileName)));
    }

    [Fact]
    public void The_data_form_imports_its_keys_and_shows_the_result()
    {
        // BRBoss1 is set to show that the data form leaves the boss keys alone; coins appears in
        // the label and in the log line.
        string xml = Prefs(Str("SettingsJS", "{&quot;shakes&quot;:3,&quot;revives&quot;:2,&quot;coins&quot;:40,&quot;BR12&quot;:1,&quot;BRV12&quot;:1,&quot;BRBoss1&quot;:1}"),
            Str("PTP_Scores", "&lt;ptp_score_global&gt;:1 2 3 4 5 6 950"));
        Device(xml);
        // Written out in place of Run, which steps at once: infoText has to be assigned before the
        // frame in which the import happens.
        var importer = new GameObject("Import").AddComponent<BuildboxImporterOfData>();
        var info = new GameObject("Info").AddComponent<Text>();
        importer.infoText = info;
        host!.Step();

        var expected = DataKeys.ToDictionary(k => k, _ => 0);
        expected["shakesKey"] = 3;
        expected["reviveKey"] = 2;
        expected["ModesPassed7"] = expected["ModesPassed8"] = expected["ModesPassed14"] = 1;
        expected["bestScoreKey"] = 950;
        Assert.Equal(expected, Stored(FullKeys)); // no "ModesPassed15", no boss keys
        Assert.Equal("Shakes: 3, Revives: 2, Coins: 40, Global Score: 950", info.text);
        Assert.Equal("Imported: Shakes = 3, Revives = 2, Coins = 40, Global Score = 950", Logged(LogLevel.Info).Last());
        Assert.DoesNotContain(Logged(LogLevel.Info), m => m.StartsWith("Retrieved Android JSON", StringComparison.Ordinal));
        // the data form reaches the file straight from the activity
        Assert.DoesNotContain("call getApplicationContext", bridge!.calls);
    }

    /// <summary>
    /// The first four are valid JSON but not objects. Of the rest, 1.5 and 4294967296, which is 2
    /// to the power 32 and above the largest int, do not fit an int member, and the trailing comma
    /// is a syntax error.
    /// </summary>
    [Theory]
    [InlineData("null", "null, not an object")]
    [InlineData("[1,2]", "an array, not an object")]
    [InlineData("5", "a number, not an object")]
    [InlineData("\"text\"", "a string, not an object")]
    [InlineData("{\"shakes\":\"3\"}", "")]
    [InlineData("{\"shakes\":1.5}", "")]
    [InlineData("{\"shakes\":4294967296}", "")]
    [InlineData("{\"shakes\":3,}", "")]
    [InlineData("not json at all", "")]
    [InlineData(" ", "")]
    public void A_settings_text_that_is_no_record_writes_nothing_but_the_gate(string json, string reason)
    {
        // Escaping keeps the XML well formed, so the failure lies in the JSON alone. The score
        // entry is good, and the empty store below shows that unreadable settings keep it from
        // being imported too.
        string xml = Prefs(Str("SettingsJS", System.Security.SecurityElement.Escape(json)!), Str("PTP_Scores", "&lt;ptp_score_global&gt;:1 2 3 4 5 6 950"));
        foreach (bool dataForm in new[] { false, true })
        {
            // The first form sets the gate even when it fails, so the second needs a device of its
            // own or it would not try at all.
            Device(xml);
            var imported = dataForm ? Run<BuildboxImporterOfData>().imported : Run<BuildboxImporter>().imported;
            Assert.Null(imported);
            Assert.Empty(Stored(FullKeys));
            Assert.Equal(1, Engine.Prefs.GetInt("firstTimeKey", 0));
            var error = Assert.Single(Logged(LogLevel.Error));
            Assert.StartsWith("Failed to parse Buildbox JSON: ", error);
            Assert.Contains(reason, error);
        }
    }

    [Fact]
    public void Member_names_match_in_their_case_and_unknown_members_are_ignored()
    {
        // Matching without regard to case would let br12 set ModesPassed7 to 1. The extra member
        // holds an object with an array inside, which has to be skipped as a whole.
        Device(Prefs(Str("SettingsJS", "{&quot;Shakes&quot;:9,&quot;shakes&quot;:2,&quot;extra&quot;:{&quot;a&quot;:[1]},&quot;br12&quot;:1}")));
        Run<BuildboxImporter>();
        Assert.Equal(2, Engine.Prefs.GetInt("shakesKey", -1));
        Assert.Equal(0, Engine.Prefs.GetInt("ModesPassed7", -1));
    }

    [Fact]
    public void An_entry_of_another_type_fails_the_read_as_on_a_device()
    {
        string xml = Prefs("<int name=\"SettingsJS\" value=\"3\" />", "<boolean name=\"PTP_Scores\" value=\"true\" />");
        Device(xml);
        Run<BuildboxImporter>();
        var errors = Logged(LogLevel.Error).ToArray();
        // One error for each entry: the full form goes on to read the scores after the settings
        // have failed.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Android pref retrieval failed: ClassCastException", errors[0]);
        Assert.Contains("java.lang.Integer", errors[0]);
        Assert.StartsWith("Android PTP_Scores retrieval failed: ClassCastException", errors[1]);
        Assert.All(FullKeys, k => Assert.Equal(0, Engine.Prefs.GetInt(k, -1))); // the fallback record, as the older edition's absence

        // The data form gives up at its first failed read, so it logs one error and writes no
        // zeros, unlike the full form above.
        Device(xml);
        Assert.Null(Run<BuildboxImporterOfData>().imported);
        Assert.Empty(Stored(FullKeys));
        Assert.StartsWith("Buildbox data retrieval failed: ClassCastException", Assert.Single(Logged(LogLevel.Error)));
    }

    /// <summary>
    /// In the entity expansion case each level repeats the one below ten times: a has 10
    /// characters, d has 10,000, and the string would grow to 100,000. The last case is a
    /// well-formed map whose XML comment alone fills MaxBytes, so the text around it takes it over
    /// the cap.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not closed", Header + "<map><string name=\"SettingsJS\">{}</string>" },
        { "two roots", Header + "<map></map><map></map>" },
        { "wrong root", Header + "<prefs><string name=\"SettingsJS\">{}</string></prefs>" },
        { "unknown entry", Header + "<map><blob name=\"SettingsJS\">{}</blob></map>" },
        { "entry without a name", Header + "<map><string>{}</string></map>" },
        { "int that is no number", Header + "<map><int name=\"a\" value=\"x\" /></map>" },
        { "element inside a string", Header + "<map><string name=\"SettingsJS\"><b>{}</b></string></map>" },
        { "not xml", "{\"shakes\":3}" },
        { "empty", " " },
        {
            "entity expansion",
            "<?xml version=\"1.0\"?><!DOCTYPE map [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">" +
            "<!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]>" +
            "<map><string name=\"SettingsJS\">&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;</string></map>"
        },
        { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE map [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><map><string name=\"SettingsJS\">&x;</string></map>" },
        { "undeclared entity", Header + "<map><string name=\"SettingsJS\">&shakes;</string></map>" },
        { "over the size cap", Header + "<map>" + Str("SettingsJS", "{}") + "<!--" + new string('x', AndroidPrefsFile.MaxBytes) + "--></map>" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_android_preferences_map_is_a_failed_read(string what, string xml)
    {
        Device(xml);
        Run<BuildboxImporter>();
        var errors = Logged(LogLevel.Error).ToArray();
        Assert.True(errors.Length == 2, what);
        Assert.StartsWith("Android pref retrieval failed: ", errors[0]);
        Assert.All(FullKeys, k => Assert.Equal(0, Engine.Prefs.GetInt(k, -1)));
        // The entity a is ten letters long in the file, so twenty in a row could only come from
        // expanded entities.
        Assert.All(host!.LogCapture.Lines, l => Assert.True(l.message.Length < 1200 && !l.message.Contains("aaaaaaaaaaaaaaaaaaaa"), what));
        Assert.Equal(0, bridge!.openHandles);
        // The failures end in log lines; none of them leaves the component as an exception.
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }

    [Fact]
    public void Handles_are_released_last_first_also_when_a_call_fails()
    {
        // The score entry is an int, so its getString call fails after three handles have been
        // obtained.
        Device(Prefs(Str("SettingsJS", "{}"), "<int name=\"PTP_Scores\" value=\"1\" />"));
        Run<BuildboxImporter>();
        // Each "= n" is a handle given out. The numbers run on over both reads because they use
        // the same bridge, so the second read gets 4 to 6.
        string[] settingsRead = ["get " + LocalJavaBridge.PlayerClass + ".currentActivity", "= 1", "call getApplicationContext", "= 2",
            "call getSharedPreferences", "= 3", "call getString", "release 3", "release 2", "release 1"];
        // the score read fails at "getString": its three handles go back all the same, the last first
        string[] scoresRead = ["get " + LocalJavaBridge.PlayerClass + ".currentActivity", "= 4", "call getApplicationContext", "= 5",
            "call getSharedPreferences", "= 6", "call getString", "release 6", "release 5", "release 4"];
        Assert.Equal(settingsRead.Concat(scoresRead), bridge!.calls);

        // a file that does not parse fails at "getSharedPreferences": the two handles obtained go back
        Device(Header + "<map>");
        Run<BuildboxImporterOfData>();
        // The new bridge counts from 1 again. The data form asks the activity itself for the
        // preferences, so when that call fails, handle 1 is the only one to release.
        Assert.Equal(["get " + LocalJavaBridge.PlayerClass + ".currentActivity", "= 1", "call getSharedPreferences", "release 1"], bridge!.calls);
        Assert.Equal(0, bridge.openHandles);
    }

    [Fact]
    public void Progress_already_saved_is_never_lowered_by_an_import()
    {
        string xml = Prefs(Str("SettingsJS", "{&quot;shakes&quot;:3,&quot;revives&quot;:0,&quot;BR12&quot;:0,&quot;BRV12&quot;:1}"),
            Str("PTP_Scores", "&lt;ptp_score_global&gt;:1 2 3 4 5 6 950"));
        // Each key keeps the larger of the two values: 5000 stays over 950, shakes rise from 1 to
        // 3, revives stay at 4 over 0, and mode 7 stays passed although BR12 is 0.
        Device(xml, p =>
        {
            p.SetInt("bestScoreKey", 5000);
            p.SetInt("shakesKey", 1);
            p.SetInt("reviveKey", 4);
            p.SetInt("ModesPassed7", 1);
        });
        Run<BuildboxImporter>();
        Assert.Equal(5000, Engine.Prefs.GetInt("bestScoreKey", -1));
        Assert.Equal(3, Engine.Prefs.GetInt("shakesKey", -1));
        Assert.Equal(4, Engine.Prefs.GetInt("reviveKey", -1));
        Assert.Equal(1, Engine.Prefs.GetInt("ModesPassed7", -1));
        Assert.Equal(1, Engine.Prefs.GetInt("ModesPassed14", -1));

        // the failed read's fallback on an upgraded install: nothing is lost
        Device(null, p => { p.SetInt("bestScoreKey", 5000); p.SetInt("shakesKey", 2); p.SetInt("ModesBoss9", 1); });
        // Without a runtime the full form imports zeros, which would wipe the three saved values
        // if they were written without a comparison.
        Run<BuildboxImporter>();
        Assert.Equal(5000, Engine.Prefs.GetInt("bestScoreKey", -1));
        Assert.Equal(2, Engine.Prefs.GetInt("shakesKey", -1));
        Assert.Equal(1, Engine.Prefs.GetInt("ModesBoss9", -1));
    }

    [Fact]
    public void On_an_empty_store_values_are_copied_as_they_are()
    {
        Device(Prefs(Str("SettingsJS", "{&quot;shakes&quot;:-2,&quot;BR12&quot;:7}"), Str("PTP_Scores", "&lt;ptp_score_global&gt;:1 2 3 4 5 6 -5")));
        Run<BuildboxImporter>();
        // The larger value wins only against one already saved; the key was absent here, so -2 is
        // written even though it is below the usual default of 0.
        Assert.Equal(-2, Engine.Prefs.GetInt("shakesKey", 0));
        // A mode's value is copied as a number and not reduced to 0 or 1.
        Assert.Equal(7, Engine.Prefs.GetInt("ModesPassed8", 0));
        Assert.Equal(-5, Engine.Prefs.GetInt("bestScoreKey", 0));
        Assert.Equal("Imported: Shakes = -2, Revives = 0, Global Score = -5", Logged(LogLevel.Info).Last());
    }

    [Fact]
    public void Logged_texts_from_the_file_are_cut_and_escaped()
    {
        // The same text as in the XML below with its character references decoded; its length is
        // what the log line has to report.
        string json = "{\"shakes\":1,\n\r\t\"note\":\"\u202E" + new string('z', 5000) + "\"}";
        string xml = Prefs(Str("SettingsJS", "{&quot;shakes&quot;:1,&#10;&#13;&#9;&quot;note&quot;:&quot;&#x202E;" + new string('z', 5000) + "&quot;}"));
        Device(xml);
        Run<BuildboxImporter>();
        var retrieved = Logged(LogLevel.Info).First(m => m.StartsWith("Retrieved Android JSON: ", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', retrieved);
        Assert.DoesNotContain('\u202e', retrieved); // no text turned around in a terminal
        Assert.Contains("\\n\\r\\t\"note\":\"\\u202ezzz", retrieved);
        // The margin of 100 above LogLength leaves room for the prefix and for the count at the
        // end.
        Assert.InRange(retrieved.Length, 100, Printable.LogLength + 100);
        // The count is that of the whole text, so the log still tells how much was cut.
        Assert.EndsWith($"({json.Length} characters)", retrieved);
        Assert.Equal(1, Engine.Prefs.GetInt("shakesKey", 0)); // the record itself is read whole
    }

    void WriteFile(string folder, string xml)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, LegacyImport.PrefsFileName + ".xml"), xml);
    }

    [Fact]
    public void An_explicit_folder_imports_once_per_distinct_file_even_after_the_first_import()
    {
        string legacy = Path.Combine(dir, "phone");
        WriteFile(Path.Combine(legacy, "shared_prefs"), Prefs(Str("SettingsJS", SettingsXml), Str("PTP_Scores", "&lt;ptp_score_global&gt;:1 2 3 4 5 6 950")));

        // The gate is already closed, so whatever gets imported below comes from the request for a
        // folder.
        Device(null, p => p.SetInt("firstTimeKey", 1), requestedDir: legacy);
        Run<BuildboxImporter>();
        Assert.Equal(3, Engine.Prefs.GetInt("shakesKey", 0));
        Assert.Equal(950, Engine.Prefs.GetInt("bestScoreKey", 0));
        string said = console.ToString();
        Assert.Contains("Legacy import from " + Path.Combine(legacy, "shared_prefs", "Cocos2dxPrefsFile.xml") + ": saved shakesKey = 3, reviveKey = 2, ", said);
        Assert.Contains("bestScoreKey = 950.", said);

        // the same file again: nothing happens
        Engine.Prefs.SetInt("shakesKey", 0);
        // Emptied so that the message checked below can only come from the second run.
        console.GetStringBuilder().Clear();
        Run<BuildboxImporter>();
        // The file still says 3, and 3 is more than 0, so a repeated import would have raised the
        // value again.
        Assert.Equal(0, Engine.Prefs.GetInt("shakesKey", -1));
        Assert.Contains("was imported before; nothing imported", console.ToString());

        // another file (placed where the older edition's folder copy puts it, one level up) is imported
        WriteFile(legacy, Prefs(Str("SettingsJS", "{&quot;shakes&quot;:6}")));
        Run<BuildboxImporter>();
        // The first file still lies in shared_prefs with its 3 shakes, so a 6 shows that the new
        // file was picked.
        Assert.Equal(6, Engine.Prefs.GetInt("shakesKey", -1));
        Assert.Equal(950, Engine.Prefs.GetInt("bestScoreKey", -1)); // the score this file lacks is not lowered
    }

    [Fact]
    public void An_explicit_folder_without_the_file_says_so_and_the_gate_decides()
    {
        string legacy = Path.Combine(dir, "empty");
        Directory.CreateDirectory(legacy);
        // With no file to be found the gate is asked as on an ordinary start, and at 1 it keeps
        // the full form from writing its zeros.
        Device(null, p => p.SetInt("firstTimeKey", 1), requestedDir: legacy);
        Run<BuildboxImporter>();
        Assert.Contains("no Cocos2dxPrefsFile.xml in", console.ToString());
        Assert.Empty(Stored(FullKeys));
    }

    /// <summary>Requested files from which nothing can be taken over, and what the console must say of each.</summary>
    public static TheoryData<string, string?, string> FilesWithNothingToImport => new()
    {
        { "not XML", "<map><string name=\"SettingsJS\">{&quot;shakes&quot;:3", "cannot be read" },
        { "no settings entry", Prefs(Str("PTP_Scores", "&lt;ptp_score_global&gt;:1 2 3 4 5 6 950")), "holds no progress of the older edition (no SettingsJS entry)" },
        { "an empty map", Header + "<map />", "holds no progress of the older edition (no SettingsJS entry)" },
        { "settings of another form", Prefs(Str("SettingsJS", "{&quot;level&quot;:4,&quot;gold&quot;:9}")), "holds no progress of the older edition" },
        { "settings that are no JSON object", Prefs(Str("SettingsJS", "[3,2]")), "holds no progress of the older edition" },
        { "a named pipe", null, "cannot be read (it is a named pipe (FIFO), not a regular file)" },
    };

    [Theory]
    [MemberData(nameof(FilesWithNothingToImport))]
    public void A_requested_file_with_nothing_to_import_says_so_and_is_not_remembered(string label, string? xml, string said)
    {
        // A null text marks the named pipe case, which needs the mkfifo command; on other systems
        // it ends without a check.
        if (xml == null && !OperatingSystem.IsLinux()) return;
        string legacy = Path.Combine(dir, "phone");
        Directory.CreateDirectory(legacy);
        string file = Path.Combine(legacy, LegacyImport.PrefsFileName + ".xml");
        if (xml == null) HostileFiles.MakeFifo(file); else File.WriteAllText(file, xml);
        foreach (bool ofData in new[] { false, true })
        {
            // A stock of 3 is there beforehand, so the last check can tell that the failed import
            // left it as it was.
            Device(null, p => p.SetInt("shakesKey", 3), requestedDir: legacy);
            HostileFiles.Within(() => ofData ? (Component)Run<BuildboxImporterOfData>() : Run<BuildboxImporter>(), "the import of a " + label);
            string console = this.console.ToString();
            Assert.True(console.Contains(said, StringComparison.Ordinal), $"{label}: expected \"{said}\" on the console, got: {console}");
            Assert.DoesNotContain("saved", console);
            // A remembered file is answered with "was imported before", so the player could not
            // try it again.
            Assert.False(Engine.Prefs.HasKey(LegacyImport.ImportedFilesKey), $"{label}: the file must not be remembered as imported");
            Assert.Empty(GameObject.FindObjectsOfType<ImportNotice>(true));
            Assert.Equal(3, Engine.Prefs.GetInt("shakesKey", 0));
            // The second form must print the message itself; otherwise its check would pass on
            // what the first form left here.
            this.console.GetStringBuilder().Clear();
        }
    }
}
