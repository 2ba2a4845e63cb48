/*
 * Tests JsonLinesFile, which appends one JSON object per line, on real files in a temporary folder
 * made for each test. Event appends a record with a name and a number, and Events reads a file
 * back and parses each line, so a torn record fails whichever test reads it. The cases run from a
 * cut-off end through rotation, the lines kept in memory and writers working at once to a link,
 * pipe or folder in the file's place. The log sinks are shared by the whole process, so the
 * constructor swaps in a capturing one and Dispose puts the former ones back.
 */
using System.Text;
using System.Text.Json;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>The services' append-only record files: whole records only, bounded on disk and in memory.</summary>
[Collection(ProcessWide.Name)]
public sealed class JsonLinesFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tidefolk-jsonl-").FullName;
    readonly CaptureLogSink log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this copy holds the sinks as they
    /// were before SetSinks replaces them.
    /// </summary>
    readonly ILogSink[] previousSinks = Log.Sinks.ToArray();

    public JsonLinesFileTests() => Log.SetSinks(log);

    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        Directory.Delete(dir, true);
    }

    string FilePath => Path.Combine(dir, LocalAnalytics.FileName);

    /// <summary>
    /// The callback writes only members; Append itself opens and closes the object around them.
    /// </summary>
    static void Event(JsonLinesFile f, string name, int n = 0) => f.Append(w => { w.WriteString("event", name); w.WriteNumber("n", n); });

    /// <summary>Every line of the file parses as one JSON object; returns their "event" values.</summary>
    static string[] Events(string file)
    {
        var text = File.ReadAllText(file);
        // A record counts as whole only with its newline, so a last line without one fails here
        // even if its JSON is complete.
        Assert.EndsWith("\n", text);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("event").GetString()!;
        }).ToArray();
    }

    /// <summary>What a kill or a full disk left at the end of the file last time, and the events the file keeps.</summary>
    public static TheoryData<string, string[]> TornEnds => new()
    {
        { "{\"time\":\"2026-01-01T00:00:00Z\",\"event\":\"initialize\"}\n{\"time\":\"2026-01-01T00:00:01Z\",\"eve", ["initialize", "next"] },
        { "{\"time\":\"2026-01-01T00:00:00Z\",\"ev", ["next"] },
        { "{\"time\":\"2026-01-01T00:00:00Z\",\"event\":\"initialize\"}\n", ["initialize", "next"] },
        { "", ["next"] },
    };

    /// <summary>
    /// In the second case the cut falls in the very first record, so the repair leaves nothing
    /// before "next"; the third case ends in a newline and loses nothing. The empty log at the end
    /// shows that the repair raises no warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(TornEnds))]
    public void ARecordCutOffLastTimeIsRemovedBeforeTheNextOneIsWritten(string before, string[] events)
    {
        File.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(before));
        Event(new JsonLinesFile(FilePath), "next");
        Assert.Equal(events, Events(FilePath));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AnOverlongForeignLastLineIsKeptAndOurRecordsStartOnANewLine()
    {
        // A tail this long is kept, not cut away as a torn record, so the append has to put a
        // newline first or "next" would be glued to it.
        string foreign = new('x', 100_000);
        File.WriteAllText(FilePath, foreign);
        Event(new JsonLinesFile(FilePath), "next");
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(foreign, lines[0]);
        Assert.Contains("\"event\":\"next\"", lines[1]);
    }

    [Fact]
    public void TheFileRotatesAtItsLimitKeepingOneOlderFile()
    {
        // Even with no other member, these 500 records take 12,280 bytes, more than two files of
        // 4096 bytes can hold, so the file rotates more than once and the oldest records are
        // dropped.
        var f = new JsonLinesFile(FilePath, maxBytes: 4096);
        for (int i = 0; i < 500; i++) Event(f, "e" + i, i);

        Assert.InRange(new FileInfo(FilePath).Length, 1, 4096);
        // The file rotates when the next record no longer fits, so the older one ends within one
        // record, under 200 bytes, of the limit. A shorter file would mean a rotation that came
        // too early.
        Assert.InRange(new FileInfo(f.OldPath!).Length, 4096 - 200, 4096);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        // Nothing lost between the two files: the older ends where the newer begins.
        var all = Events(f.OldPath!).Concat(Events(FilePath)).ToArray();
        Assert.Equal("e499", all[^1]);
        // The slice drops the leading "e", so "e321" reads as 321; each number must be one above
        // the number before it, also where the two files meet.
        for (int i = 1; i < all.Length; i++) Assert.Equal(int.Parse(all[i][1..]) - 1, int.Parse(all[i - 1][1..]));
    }

    [Fact]
    public void TheDefaultLimitIsOneMegabyteAndOnlyTheLastRecordsStayInMemory()
    {
        var f = new JsonLinesFile(FilePath);
        Assert.Equal(1024 * 1024, f.MaxBytes);
        for (int i = 0; i < 1000; i++) Event(f, "e" + i, i);
        Assert.Equal(JsonLinesFile.KeptLines, f.Lines.Count);
        Assert.Contains("\"e999\"", f.Lines.Last());
        // The records run from e0 to e999, so a first kept line of e744 means 999 - 744 + 1 = 256
        // lines in memory.
        Assert.Contains("\"e744\"", f.Lines.First());
        Assert.Equal(1000, Events(FilePath).Length);
    }

    [Theory]
    [InlineData(40)]    // short records: the memory keeps the last KeptLines of them
    [InlineData(900)]   // records of about 1 KB: fewer fit, but the ones kept are the last, whole and in order
    [InlineData(70000)] // a record longer than all the room: it alone is kept
    public void TheRecordsKeptInMemoryAreTheLastOnesWrittenWholeAndInOrder(int padding)
    {
        var f = new JsonLinesFile(null);
        // The seed is the case's own padding, so lengths vary within a run but repeat from run to
        // run.
        var rng = new System.Random(padding);
        var written = new List<string>();
        for (int i = 0; i < 700; i++)
        {
            string pad = new('x', rng.Next(padding / 2, padding + 1));
            string name = "e" + i;
            f.Append(w => { w.WriteString("event", name); w.WriteString("pad", pad); });
            written.Add(name + "/" + pad.Length);
        }
        var kept = f.Lines.Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("event").GetString() + "/" + doc.RootElement.GetProperty("pad").GetString()!.Length;
        }).ToArray();
        Assert.InRange(kept.Length, 1, JsonLinesFile.KeptLines);
        // With 20 to 40 characters of padding the line count is the limit. With 450 to 900 the
        // room runs out first, so fewer lines stay, yet at least 32.
        if (padding <= 40) Assert.Equal(JsonLinesFile.KeptLines, kept.Length);
        else if (padding < 70000) Assert.InRange(kept.Length, 32, JsonLinesFile.KeptLines - 1);
        // Comparing with the tail of what was written proves that no record is missing in between:
        // with 100 kept of 700, they must be e600 to e699.
        Assert.Equal(written.Skip(written.Count - kept.Length), kept);
    }

    [Fact]
    public void WritersOnOneFileAtOnceLoseAndTearNoRecord()
    {
        const int Writers = 4, Each = 400;
        var threads = Enumerable.Range(0, Writers).Select(w => new Thread(() =>
        {
            // The limit is far above what 1600 short records take, so no rotation moves lines out
            // of the file read at the end.
            var f = new JsonLinesFile(FilePath, maxBytes: 64L * 1024 * 1024); // a writer of its own, as another process has
            for (int i = 0; i < Each; i++) Event(f, "w" + w, i);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var lines = File.ReadAllText(FilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var seen = lines.Select(l =>
        {
            using var doc = JsonDocument.Parse(l); // a torn or interleaved line does not parse
            return doc.RootElement.GetProperty("event").GetString() + "/" + doc.RootElement.GetProperty("n").GetInt32();
        }).ToHashSet();
        // The line count finds lost records, and the set of distinct writer and number pairs finds
        // one written twice in place of another.
        Assert.True(lines.Length == Writers * Each, $"expected {Writers * Each} records, found {lines.Length}");
        Assert.Equal(Writers * Each, seen.Count);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void ALinkPipeOrFolderAtTheRecordFileIsSetAsideNeverWrittenThrough(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string target = Path.Combine(dir, "target.txt");
        // Without a final newline, a repair of the end made through the link would cut the last
        // line and an append would lengthen it; both would show in the comparison below.
        File.WriteAllText(target, "someone else's file\nlast line without newline");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(FilePath, target); break;
            case "fifo": HostileFiles.MakeFifo(FilePath); break;
            default: Directory.CreateDirectory(FilePath); break;
        }
        var f = new JsonLinesFile(FilePath);
        HostileFiles.Within(() => { Event(f, "a"); Event(f, "b"); return 0; }, "an append on a pipe");

        Assert.Equal("someone else's file\nlast line without newline", File.ReadAllText(target));
        var info = new FileInfo(FilePath);
        Assert.Null(info.LinkTarget);
        Assert.True(info.Exists, $"a regular {LocalAnalytics.FileName} in place of the {kind}");
        Assert.Equal(new[] { "a", "b" }, Events(FilePath));
        // Two appends leave one set-aside entry and one warning, so the second append found the
        // new regular file and used it.
        Assert.Single(Directory.GetFileSystemEntries(dir, LocalAnalytics.FileName + ".bad-*"));
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }
}
