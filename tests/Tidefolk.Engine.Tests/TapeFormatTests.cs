/*
 * Checks the recording format by building a tape from fixed frames, serializing it and parsing the
 * bytes again, whole or damaged. Frames supplies the input, Tape puts it through a TapeRecorder,
 * and the tape tests start from the serialized bytes or wrap the same frame data in another
 * RunTape. A checksum closes the file, so a test that wants to reach the parser behind it changes
 * the bytes first and reseals them afterwards. The expected seed, note and frame count are written
 * out by hand and must change together with these builders. The clock test stands apart and uses
 * no tape.
 */
using System.Numerics;
using System.Security.Cryptography;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>The recording file: what is written is read back the same, field by field and bit by bit; a file that is
/// not whole, not ours or not of this format is refused with one line; no file makes the reader throw or run away.</summary>
public sealed class TapeFormatTests
{
    /// <summary>
    /// Picked for what writing and reading could lose: a NaN's payload, quotes, a control
    /// character, and long.MaxValue, which would come back rounded if it were read through a
    /// double.
    /// </summary>
    static readonly Dictionary<string, PrefValue> Prefs = new()
    {
        ["bestScoreKey"] = PrefValue.Of(7921),
        ["pushMagnitude"] = PrefValue.Of(0.1f),
        ["odd"] = PrefValue.Of(BitConverter.Int32BitsToSingle(0x7FC00001)), // a NaN with payload: bits, not a value
        ["name"] = PrefValue.Of("Ţară \"quoted\" \u0001"),
        ["huge"] = new PrefValue(PrefKind.Int, long.MaxValue, 0, null),
    };

    /// <summary>Frames that change every field at least once, each on its own and some together, with orders.</summary>
    static List<TapeFrame> Frames()
    {
        // The list must hold 17 frames: the damage test looks for the text "frames":17 in the
        // serialized file, so a frame added here needs that number raised too. A field set on f
        // stays set in the later frames until another step changes it.
        var list = new List<TapeFrame>();
        var f = new TapeFrame { Delta = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960, Focused = true };
        list.Add(f);
        list.Add(f); // unchanged
        f.Input.pointer = new Vector2(12.5f, -3f); list.Add(f);
        f.Input.pointer = new Vector2(100f, 200f); list.Add(f);   // whole pixels: coded as steps
        f.Input.pointer = new Vector2(101f, -16_000_000f); list.Add(f);
        f.Input.pointer = new Vector2(-0f, 3f); list.Add(f);      // −0 keeps its sign
        f.Input.pointer = new Vector2(4f, 3f); list.Add(f);
        f.Input.primaryDown = true; f.Input.hasPointer = true; list.Add(f);
        // The shift binds tighter than the |, so bits 63, 2 and 0 are set, which covers both ends
        // of the 64-bit mask.
        f.Input.keys = 1UL << 63 | 5; list.Add(f);
        f.Input.scroll = -1.5f; list.Add(f);
        f.Input.stick = new Vector2(-1f, 0.25f); list.Add(f);
        f.ScreenWidth = 1920; f.ScreenHeight = 1080; f.Minimized = true; f.Focused = false; list.Add(f);
        // The NaN stays in f for the three order frames below. NaN == NaN is false, so these
        // frames can match on reading only if Equals does not rest on ==.
        f.Delta = float.NaN; list.Add(f);
        f.CommandCount = 1; f.Command0 = new RunCommand(1, -7); list.Add(f);
        f.CommandCount = 2; f.Command0 = new RunCommand(int.MaxValue, int.MinValue); f.Command1 = new RunCommand(0, int.MaxValue); list.Add(f);
        // Only the count returns to zero. Command0 and Command1 keep their values in f, so the
        // count alone tells that this frame has no orders.
        f.CommandCount = 0; list.Add(f); // orders are not carried on
        f = new TapeFrame { Delta = 0.1f, ScreenWidth = 1, ScreenHeight = 65536 }; list.Add(f); // everything back
        return list;
    }

    static RunTape Tape(IEnumerable<TapeFrame> frames)
    {
        var rec = new TapeRecorder(-12345, Prefs);
        foreach (var f in frames) rec.Append(f);
        return rec.ToTape(new Dictionary<string, string> { ["mode"] = "14", ["note"] = "ünïcödé" });
    }

    [Fact]
    public void ATapeReadsBackAsItWasWritten()
    {
        var frames = Frames();
        var read = RunTape.TryParse(Tape(frames).Serialize(), out string error);
        Assert.True(read != null, $"a written tape was expected to read back: {error}");
        Assert.Equal(-12345, read!.Seed);
        Assert.Equal(RunTape.CurrentGameVersion, read.GameVersion);
        Assert.Equal(RunTape.CurrentPlatform, read.Platform);
        Assert.Equal("ünïcödé", read.Meta["note"]);
        foreach (var (key, value) in Prefs)
        {
            Assert.True(read.StartPrefs.TryGetValue(key, out var got), $"the saved preference {key} was expected back");
            Assert.Equal(value.Kind, got.Kind);
            // float.Equals takes any two NaNs as equal, so comparing values would pass even if
            // 0x7FC00001 came back as 0x7FC00000. Comparing the bits catches that.
            if (value.Kind == PrefKind.Float) Assert.Equal(BitConverter.SingleToInt32Bits((float)value.Float), BitConverter.SingleToInt32Bits((float)got.Float));
            else Assert.Equal(value, got);
        }
        var cursor = read.Frames();
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.True(cursor.MoveNext(), $"frame {i} was expected");
            Assert.True(frames[i].Equals(cursor.Current), $"frame {i} was expected to read back bit for bit");
        }
        Assert.False(cursor.MoveNext(), "no frame was expected after the last");
        Assert.Null(RunTape.Incompatibility(read));
    }

    [Fact]
    public void TheWindowClockRunsWholeTicksAndLosesNoTime()
    {
        var clock = new FrameClock();
        double ran = 0;
        // The clock gives out whole ticks, so up to one tick may still be held back after the last
        // frame. A larger gap would mean that time was dropped or invented.
        for (int i = 0; i < 144; i++) ran += clock.Next(1f / 144f);
        Assert.True(Math.Abs(ran - 1.0) <= 1.0 / FrameClock.TicksPerSecond, $"144 frames of 1/144 s were expected to run 1 s, ran {ran}");
        Assert.Equal(1f / 60f * 60f, clock.Next(1f / 60f) * 60f, 4);
        // A new clock for each bad delta, so no remainder from the frames above can add to the
        // result.
        Assert.Equal(0f, new FrameClock().Next(float.NaN));
        Assert.Equal(0f, new FrameClock().Next(-1f));
        // A frame shorter than a tick runs nothing now and is carried into the next.
        var slow = new FrameClock();
        // The numbers depend on the tick length: 0.0003 s must stay under one tick, and 0.0006 s
        // must hold one tick but not two. A TicksPerSecond outside about 1,667 to 3,333 needs
        // other numbers here.
        Assert.Equal(0f, slow.Next(0.0003f));
        Assert.Equal(1f / FrameClock.TicksPerSecond, slow.Next(0.0003f));
    }

    /// <summary>Replaces the checksum so a change inside reaches the parser behind it.</summary>
    static byte[] Resealed(byte[] file)
    {
        var copy = (byte[])file.Clone();
        // The last 32 bytes are the SHA-256 of everything before them. On a file shorter than 32
        // bytes the start would be negative and AsSpan would throw, so the caller must make sure
        // of the length.
        SHA256.HashData(copy.AsSpan(0, copy.Length - 32), copy.AsSpan(copy.Length - 32));
        return copy;
    }

    /// <summary>
    /// The first text selects an arm of the switch in the test below. "too large" is served by the
    /// default arm, so a misspelt name would also build the oversized file.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a Tidefolk recording" },
        { "another file", "not a Tidefolk recording" },
        { "a later format", "format 2" },
        { "a flipped bit", "checksum" },
        { "cut short", "checksum" },
        { "a frame count that lies", "damaged" },
        { "too large", "larger than 16 MB" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrForeignFileIsRefusedWithItsReason(string damage, string reason)
    {
        var file = Tape(Frames()).Serialize();
        // The later format and the false count are resealed, so that the checksum passes and the
        // check behind it has to answer. The flipped bit and the cut keep the old digest on
        // purpose; losing one byte shifts the last 32 bytes off the digest. The format number is
        // bytes 8 and 9, after the eight letters of the file mark.
        byte[] bad = damage switch
        {
            "empty" => [],
            "another file" => "{\"ints\":{}}"u8.ToArray(),
            "a later format" => Resealed([.. file[..8], 2, 0, .. file[10..]]),
            "a flipped bit" => Flip(file, file.Length / 2),
            "cut short" => file[..^1],
            "a frame count that lies" => Resealed(Replace(file, "\"frames\":17"u8, "\"frames\":18"u8)),
            _ => new byte[RunTape.MaxFileBytes + 1],
        };
        Assert.Null(RunTape.TryParse(bad, out string error));
        Assert.Contains(reason, error);
    }

    static byte[] Replace(byte[] file, ReadOnlySpan<byte> what, ReadOnlySpan<byte> with)
    {
        // The new text must be as long as the old, as 17 and 18 are, so no byte after it moves and
        // the changed number is the only difference.
        int at = file.AsSpan().IndexOf(what);
        Assert.True(at >= 0 && what.Length == with.Length, "the header was expected to hold the text to change");
        var copy = (byte[])file.Clone();
        with.CopyTo(copy.AsSpan(at));
        return copy;
    }

    static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    [Fact]
    public void ATapeOfAnotherVersionOfTheGameIsNotPlayed()
    {
        var tape = Tape(Frames());
        // The file itself is well formed, so TryParse accepts it and the refusal has to come from
        // Incompatibility. The control character in the version must show as "?" in the reason.
        var other = new RunTape { GameVersion = "0.9+\u0007old", Platform = tape.Platform, FrameBytes = tape.FrameBytes, FrameCount = tape.FrameCount };
        var why = RunTape.Incompatibility(RunTape.TryParse(other.Serialize(), out _)!);
        Assert.NotNull(why);
        Assert.Contains("version 0.9+?old", why);
    }

    [Fact]
    public void ATapeFromAnotherSystemSaysSoAndOneFromThisSystemDoesNot()
    {
        var tape = Tape(Frames());
        Assert.Equal(RunTape.CurrentPlatform, tape.Platform);
        Assert.Null(RunTape.ForeignPlatform(RunTape.TryParse(tape.Serialize(), out _)!));
        // Whichever system runs the test, this name differs from its own: osx-arm64 gets win-x64,
        // and the others get osx-arm64.
        string elsewhere = RunTape.CurrentPlatform == "osx-arm64" ? "win-x64" : "osx-arm64";
        var other = new RunTape { GameVersion = tape.GameVersion, Platform = elsewhere, FrameBytes = tape.FrameBytes, FrameCount = tape.FrameCount };
        var read = RunTape.TryParse(other.Serialize(), out _)!;
        Assert.Equal(elsewhere, read.Platform);
        Assert.Null(RunTape.Incompatibility(read)); // played, with the caveat
        var caveat = RunTape.ForeignPlatform(read);
        Assert.NotNull(caveat);
        Assert.Contains($"played on {elsewhere}, this is {RunTape.CurrentPlatform}", caveat);
    }

    /// <summary>100,000 files, made up and mutated from real tapes (resealed, so the mutations reach the parser):
    /// the reader answers each with a tape or a refusal; nothing escapes it, and a tape it accepts walks to its end.</summary>
    [Fact]
    public void NoFileMakesTheReaderThrow()
    {
        // The fixed seed makes the case number in a failure message enough to find the same bytes
        // again.
        var rng = new Random(20270103);
        var seeds = new List<byte[]> { Tape(Frames()).Serialize(), Tape(Frames().Take(1)).Serialize(), Tape([]).Serialize() };
        int accepted = 0;
        for (int i = 0; i < 100_000; i++)
        {
            byte[] file;
            if (i % 10 == 0)
            {
                file = new byte[rng.Next(0, 400)];
                rng.NextBytes(file);
                // Pure noise would almost never pass the first check, so half of the longer files
                // get the ten bytes of a real file's start: the mark and format 1.
                if (file.Length > 10 && rng.Next(2) == 0) "TIDETAPE\u0001\0"u8.CopyTo(file);
            }
            else
            {
                var seed = seeds[rng.Next(seeds.Count)];
                var list = new List<byte>(seed);
                int edits = 1 + rng.Next(4);
                // An edit that cuts at position 0 empties the list, and indexing it in the next
                // edit would throw here instead of in the reader.
                for (int e = 0; e < edits && list.Count > 0; e++)
                {
                    int at = rng.Next(list.Count);
                    switch (rng.Next(5))
                    {
                        case 0: list[at] ^= (byte)(1 << rng.Next(8)); break;
                        case 1: list[at] = (byte)rng.Next(256); break;
                        case 2: list.RemoveAt(at); break;
                        case 3: list.Insert(at, (byte)rng.Next(256)); break;
                        default: list.RemoveRange(at, list.Count - at); break;
                    }
                }
                file = list.ToArray();
                // About a quarter of the mutated files keep their old digest, so the checksum's
                // refusal is exercised as well.
                if (file.Length >= 32 && rng.Next(4) != 0) file = Resealed(file);
            }
            RunTape? tape;
            try { tape = RunTape.TryParse(file, out _); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i} threw {e.GetType().Name}: {e.Message}"); }
            if (tape == null) continue;
            accepted++;
            var cursor = tape.Frames();
            int n = 0;
            while (cursor.MoveNext()) n++;
            // MoveNext returning false does not tell the end from damage, so Valid and the count
            // are both checked.
            Assert.True(cursor.Valid && n == tape.FrameCount, $"case {i}: an accepted tape was expected to walk to its end");
        }
        // With no tape accepted, the walk above would never have run and the test would prove
        // nothing about it.
        Assert.True(accepted > 0, "some mutations (a changed note, a changed value) were expected to stay well-formed tapes");
    }
}
