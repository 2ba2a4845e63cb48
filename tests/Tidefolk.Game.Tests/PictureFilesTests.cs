/*
 * Checks the disk cache of painted pictures by playing several launches within one test. A first
 * PictureFiles paints a picture and writes it, WaitForWrites lets that write end, and a second
 * instance on the same folder stands for the next launch. Tests tell a read from a paint by
 * counting calls of the paint delegate, or by passing one that throws. The test runner makes a new
 * object of this class for each case, so no case sees another's folder; Dispose waits for the
 * instances made through Files before it deletes that folder.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>Painted pictures kept on disk: what is read back is what was painted, bit for bit, and a file that is not
/// good is painted again.</summary>
public sealed class PictureFilesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tidefolk-pictures-").FullName;
    readonly List<PictureFiles> made = new();

    /// <summary>Picture files on the test's folder (or <paramref name="folder"/>), whose writes end before the folder goes.</summary>
    PictureFiles Files(string? folder = null, string? build = null, long keepFree = 0)
    {
        var f = new PictureFiles(folder ?? dir, build, keepFree);
        // Registered so that Dispose can wait for its writes; an instance built without this
        // helper could still be writing while the folder is deleted.
        made.Add(f);
        return f;
    }

    /// <summary>
    /// The order matters: a write still running during the delete could make it fail or put a file
    /// back into the folder.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in made) f.WaitForWrites();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The rank is the index into the mode's list of looks, so Look(7, 12) is the thirteenth look
    /// of mode 7.
    /// </summary>
    static FruitLook Look(int mode, int rank) => ModeCatalogue.Looks(mode)[rank];

    /// <summary>The game's own painters: fruits of a flat, a ball and a twin mode (smallest and largest rank), the
    /// UI's, the boosters' and settings' pictures and a mode's badge, character and repeating background tile.</summary>
    public static TheoryData<string> Pictures => new(Painters.Keys);

    /// <summary>
    /// Only the keys go to the theory; each painter runs inside the test that looks it up. In the
    /// fruit keys the numbers are mode and rank: "body 7/12" paints Look(7, 12).
    /// </summary>
    static readonly Dictionary<string, Func<Sprite>> Painters = new()
    {
        ["body 7/0"] = () => FruitArt.PaintBody(Look(7, 0)),
        ["body 7/12"] = () => FruitArt.PaintBody(Look(7, 12)),
        ["eyes 0/10"] = () => FruitArt.PaintEyes(Look(0, 10)),
        ["ball 12/0"] = () => FruitArt.PaintBall(Look(12, 0)),
        ["face 14/12"] = () => FruitArt.PaintFace(Look(14, 12)),
        ["part 15/5"] = () => FruitArt.PaintPart(Look(15, 5), ModeFruitTemplates.PartColor(Look(15, 5))),
        ["ui panel"] = () => UiArt.Panel(420, 300),
        ["ui button"] = () => UiArt.Button(UiArtStyle.Green, 300, 110),
        ["ui icon"] = () => UiArt.Icon(UiArtIcon.Settings),
        ["ui loading"] = () => UiArt.LoadingBackdrop(),
        ["booster"] = () => BoosterArt.Bar(),
        ["settings"] = () => SettingsArt.Knob(64),
        ["badge"] = () => ModeArt.BadgeSprite(3, ModeArt.Badge.Boss),
        ["cutie"] = () => ModeArt.Cutie(9),
        ["tile"] = () => new Sprite(ModeArt.Background(5), 100f, null, "tile sprite"),
    };

    static void AssertSame(Sprite painted, Sprite read, string what)
    {
        // Sizes are compared first, so that a wrong size is reported as such and not as a pixel
        // difference or an index out of range below.
        Assert.True(painted.texture.width == read.texture.width && painted.texture.height == read.texture.height,
            $"{what}: read {read.texture.width}x{read.texture.height}, painted {painted.texture.width}x{painted.texture.height}");
        Assert.Equal(painted.texture.name, read.texture.name);
        Assert.Equal(painted.texture.repeat, read.texture.repeat);
        Assert.Equal(painted.name, read.name);
        Assert.Equal(painted.pixelsPerUnit, read.pixelsPerUnit);
        Assert.Equal(painted.pivot, read.pivot);
        var a = painted.texture.pixels; var b = read.texture.pixels;
        // Stays -1 while the pixels agree; the loop stops at the first difference, so a mismatch
        // at index 3 alone leaves 3 here.
        int first = -1;
        for (int i = 0; i < a.Length && first < 0; i++) if (a[i] != b[i]) first = i;
        // The message is built even when the assertion holds, so the -1 must be kept from indexing
        // the arrays.
        Assert.True(first < 0, $"{what}: pixel {first} read as {(first < 0 ? 0 : b[first]):X8}, painted {(first < 0 ? 0 : a[first]):X8}");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void APictureReadFromItsFileIsThePaintedOneBitForBit(string name)
    {
        var painted = Painters[name]();
        // Taken before the cache sees the picture, so the later comparison shows whether writing
        // the file changed how it is held.
        bool paintedPacked = painted.texture.isPacked;
        // Shared by both delegates: the first launch raises it to 1 and the second must leave it
        // there.
        int paints = 0;
        var first = Files();
        // The launch that paints hands back the painted object itself, not a copy decoded from the
        // file.
        Assert.Same(painted, first.Sprite(name, () => { paints++; return painted; }));
        first.WaitForWrites();
        Assert.True(File.Exists(first.PathOf(name, out _)), $"{name}: no file was written");

        var next = Files(); // the next launch
        var read = next.Sprite(name, () => { paints++; return painted; });
        Assert.True(paints == 1, $"{name}: painted {paints} times, expected once (then read)");
        Assert.NotSame(painted, read);
        // Held packed like a painted picture: writing the file did not unpack the painted one, nor reading it the read one.
        Assert.True(painted.texture.isPacked == paintedPacked, $"{name}: writing its file unpacked the painted picture");
        // Asserted before AssertSame, which goes through the pixels of both pictures.
        Assert.True(read.texture.isPacked, $"{name}: the picture read from its file was expected held packed");
        AssertSame(painted, read, name);
    }

    /// <summary>The cache never takes a disk's last room: with less free than it keeps, a picture is painted and shown
    /// but no file is written (the saves beside it still find room).</summary>
    [Fact]
    public void NoFileIsWrittenWhenTheDiskWouldKeepLessFreeThanTheSavesNeed()
    {
        var painted = Painters["ui icon"]();
        // No disk has long.MaxValue bytes free, so this reserve can't be met on any machine.
        var files = Files(keepFree: long.MaxValue);
        Assert.Same(painted, files.Sprite("icon", () => painted));
        files.WaitForWrites();
        Assert.False(File.Exists(files.PathOf("icon", out _)), "no file was expected on a disk without room to spare");
        // Same folder, key and picture; only the reserve differs, so the missing file above can't
        // be blamed on anything else.
        var roomy = Files(keepFree: 0);
        roomy.Sprite("icon", () => painted);
        roomy.WaitForWrites();
        Assert.True(File.Exists(roomy.PathOf("icon", out _)), "the file was expected where the disk has room");
    }

    [Fact]
    public void ARepeatingTextureComesBackRepeating()
    {
        var painted = ModeArt.Background(11);
        Assert.True(painted.repeat);
        var first = Files();
        first.Texture("tile", () => painted);
        first.WaitForWrites();
        // A paint here throws and fails the test, so a result can only have come from the file.
        var read = Files().Texture("tile", () => throw new InvalidOperationException("painted, not read"));
        // Both textures are wrapped with the same default sprite values, so only differences
        // between the textures themselves can show.
        AssertSame(new Sprite(painted), new Sprite(read), "tile");
        // A texture's file does not stand for a sprite (it has no size in units nor pivot).
        int paints = 0;
        Files().Sprite("tile", () => { paints++; return new Sprite(painted); });
        Assert.Equal(1, paints);
    }

    /// <summary>Pixel rows the run lengths must carry exactly: single pixels, runs of two and three, a run at the very
    /// end and one filling the whole picture.</summary>
    [Theory]
    [InlineData(new uint[] { 7 })]
    [InlineData(new uint[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new uint[] { 1, 1, 2, 2, 2, 3, 4, 4 })]
    [InlineData(new uint[] { 5, 6, 5, 6, 9, 9, 9, 9 })]
    [InlineData(new uint[] { 0xFFFFFFFF, 0, 0xFFFFFFFF, 0, 0, 0, 0x80000000, 0x80000000, 1 })]
    public void RunsOfPixelsComeBackAsTheyWere(uint[] pixels)
    {
        // The texture gets its own copy, so nothing done to its pixels can change the expected row
        // as well.
        var tex = new Texture("row", pixels.Length, 1, (uint[])pixels.Clone());
        var id = new byte[32];
        // Encode and Decode get the same id. With no sprite given, the decoded one must be null
        // too. The row 1, 1, 2, 2, 2, 3, 4, 4 has runs of 2, 3, 1 and 2, the last ending on the
        // final pixel.
        var back = PictureFiles.Decode(PictureFiles.Encode(id, tex, null), id);
        Assert.NotNull(back);
        Assert.Null(back.Value.sprite);
        Assert.Equal(pixels, back.Value.texture.pixels);
    }

    /// <summary>
    /// The first seven leave an ordinary file with wrong content or length; Folder and Pipe put
    /// something else in its place.
    /// </summary>
    public enum Damage { Cut, Empty, PixelFlipped, SizeChanged, ChecksumChanged, OtherPicture, TooLarge, Folder, Pipe }

    [Theory]
    [InlineData(Damage.Cut)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.PixelFlipped)]
    [InlineData(Damage.SizeChanged)]
    [InlineData(Damage.ChecksumChanged)]
    [InlineData(Damage.OtherPicture)]
    [InlineData(Damage.TooLarge)]
    [InlineData(Damage.Folder)]
    [InlineData(Damage.Pipe)]
    public void AFileThatIsNotGoodIsPaintedAgain(Damage damage)
    {
        var painted = Painters["body 7/0"]();
        var other = Painters["eyes 0/10"]();
        var files = Files();
        files.Sprite("fruit", () => painted);
        // Supplies a complete, well-formed file of another picture, which OtherPicture copies over
        // this one.
        files.Sprite("other", () => other);
        files.WaitForWrites();
        string path = files.PathOf("fruit", out _);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Cut: File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case Damage.Empty: File.WriteAllBytes(path, []); break;
            // XOR with 0x10 flips a single bit in the middle of the file and leaves its length as
            // it was.
            case Damage.PixelFlipped: bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case Damage.SizeChanged: bytes[40] ^= 1; File.WriteAllBytes(path, bytes); break;
            case Damage.ChecksumChanged: bytes[^1] ^= 0x80; File.WriteAllBytes(path, bytes); break;
            case Damage.OtherPicture: File.Copy(files.PathOf("other", out _), path, overwrite: true); break;
            case Damage.TooLarge:
                // Grows the file to one byte past the limit, with the good content still at its
                // front.
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(PictureFiles.FileLimit + 1);
                break;
            case Damage.Folder: File.Delete(path); Directory.CreateDirectory(path); break;
            // Opening a pipe that has no writer can block, which is why the read below goes
            // through HostileFiles.Within.
            case Damage.Pipe: File.Delete(path); HostileFiles.MakeFifo(path); break;
        }

        int paints = 0;
        var next = Files();
        var got = HostileFiles.Within(() => next.Sprite("fruit", () => { paints++; return painted; }), $"reading a file damaged by {damage}");
        Assert.True(paints == 1, $"{damage}: painted {paints} times, expected the picture painted again");
        Assert.Same(painted, got);
        next.WaitForWrites();
        if (damage is Damage.Folder) return; // a folder in the file's place stays; the picture is painted each time
        // The file was written anew: the launch after reads it.
        var mended = Files().Sprite("fruit", () => { paints++; return painted; });
        // The count runs on from the launch before, so it is still 1 only if this launch read the
        // mended file.
        Assert.True(paints == 1, $"{damage}: the file was not mended, the picture was painted again");
        AssertSame(painted, mended, damage.ToString());
    }

    [Fact]
    public void EveryFruitPictureOfEveryModeHasAFileOfItsOwn()
    {
        var files = Files();
        // File name to the key that first claimed it.
        var names = new Dictionary<string, string>();
        for (int m = 0; m < ModeCatalogue.Count; m++)
            foreach (var look in ModeCatalogue.Looks(m))
                foreach (var kind in new[] { "body", "eyes", "ball", "face" })
                {
                    string key = FruitArt.FileKey(kind, look);
                    string name = Path.GetFileName(files.PathOf(key, out _));
                    // A name met again is fine when the key is the same, as when two looks give
                    // one key; it fails only when two different keys land on one file.
                    Assert.True(names.TryAdd(name, key) || names[name] == key, $"\"{key}\" and \"{names[name]}\" share the file {name}");
                }
        // Keeps the test from passing on a handful of keys: if FileKey ignored most of the look,
        // repeats would be accepted above and only this count would fall.
        Assert.True(names.Count > 600, $"only {names.Count} distinct fruit pictures");
    }

    [Fact]
    public void AnotherBuildsPicturesAreNeverRead()
    {
        var painted = Painters["ball 12/0"]();
        var old = Files(build: "0.9.0 old painter");
        old.Sprite("ball", () => painted);
        old.WaitForWrites();
        int paints = 0;
        // Works on the same folder with the same key, so only the build text can keep the two
        // apart.
        var current = Files(build: "0.9.1 new painter");
        current.Sprite("ball", () => { paints++; return painted; });
        Assert.True(paints == 1, "a picture of another build was read instead of painted");
        Assert.NotEqual(old.PathOf("ball", out _), current.PathOf("ball", out _));
    }

    [Fact]
    public void ASweepLetsGoOfOtherBuildsPicturesAndOfOldLeftovers()
    {
        var files = Files();
        files.Sprite("fruit", () => Painters["body 7/0"]());
        files.WaitForWrites();
        string ours = files.PathOf("fruit", out _);
        // Pictures of one build share a folder, so the parent of a picture's path is what a sweep
        // keeps or removes whole.
        string mine = Path.GetDirectoryName(ours)!;
        var older = Files(build: "an older build");
        older.Sprite("fruit", () => Painters["body 7/0"]());
        older.WaitForWrites();
        string theirs = Path.GetDirectoryName(older.PathOf("fruit", out _))!;
        Assert.NotEqual(mine, theirs);
        string notOurs = Directory.CreateDirectory(Path.Combine(dir, "notes")).FullName; // not a build's folder
        // Both leftovers lie beside the good picture and carry the temporary-file marker; only
        // their age will differ.
        string oldLeftover = ours + AtomicFile.TempMarker + "1-deadbeef", newLeftover = ours + AtomicFile.TempMarker + "2-feedbeef";
        File.WriteAllBytes(oldLeftover, [1]);
        File.WriteAllBytes(newLeftover, [2]);
        // Set back one hour, while the other keeps the present time, so the sweep has to judge by
        // last write.
        File.SetLastWriteTimeUtc(oldLeftover, DateTime.UtcNow.AddHours(-1));

        files.Sweep();

        Assert.False(Directory.Exists(theirs), "the older build's pictures are still kept");
        Assert.True(File.Exists(ours), "this build's picture was removed");
        Assert.True(Directory.Exists(notOurs), "a folder that is not a build's was removed");
        Assert.False(File.Exists(oldLeftover), "an hour-old temporary file is still there");
        Assert.True(File.Exists(newLeftover), "a temporary file a writer may still be using was removed");
        // A fresh instance must still read the kept picture after the sweep; painting would throw.
        Assert.NotNull(Files().Sprite("fruit", () => throw new InvalidOperationException("painted, not read")));
    }

    [Fact]
    public void PictureFilesArePrivate()
    {
        if (OperatingSystem.IsWindows()) return; // the folder's access list, not modes, keeps it private there
        // A nested path that doesn't exist yet, so the folders have to be made on the way to
        // writing.
        var files = Files(Path.Combine(dir, "cache", "pictures"));
        files.Sprite("fruit", () => Painters["body 7/0"]());
        files.WaitForWrites();
        var path = files.PathOf("fruit", out _);
        // Compared for equality, so any group or other bit fails: 0600 for the file, and 0700 for
        // its folder, which needs the execute bit to be entered.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }
}
