/*
 * Checks how integer, float and string preferences are held in memory, written to a JSON file and
 * loaded again, with damaged files and refused saves included. A typical test writes through one
 * store, then opens a second store and backend on the same path, so that the answers come from the
 * disk and not from memory. Warnings are gathered by a log sink that the constructor swaps in and
 * Dispose takes out again. Later tests let a headless host do the saving at the end of a frame,
 * after a failed try and on quit, and the last one checks where the data folder lies. The two
 * attributes at the end skip tests whose conditions the system cannot provide.
 */
using System.Text;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. This class needs that,
/// because it replaces the log sinks and changes an environment variable, and both hold for the
/// whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets an empty folder of
    /// its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tidefolk-prefs-" + Guid.NewGuid().ToString("N"));
    readonly CaptureLogSink log = new();
    /// <summary>
    /// Copied by the field initializer, which runs before the constructor body replaces the sinks;
    /// read any later, it would hold this test's own sink.
    /// </summary>
    readonly ILogSink[] previousSinks = Log.Sinks.ToArray();

    public PrefsTests()
    {
        Directory.CreateDirectory(dir);
        Log.SetSinks(log);
    }

    /// <summary>
    /// The sinks go back first, so later tests log normally whatever becomes of the folder. A
    /// folder that cannot be deleted is left behind rather than failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string PrefsPath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Makes a new backend on the same path with each call, so a second Open sees only what a save
    /// has put on disk. The load happens here, and with it any warning or backup.
    /// </summary>
    PrefsStore Open(out JsonFilePrefsBackend backend)
    {
        backend = new JsonFilePrefsBackend(PrefsPath);
        return new PrefsStore(backend);
    }

    PrefsStore Open() => Open(out _);

    (LogLevel level, string message)[] Warnings() => log.Lines.Where(l => l.level >= LogLevel.Warning).ToArray();

    /// <summary>
    /// Relies on the backend naming a backup after the file, with ".bad-" and a varying ending.
    /// </summary>
    string[] Backups() => Directory.GetFiles(dir, "prefs.json.bad-*");

    // ------------------------------------------------------------------ round trip

    static readonly float[] Floats =
    {
        0f, -0f, 0.1f, 1f / 3f, -2.5f, float.Epsilon, float.MaxValue, float.MinValue, 1e-30f, 16777217f,
        123456.789f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    /// <summary>
    /// Texts that a JSON writer has to escape or encode: quotes, backslashes, control characters,
    /// markup, characters beyond ASCII and beyond 16 bits, and one long run.
    /// </summary>
    static readonly string[] Texts =
    {
        "", "plain", "ăîșțâ ĂÎȘȚÂ", "🍉🍇 fruit", "日本語", "quote \" backslash \\ slash /", "tab\tnew\nline\r", "\u0001\u001f\u007f",
        "<script>&amp;</script>", new string('x', 5000),
    };

    /// <summary>
    /// Used as keys, so that the escaping of property names is tested as well as that of values.
    /// </summary>
    static readonly string[] Keys = { "bestScoreKey", "key with \"quotes\"", "back\\slash", "ünïcødé 🍒", "", " spaced ", "ModesPassed12" };

    [Fact]
    public void IntsFloatsAndStringsSurviveASaveAndAReloadThroughANewBackend()
    {
        var store = Open();
        // The "i:" prefix keeps these apart from the strings saved below under the bare names. A
        // key holds one value of one type, so without it the strings would replace the ints. The
        // values run from -3 to 5997.
        for (int i = 0; i < Keys.Length; i++) store.SetInt("i:" + Keys[i], i * 1000 - 3);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        for (int i = 0; i < Floats.Length; i++) store.SetFloat("f" + i, Floats[i]);
        for (int i = 0; i < Texts.Length; i++) store.SetString("s" + i, Texts[i]);
        for (int i = 0; i < Keys.Length; i++) store.SetString(Keys[i], "value of " + Keys[i]);
        store.Save();

        var again = Open();
        Assert.Empty(Warnings());
        // The default of 99 is none of the saved values, so a lost key cannot pass for a saved
        // one.
        for (int i = 0; i < Keys.Length; i++) Assert.Equal(i * 1000 - 3, again.GetInt("i:" + Keys[i], 99));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        // Compared by bits, because 0f and -0f are equal as floats and a lost sign would go
        // unseen.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i, 42f)));
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], again.GetString("s" + i, "default"));
        for (int i = 0; i < Keys.Length; i++) Assert.Equal("value of " + Keys[i], again.GetString(Keys[i]));
        // Equal counts show that the reload added no entries beyond those checked one by one.
        Assert.Equal(store.Values.Count, again.Values.Count);
    }

    /// <summary>
    /// A sample of 4000 bit patterns from a fixed seed, so a failure can be repeated. Random
    /// patterns spread over all exponents, including the very small numbers that a short decimal
    /// text would round.
    /// </summary>
    [Fact]
    public void EveryFloatBitPatternReadsBackExactly()
    {
        var random = new Random(1234);
        var expected = new float[4000];
        var store = Open();
        for (int i = 0; i < expected.Length; i++)
        {
            float f;
            // NaN has many bit patterns, and the test does not ask for each of them to survive;
            // the round-trip test above covers float.NaN. The upper bound of Next is exclusive,
            // but the one pattern it leaves out is itself a NaN.
            do f = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)); while (float.IsNaN(f));
            expected[i] = f;
            store.SetFloat("f" + i, f);
        }
        store.Save();
        var again = Open();
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(expected[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// A getter does not convert: an absent key and a key of another type both give the caller's
    /// default. The defaults passed here differ from the stored values, so a silent conversion
    /// would show.
    /// </summary>
    [Fact]
    public void ReadersGetTheirDefaultForAbsentKeysAndForValuesOfAnotherType()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("hummerKey"));
        Assert.Equal(1, store.GetInt("hummerKey", 1));
        Assert.Equal(0f, store.GetFloat("lastPushMagnitude"));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("x", store.GetString("name", "x"));
        Assert.False(store.HasKey("hummerKey"));

        store.SetInt("n", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "7");
        store.Save();

        // Reopened so that the types come from the file, where they must survive as well as the
        // values do.
        var again = Open();
        Assert.Equal(7, again.GetInt("Modes", 7)); // never written
        Assert.Equal(-1, again.GetInt("s", -1)); // a string is not read as an int, even one that looks like a number
        Assert.Equal(-1, again.GetInt("f", -1));
        Assert.Equal(9f, again.GetFloat("n", 9f)); // ints and floats are kept apart
        Assert.Equal("d", again.GetString("n", "d"));
        Assert.Equal(5, again.GetInt("n", -1));
        Assert.Equal(2.5f, again.GetFloat("f"));
        Assert.Equal("7", again.GetString("s"));
        Assert.True(again.HasKey("n") && again.HasKey("f") && again.HasKey("s"));
    }

    [Fact]
    public void WritesAreReadAtOnceAndOnlyChangesMakeTheStoreDirty()
    {
        var store = Open();
        store.SetInt("bestScoreKey", 10);
        Assert.Equal(10, store.GetInt("bestScoreKey"));
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(PrefsPath)); // not on disk until a save
        store.Save();
        Assert.False(store.IsDirty);
        // Writing the value already held leaves the store clean, so code that sets the same
        // preference in every frame does not cause a save in every frame.
        store.SetInt("bestScoreKey", 10);
        Assert.False(store.IsDirty);
        store.SetString("bestScoreKey", "10"); // a change of type is a change
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void DeleteAllRemovesEveryKeyAndTheSavedFileHoldsOnlyWhatIsWrittenAfter()
    {
        var store = Open();
        store.SetInt("bestScoreKey", 900);
        store.SetFloat("lastPushMagnitude", 0.7f);
        store.SetString("who", "me");
        store.Save();

        store.DeleteAll();
        Assert.False(store.HasKey("bestScoreKey"));
        Assert.False(store.HasKey("lastPushMagnitude"));
        Assert.False(store.HasKey("who"));
        Assert.Equal(1, store.GetInt("hummerKey", 1));
        // The deletion and these writes reach the disk in one save, so the file must hold exactly
        // these three keys and no remains of the first save.
        store.SetInt("FirstPlay", 1);
        store.SetInt("is3dKey", 0);
        store.SetInt("Modes", 7);
        store.Save();

        var again = Open();
        // Ordinal order puts capitals before small letters, hence is3dKey last. It was saved as 0
        // and is still listed: a value equal to the reader's default is stored like any other.
        Assert.Equal(new[] { "FirstPlay", "Modes", "is3dKey" }, again.Values.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(0, again.GetInt("bestScoreKey"));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Reads the file without the store, which pins the layout itself. If the section names changed
    /// in writer and reader together, the round-trip tests would still pass, but files already on
    /// players' disks would hold unknown sections and load as bad.
    /// </summary>
    [Fact]
    public void TheFileKeepsIntsFloatsAndStringsInSeparateSections()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 1f);
        store.SetString("c", "1");
        store.Save();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("a").GetInt32());
        Assert.Equal(1.0, doc.RootElement.GetProperty("floats").GetProperty("b").GetDouble());
        Assert.Equal("1", doc.RootElement.GetProperty("strings").GetProperty("c").GetString());
    }

    [Fact]
    public void AStringThatIsNotValidUnicodeIsSavedWithoutCrashingAndTheRestSurvives()
    {
        var store = Open(out var backend);
        // Each half of a surrogate pair stands alone here and has no UTF-8 form. Each becomes one
        // U+FFFD, and the text around it is kept.
        store.SetString("broken", "half a pair \ud83c and \udf49 reversed");
        store.SetInt("bestScoreKey", 5);
        store.Save();
        Assert.False(backend.LastSaveFailed);
        var again = Open();
        Assert.Equal(5, again.GetInt("bestScoreKey"));
        Assert.Equal("half a pair \ufffd and \ufffd reversed", again.GetString("broken")); // replaced, not lost
        Assert.Empty(Warnings());
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        // The three bytes of the mark come before the JSON text. Taken for a fault, they would get
        // a good file moved aside and the player's values lost.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]);
        var store = Open();
        Assert.Equal(321, store.GetInt("bestScoreKey"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void TheFirstSaveMakesTheDataFolder()
    {
        // Neither a nor b exists yet, so the save has to make both levels.
        var path = Path.Combine(dir, "a", "b", "prefs.json");
        var store = new PrefsStore(new JsonFilePrefsBackend(path));
        store.SetInt("Modes", 7);
        store.Save();
        Assert.Equal(7, new PrefsStore(new JsonFilePrefsBackend(path)).GetInt("Modes"));
    }

    // ------------------------------------------------------------------ bad files

    const string Good = "{\"ints\":{\"bestScoreKey\":321,\"shakesKey\":2},\"floats\":{\"lastPushMagnitude\":0.25},\"strings\":{\"s\":\"x\"}}";

    /// <summary>
    /// Each row gives a label, the file's bytes (null for no file at all) and whether a warning and
    /// a backup are expected. Only the missing file is quiet. Each row must also load bestScoreKey
    /// as 0, even where 321 stands intact before the damage: cut at the last brace, or followed by
    /// garbage, the text as a whole is not JSON and nothing of it is used. With a key given twice,
    /// neither value is taken. The int 3000000000 lies above the limit of 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> BadFiles()
    {
        static byte[] B(string s) => Encoding.UTF8.GetBytes(s);
        return new TheoryData<string, byte[]?, bool>
        {
            { "missing (a fresh install)", null, false },
            { "empty", Array.Empty<byte>(), true },
            { "truncated", B(Good[..(Good.Length / 2)]), true },
            { "truncated at the last brace", B(Good[..^1]), true },
            { "not JSON", B("bestScoreKey=321\n"), true },
            { "binary junk", new byte[] { 0, 0xff, 0xfe, 0x10, 0x80, 0 }, true },
            { "a JSON array", B("[1,2,3]"), true },
            { "a bare number", B("321"), true },
            { "null", B("null"), true },
            { "a section that is not an object", B("{\"ints\":[321]}"), true },
            { "a string where an int belongs", B("{\"ints\":{\"bestScoreKey\":\"321\"}}"), true },
            { "a fraction where an int belongs", B("{\"ints\":{\"bestScoreKey\":3.5}}"), true },
            { "an int beyond int range", B("{\"ints\":{\"bestScoreKey\":3000000000}}"), true },
            { "a float beyond float range", B("{\"floats\":{\"lastPushMagnitude\":1e300}}"), true },
            { "a boolean where a float belongs", B("{\"floats\":{\"lastPushMagnitude\":true}}"), true },
            { "a number where a string belongs", B("{\"strings\":{\"s\":5}}"), true },
            { "an unknown section", B("{\"bools\":{\"SoundOn\":true}}"), true },
            { "a key twice", B("{\"ints\":{\"bestScoreKey\":1,\"bestScoreKey\":2}}"), true },
            { "trailing garbage", B(Good + "xyz"), true },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileWarnsIsKeptAsABackupAndTheGameStartsWithDefaults(string label, byte[]? content, bool expectWarning)
    {
        // With null content the path stays empty, as on a first start.
        if (content != null) File.WriteAllBytes(PrefsPath, content);

        var store = Open(out var backend);

        Assert.Equal(0, store.GetInt("bestScoreKey"));
        Assert.Equal(1, store.GetInt("hummerKey", 1));
        Assert.Equal(0f, store.GetFloat("lastPushMagnitude"));
        var warnings = Warnings();
        if (!expectWarning)
        {
            Assert.Empty(warnings);
            Assert.Empty(Backups());
            Assert.Empty(store.Values);
        }
        else
        {
            // One warning per bad file, which names both the file and its backup, so that a player
            // can find the old data.
            var w = Assert.Single(warnings);
            Assert.Equal(LogLevel.Warning, w.level);
            Assert.Contains(PrefsPath, w.message);
            var backup = Assert.Single(Backups());
            Assert.Equal(backup, backend.LastBackupPath);
            Assert.Contains(backup, w.message);
            // The backup must match byte for byte: it is the only copy left once the next save
            // writes a new file at the old path.
            Assert.Equal(content, File.ReadAllBytes(backup));
        }

        // Play goes on and saves; the backup is untouched and the new file reads cleanly.
        store.SetInt("bestScoreKey", 50);
        store.Save();
        if (expectWarning) Assert.Equal(content, File.ReadAllBytes(Assert.Single(Backups())));
        // Drops the warning of the first load, so that the check below speaks only for the file
        // just saved.
        log.Clear();
        var again = Open();
        Assert.Empty(Warnings());
        Assert.Equal(50, again.GetInt("bestScoreKey"));
    }

    /// <summary>
    /// A file that parses as JSON is judged entry by entry, unlike one that does not parse. Here
    /// shakesKey has the wrong type and strings is an array, which leaves bestScoreKey and
    /// lastPushMagnitude: the two readable values in the message. The whole file is still backed
    /// up, since the dropped entries exist nowhere else.
    /// </summary>
    [Fact]
    public void WellFormedEntriesOfAPartlyWrongFileAreKept()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"ints\":{\"bestScoreKey\":321,\"shakesKey\":\"two\"},\"floats\":{\"lastPushMagnitude\":0.25},\"strings\":[]}");
        File.WriteAllBytes(PrefsPath, bytes);
        var store = Open();
        Assert.Equal(321, store.GetInt("bestScoreKey"));
        Assert.Equal(0, store.GetInt("shakesKey"));
        Assert.Equal(0.25f, store.GetFloat("lastPushMagnitude"));
        var w = Assert.Single(Warnings());
        Assert.Contains("shakesKey", w.message); // the first fault found is named
        Assert.Contains("2 readable values", w.message);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Backups())));
    }

    [FactWhenTempNameFits]
    public void ABadFileThatCannotBeSetAsideIsNeverReplaced()
    {
        // A file name so long that the backup name (21 more characters) is refused by the file system,
        // while a temp file (at most 20 more) would still be allowed.
        string path = Path.Combine(dir, new string('p', 235));
        // Guards the arithmetic the test rests on. With the usual limit of 255 for a file name,
        // the backup needs 235 + 21 = 256 and is refused, while the temp file needs at most 235 +
        // 20 = 255 and fits. So it is not the temp file's name that stops the save.
        Assert.Equal(235, Path.GetFileName(path).Length);
        var bad = Encoding.UTF8.GetBytes("{\"ints\":{\"bestScoreKey\":98");
        File.WriteAllBytes(path, bad);

        var backend = new JsonFilePrefsBackend(path);
        var store = new PrefsStore(backend);
        Assert.Contains("could not be set aside", Assert.Single(Warnings()).message);

        store.SetInt("bestScoreKey", 1);
        // Replacing the file now would destroy the only copy of the bad data, so the save is
        // refused and the store stays dirty.
        store.Save();

        Assert.True(backend.LastSaveFailed);
        Assert.True(store.IsDirty);
        Assert.Equal(bad, File.ReadAllBytes(path)); // the only copy is still there
        // One warning from the load and one from the blocked save.
        Assert.Equal(2, Warnings().Length);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }

    /// <summary>
    /// The two loads follow each other at once, so the second backup must not take the name of the
    /// first or overwrite it.
    /// </summary>
    [Fact]
    public void TwoBadFilesInOneSecondGetTwoBackups()
    {
        File.WriteAllText(PrefsPath, "{");
        Open();
        File.WriteAllText(PrefsPath, "[");
        Open();
        // Sorted by content, where "[" comes before "{", because the order in which the folder
        // lists the backups is not fixed.
        var contents = Backups().Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "[", "{" }, contents);
    }

    [Fact]
    public void LeftoverTempFilesFromACrashAreIgnoredAndCleanedUp()
    {
        File.WriteAllText(PrefsPath, Good);
        File.WriteAllText(PrefsPath + ".tmp-999-deadbeef", "{\"ints\":{\"bestSc"); // a write cut short by a kill
        // A neighbour that does not carry the temp name: the clean-up must go by the name pattern
        // and leave it alone.
        File.WriteAllText(Path.Combine(dir, "other.txt"), "not ours");

        var store = Open();

        Assert.Equal(321, store.GetInt("bestScoreKey"));
        Assert.Empty(Warnings());
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.tmp-*"));
        Assert.True(File.Exists(Path.Combine(dir, "other.txt")));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileWarnsAndTheGameGoesOn()
    {
        // A folder under the file's name can be neither read nor replaced. The load and the save
        // must both get past it without an exception and without removing the folder.
        Directory.CreateDirectory(PrefsPath);
        var store = Open(out var backend);
        Assert.Contains(PrefsPath, Assert.Single(Warnings()).message);
        store.SetInt("bestScoreKey", 3);
        store.Save(); // cannot replace a folder: a warning, not a crash
        Assert.True(backend.LastSaveFailed);
        Assert.Equal(3, store.GetInt("bestScoreKey"));
        Assert.True(Directory.Exists(PrefsPath));
    }

    [Fact]
    public void AFailedSaveWarnsOnceKeepsTheValuesAndSucceedsLaterWhenTheDiskAllowsIt()
    {
        // A plain file where the data folder should be: every save fails, whoever runs the tests.
        string blocker = Path.Combine(dir, "blocked");
        File.WriteAllText(blocker, "a file, not a folder");
        var backend = new JsonFilePrefsBackend(Path.Combine(blocker, "prefs.json"));
        var store = new PrefsStore(backend);
        Assert.Empty(Warnings()); // nothing there yet: a fresh install

        store.SetInt("bestScoreKey", 77);
        store.Save();
        // A changed value between failed saves does not bring a second warning; three failures in
        // a row count as one trouble.
        store.SetInt("bestScoreKey", 78);
        store.Save();
        store.Save();

        var w = Assert.Single(Warnings());
        Assert.Contains(Path.Combine(blocker, "prefs.json"), w.message);
        Assert.True(backend.LastSaveFailed);
        Assert.True(store.IsDirty); // still to be written
        Assert.Equal(78, store.GetInt("bestScoreKey"));

        File.Delete(blocker);
        // No value is set again before this save. The store stayed dirty through the failures, so
        // it still knows that 78 is to be written, and the save makes the folder that the blocking
        // file stood in for.
        store.Save();
        Assert.False(backend.LastSaveFailed);
        Assert.False(store.IsDirty);
        Assert.Equal(78, new PrefsStore(new JsonFilePrefsBackend(Path.Combine(blocker, "prefs.json"))).GetInt("bestScoreKey"));
        Assert.Single(Warnings());
    }

    /// <summary>A disk that refuses every save until it is told otherwise.</summary>
    sealed class RefusingBackend : IPrefsBackend
    {
        /// <summary>
        /// Reported through LastSaveFailed, which is how the store learns of a failure, as Save
        /// does not throw. A test clears it to let the next try succeed.
        /// </summary>
        public bool refuse = true;
        /// <summary>
        /// Counts the calls to Save, refused or not, so a test can see when the store tried.
        /// </summary>
        public int attempts;
        public Dictionary<string, PrefValue> Load() => new();
        public void Save(IReadOnlyDictionary<string, PrefValue> values) => attempts++;
        public bool LastSaveFailed => refuse;
    }

    [Fact]
    public void AfterAFailedSaveTheEndOfFrameSaveWaitsASecondBeforeTryingAgain()
    {
        using var host = HeadlessHost.Start(new HostOptions());
        var backend = new RefusingBackend();
        // Puts the counting backend behind the static Prefs calls and behind the host's save at
        // the end of a frame.
        host.Runtime.Prefs = new PrefsStore(backend);
        Prefs.SetInt("bestScoreKey", 1);
        host.Step();
        Assert.Equal(1, backend.attempts);
        // a full disk is not retried every frame, however many frames or changes come
        host.Step(30);
        Prefs.SetInt("bestScoreKey", 2);
        // Sixty frames in all since the refusal, with a new change halfway. The wait runs on the
        // wall clock, not on frames, so this relies on the steps taking less real time than the
        // wait.
        host.Step(30);
        Assert.Equal(1, backend.attempts);
        Assert.True(host.Runtime.Prefs.IsDirty);
        // a save asked for is tried at once, and starts a new wait
        Prefs.Save();
        var sinceLastTry = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(2, backend.attempts);
        // The failure flag clears at once, yet the next try must still wait out its time, as the
        // lower bound below checks.
        backend.refuse = false;
        // The second condition ends the loop if no try ever comes, so a broken retry fails the
        // test instead of hanging it.
        while (backend.attempts == 2 && sinceLastTry.ElapsedMilliseconds < 3 * PrefsStore.RetryDelayMs)
        {
            // Lets real time pass between the frames, since the wait does not end by stepping
            // alone.
            Thread.Sleep(20);
            host.Step();
        }
        Assert.Equal(3, backend.attempts);
        // The stopwatch starts a moment after the store's own wait does, so it can read slightly
        // less than the full delay; the 50 ms allow for that.
        Assert.InRange(sinceLastTry.ElapsedMilliseconds, PrefsStore.RetryDelayMs - 50, 3 * PrefsStore.RetryDelayMs);
        Assert.False(host.Runtime.Prefs.IsDirty);
        // once a save got through, the next change is saved at the end of its own frame
        Prefs.SetInt("bestScoreKey", 3);
        host.Step();
        Assert.Equal(4, backend.attempts);
    }

    // ------------------------------------------------------------------ the frame loop and the host

    sealed class ScoreWriter : Component
    {
        /// <summary>
        /// Changes the value in every frame, so each frame leaves something to save and the number
        /// in the file tells which frame was saved last.
        /// </summary>
        protected internal override void Update() => Prefs.SetInt("frames", Time.frameCount);
    }

    [Fact]
    public void ChangedValuesReachTheDiskAtTheEndOfEachFrameAndOnQuit()
    {
        // Not a using declaration: the host has to be disposed before the last checks, because
        // quitting does the final save.
        var host = HeadlessHost.Start(new HostOptions
        {
            DataDir = dir,
            Scenes = [new SceneDefinition("Test", _ => new GameObject("writer").AddComponent<ScoreWriter>())],
        });
        try
        {
            host.Step(3);
            // Read by a separate store while the host is still running, so the value can only have
            // come from the file.
            Assert.Equal(3, new PrefsStore(new JsonFilePrefsBackend(PrefsPath)).GetInt("frames"));
            host.Step();
            Assert.Equal(4, new PrefsStore(new JsonFilePrefsBackend(PrefsPath)).GetInt("frames"));
            // No frame follows this change, so only the save on quit can write it.
            Prefs.SetString("outside a frame", "kept");
        }
        finally { host.Dispose(); }
        Assert.Equal("kept", new PrefsStore(new JsonFilePrefsBackend(PrefsPath)).GetString("outside a frame"));
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.level >= LogLevel.Warning);
    }

    [Fact]
    public void TheHostReportsABadFileInItsLogAndStartsFromDefaults()
    {
        File.WriteAllText(PrefsPath, "{\"ints\":{\"bestScoreKey\":12");
        using var host = HeadlessHost.Start(new HostOptions { DataDir = dir });
        // Looked up in the host's own log capture, not in the sink that the constructor of this
        // class installed.
        Assert.True(host.LogCapture.Contains(PrefsPath, LogLevel.Warning));
        Assert.Equal(0, Prefs.GetInt("bestScoreKey"));
        Assert.Single(Backups());
    }

    // ------------------------------------------------------------------ data folder

    [LinuxTheory]
    [InlineData("/data/home", "/data/home/Tidefolk")]
    [InlineData("relative/dir", null)] // a relative XDG_DATA_HOME is ignored
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheDefaultDataFolderFollowsXdgOnLinux(string? xdg, string? expected)
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even when a check fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetEnvironmentVariable("HOME");
            // Stands in when HOME is not set, so the expected path can be built in that case too.
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // A null expectation means the fallback under the home folder, which applies when the
            // variable is absent, empty or relative.
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "Tidefolk"), DataPaths.DefaultDataDir());
            // Without a folder given, DataDir yields the default; a given one is made absolute
            // against the current directory.
            Assert.Equal(DataPaths.DefaultDataDir(), DataPaths.DataDir(null));
            Assert.Equal(Path.GetFullPath("some/where"), DataPaths.DataDir("some/where"));
            Assert.Equal(Path.Combine("/x", "prefs.json"), DataPaths.PrefsPath("/x"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}

/// <summary>Reported as skipped, with the reason, off Linux: the data folder rule there is XDG's.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        // A Skip text that is not null makes xUnit report the test as skipped with that reason.
        // Left null, the theory runs as usual.
        if (!OperatingSystem.IsLinux()) Skip = "the XDG data folder rule holds on Linux only";
    }
}

/// <summary>
/// Reported as skipped where the process id is longer than six digits: the prefs temp file name carries it,
/// and the test needs a name whose temp file fits in the file system's limit while its backup does not.
/// </summary>
public sealed class FactWhenTempNameFitsAttribute : FactAttribute
{
    public FactWhenTempNameFitsAttribute()
    {
        // The temp ending is ".tmp-", the process id, a dash and eight characters. Six digits give
        // 5 + 6 + 1 + 8 = 20, one less than the backup's 21. Seven digits give 21 as well, and
        // then no name length lets one through while refusing the other.
        int pidDigits = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        if (pidDigits > 6) Skip = $"a process id of {pidDigits} digits makes the temp file name as long as the backup name";
    }
}
