using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>The window's font is found by looking through font folders, never by a program run from the PATH.</summary>
public sealed class FontSearchTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("tidefolk-fonts-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Put(string relative)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        return path;
    }

    [Theory]
    // files in the tree, and the one chosen: preferred names first, then any bold sans, then any sans, then any font
    [InlineData(new[] { "a/Serif-Bold.ttf", "b/c/LiberationSans-Bold.ttf", "d/DejaVuSans-Bold.ttf" }, "d/DejaVuSans-Bold.ttf")]
    [InlineData(new[] { "x/NotoSans-Bold.ttf", "y/LiberationSans-Bold.ttf" }, "y/LiberationSans-Bold.ttf")]
    [InlineData(new[] { "x/SomeSans-Regular.otf", "y/OtherSans-Bold.otf", "z/SansMono-Bold.ttf" }, "y/OtherSans-Bold.otf")]
    [InlineData(new[] { "x/Serif.ttf", "y/SomeSans.ttf" }, "y/SomeSans.ttf")]
    [InlineData(new[] { "x/Serif.ttf", "y/readme.txt" }, "x/Serif.ttf")]
    [InlineData(new[] { "x/DejaVuSans-Bold.pcf", "y/notes.txt" }, null)]
    public void The_best_font_in_the_folders_is_chosen(string[] files, string? chosen)
    {
        foreach (var f in files) Put(f);
        string? found = FontSearch.Find([root]);
        Assert.Equal(chosen == null ? null : Path.Combine(root, chosen), found);
    }

    [Fact]
    public void A_preferred_name_wins_over_folder_order_missing_folders_are_skipped_and_links_to_folders_are_not_followed()
    {
        string user = Path.Combine(root, "user"), system = Path.Combine(root, "system");
        string own = Put("user/MySans-Bold.ttf");
        Put("system/DejaVuSans-Bold.ttf");
        Assert.Equal(Path.Combine(system, "DejaVuSans-Bold.ttf"), FontSearch.Find([Path.Combine(root, "absent"), user, system]));
        File.Delete(Path.Combine(system, "DejaVuSans-Bold.ttf"));
        Assert.Equal(own, FontSearch.Find([user, system]));
        if (!OperatingSystem.IsLinux()) return;
        string loop = Path.Combine(root, "looped");
        Directory.CreateDirectory(loop);
        Directory.CreateSymbolicLink(Path.Combine(loop, "again"), loop); // a looping tree ends the search, not the start
        Directory.CreateSymbolicLink(Path.Combine(loop, "elsewhere"), system);
        Put("system/FreeSansBold.ttf");
        Assert.Null(FontSearch.Find([loop]));
    }
}
