/*
 * Keeps a short list of high scores and draws it as an overlay. Opening the screen drives
 * everything: the stored list is loaded, the saved best score is merged in and written back if it
 * was missing, and the result is handed to the screen component, which builds its labels once. The
 * list lives in a JSON file, or in memory when there is no data folder. The screen holds no link
 * back to the leaderboard, which checks whether the component is still alive before it builds
 * another.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tidefolk.Game;

/// <summary>
/// Desktop stand-in for the platform leaderboard: its screen is an overlay listing the local top scores, kept
/// in "leaderboard.json" in the data folder. Nothing reports scores to it (the game sends none), so, as a
/// device's own records would, it takes the saved best score into its list each time its screen opens.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    public const string FileName = "leaderboard.json";
    public const int Places = 10;
    /// <summary>
    /// Size limit handed to the reader. A list saved here is far smaller: ten scores of ten digits
    /// take 122 bytes.
    /// </summary>
    const int MaxFileBytes = 64 * 1024;

    readonly string? path;
    /// <summary>
    /// Holds the list between openings only when path is null; otherwise the file is read afresh
    /// each time.
    /// </summary>
    readonly List<int> memoryScores = new();

    public LocalLeaderboard(string? dataDir)
    {
        path = dataDir == null ? null : Path.Combine(dataDir, FileName);
    }

    /// <summary>Ids of the leaderboard descriptions created in this run.</summary>
    public List<string> created { get; } = new();
    /// <summary>The screen while it is shown.</summary>
    public LeaderboardScreen? screen { get; private set; }
    public int timesShown { get; private set; }

    public void CreateLeaderboard(string id) => created.Add(id);

    public void ShowLeaderboardScreen()
    {
        timesShown++;
        var scores = Load();
        int best = Prefs.GetInt("bestScoreKey", 0);
        // Zero is the default for no saved best. A score already listed is not added again, which
        // also spares a write at most openings.
        if (best > 0 && !scores.Contains(best))
        {
            scores.Add(best);
            scores.Sort((a, b) => b.CompareTo(a));
            // With ten scores down to 40 and a best of 30, the 30 sorts to eleventh place and is
            // cut again here.
            if (scores.Count > Places) scores.RemoveRange(Places, scores.Count - Places);
            Save(scores);
        }
        // The merge above comes first, so a call while the screen is up still stores a new best,
        // but the rows on display stay as they were built.
        if (screen.Alive()) return;
        screen = LeaderboardScreen.Show(scores);
    }

    /// <summary>The top scores, highest first (at most <see cref="Places"/>).</summary>
    public List<int> Load()
    {
        // A copy, because the caller adds to the list and Save clears memoryScores before
        // refilling it from that list.
        if (path == null) return new List<int>(memoryScores);
        var scores = new List<int>();
        var bytes = BoundedFileReader.ReadOrWarn(path, MaxFileBytes, "the local leaderboard starts empty");
        if (bytes == null) return scores;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            // Entries that are not positive whole numbers in int range are skipped one by one:
            // [50, 80, 50, -3, 12.5] ends as 80, 50 after the line that sorts.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("scores", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var e in list.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int s) && s > 0) scores.Add(s);
        }
        catch (JsonException e)
        {
            Log.Warning($"{FileName} could not be read ({e.GetType().Name}); the local leaderboard starts empty.");
            scores.Clear();
        }
        scores = scores.Distinct().OrderByDescending(s => s).Take(Places).ToList();
        return scores;
    }

    void Save(List<int> scores)
    {
        // The argument must not be memoryScores itself, or Clear would empty it before the copy.
        if (path == null) { memoryScores.Clear(); memoryScores.AddRange(scores); return; }
        try
        {
            var buffer = new MemoryStream();
            // The writer has to be disposed before the buffer is read, since disposing flushes its
            // last bytes into the stream.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteStartArray("scores");
                foreach (int s in scores) w.WriteNumberValue(s);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // GetBuffer returns the whole backing array, so it is cut to the written length to
            // keep unused bytes out of the file.
            AtomicFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The screen still opens with the merged list; the next opening loads the stored one
            // and tries the merge again.
            Log.Warning($"Could not write {FileName}: {Printable.Cut(e.Message, 200)}");
        }
    }
}

/// <summary>The stand-in leaderboard's screen: a card with the top scores and a close control (the button or Esc).</summary>
public sealed class LeaderboardScreen : Component
{
    public Button? closeButton;
    /// <summary>
    /// One text per score, highest first, or the single "no scores yet" text, so a count of one can
    /// also mean an empty list.
    /// </summary>
    public readonly List<Text> rows = new();

    public static LeaderboardScreen Show(IReadOnlyList<int> scores)
    {
        var root = ServiceOverlay.Canvas("LeaderboardScreen", 2000);
        var screen = root.gameObject.AddComponent<LeaderboardScreen>();
        var card = UiArtWidgets.Card(root.transform, "Card", new Vector2(0, 40), new Vector2(880, 1280), "Leaderboard", UiArtStyle.Orange);
        UiArtWidgets.Label(card.transform, "Caption", "top scores on this computer", new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(800, 64), 48f, UiArt.InkSoft);
        if (scores.Count == 0)
            screen.rows.Add(UiArtWidgets.Label(card.transform, "Empty", "no scores yet:\nplay a game!", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(760, 200), 60f, UiArt.InkSoft));
        for (int i = 0; i < scores.Count; i++)
        {
            // The tenth row lands at 0.79 - 9 * 0.058 = 0.268, clear of the close button at 0.08;
            // raising Places much would run rows into it.
            float y = 0.79f - i * 0.058f;
            string place = (i + 1).ToString(CultureInfo.InvariantCulture) + ".";
            UiArtWidgets.Label(card.transform, "Place" + place, place, new Vector2(0.3f, y), Vector2.Zero, new Vector2(160, 70), 56f, UiArt.InkSoft);
            screen.rows.Add(UiArtWidgets.Label(card.transform, "Score" + place, scores[i].ToString(CultureInfo.InvariantCulture),
                new Vector2(0.6f, y), Vector2.Zero, new Vector2(400, 70), 60f, i == 0 ? Color.FromHex("#E08A1E") : UiArt.Ink));
        }
        screen.closeButton = UiArtWidgets.Button(card.transform, "CloseButton", UiArtStyle.Cream, "CLOSE", UiArtIcon.Close,
            new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(480, 160), screen.Close, 64f);
        return screen;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Close() => GameObject.Destroy(gameObject);
}
