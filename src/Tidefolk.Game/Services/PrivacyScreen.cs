namespace Tidefolk.Game;

/// <summary>
/// The game's own privacy statement, from the privacy buttons when the build names no privacy page: what the game
/// keeps, in which files of which folder, and that nothing leaves the computer unless score sharing is on. Esc or CLOSE shuts it.
/// </summary>
public sealed class PrivacyScreen : Component
{
    public Button? closeButton;
    public readonly List<Text> lines = new();

    /// <summary>The statement, line by line; the data folder's line is filled in when shown.</summary>
    public static readonly string[] Statement =
    {
        "Tidefolk keeps what it saves on this computer only,",
        "in its data folder:",
        "",
        "prefs.json: your settings, best score, modes' progress",
        "and records (games, time played, merges)",
        "saved-game.tape, last.tape and each mode's best game:",
        "to continue a game or watch one again",
        "leaderboard.json: this computer's top ten scores",
        "analytics.jsonl, attribution.jsonl, social.jsonl:",
        "the game's own notes of its events, for you alone",
        "cache/pictures: the game's drawings, to start faster",
        "",
        "Nothing leaves this computer unless you turn on",
        "sharing on the Records screen: then each finished",
        "game's recording (your inputs, and the settings and",
        "progress saved as it began) goes to the score server",
        "set for it. The game shows no ads from outside.",
        "RESET PROGRESS in Settings clears your progress;",
        "deleting the folder removes everything.",
    };

    public static PrivacyScreen Show()
    {
        var root = ServiceOverlay.Canvas("PrivacyScreen", 2000);
        var screen = root.gameObject.AddComponent<PrivacyScreen>();
        var card = UiArtWidgets.Card(root.transform, "Card", new Vector2(0, -20), new Vector2(960, 1500), "Privacy", UiArtStyle.Blue);
        var t = card.transform;
        string? dir = GameServices.dataDir;
        screen.Line(t, "Folder", dir ?? "(this run keeps nothing on disk)", 0.8f, 30f, UiArt.InkSoft);
        for (int i = 0; i < Statement.Length; i++)
            if (Statement[i].Length > 0) screen.Line(t, "Line" + i, Statement[i], 0.88f - (i + (i > 1 ? 1 : 0)) * 0.038f, 36f, UiArt.Ink);
        screen.closeButton = UiArtWidgets.Button(t, "CloseButton", UiArtStyle.Cream, "CLOSE", UiArtIcon.Close, new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(420, 140), screen.Close, 56f);
        return screen;
    }

    void Line(Transform t, string name, string text, float y, float size, Color color)
    {
        var label = UiArtWidgets.Label(t, name, text, new Vector2(0.5f, y), Vector2.Zero, new Vector2(880, 56), size, color);
        label.wrap = false;
        label.bestFit = true;
        label.minFontSize = size * 0.5f;
        lines.Add(label);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Close() => GameObject.Destroy(gameObject);
}
