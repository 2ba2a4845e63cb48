using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// Every screen at every window shape, from 400×400 to 3840×2160 and from 9:21 to 21:9: each visible control and label
/// is drawn inside the window, no two overlap unless one lies on the other (a label on its button, a caption on its
/// plate), and each label's text fits its rectangle at a size its fit may take.
/// </summary>
public sealed class WindowShapeLayoutTests
{
    /// <summary>An average glyph of the UI's bold font is a little over half its size wide; a text's width is estimated
    /// at this much of the size per character (spaces and narrow letters make real text narrower).</summary>
    const float GlyphWidth = 0.56f;
    const float SpaceWidth = 0.3f;
    /// <summary>Letters stand this much of the size tall (capitals and descenders, less the line's gap).</summary>
    const float GlyphHeight = 0.85f;
    /// <summary>Pixels a rectangle may stand past the window's edge or into a neighbour (rounding).</summary>
    const float Slack = 1.5f;

    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 }, { 600, 1000 }, { 640, 960 }, { 700, 1150 }, { 800, 960 }, { 960, 960 }, { 1280, 1024 },
        { 1024, 768 }, { 1280, 720 }, { 1600, 900 }, { 1900, 700 }, { 1080, 1920 }, { 1200, 2000 }, { 1080, 2400 },
        { 400, 400 }, { 3840, 2160 }, { 400, 933 }, { 933, 400 }, { 900, 2100 }, { 2520, 1080 }, { 3840, 1646 },
        { 400, 600 }, { 600, 400 }, { 1366, 768 }, { 1920, 1080 }, { 2560, 1440 }, { 1440, 2560 }, { 768, 1024 },
        { 1024, 1280 }, { 720, 1280 }, { 1920, 1200 }, { 1100, 1000 }, { 500, 800 }, { 2160, 3840 },
    };

    /// <summary>Shapes from tall to wide and small, in each language at each text size (but English at 100 %, the test
    /// above).</summary>
    public static TheoryData<int, int, string, int> LanguageShapes()
    {
        var rows = new TheoryData<int, int, string, int>();
        foreach (var (w, h) in new[] { (540, 960), (1600, 900), (400, 400), (900, 2100) })
            foreach (var code in GameLanguage.Codes)
                foreach (int size in AccessSettings.TextSizes)
                    if (code != GameLanguage.English || size != 100) rows.Add(w, h, code, size);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryScreenFitsTheWindow(int w, int h) => EveryScreenFits(w, h, GameLanguage.English, 100);

    [Theory]
    [MemberData(nameof(LanguageShapes))]
    public void EveryScreenFitsTheWindowInEveryLanguageAndTextSize(int w, int h, string language, int textSize) =>
        EveryScreenFits(w, h, language, textSize);


    static void EveryScreenFits(int w, int h, string language, int textSize)
    {
        using var g = new GameHarness(width: w, height: h, language: language, prefs: p => p.SetInt(AccessSettings.TextSizeKey, textSize));
        var problems = new List<string>();
        g.ReachMenu();
        g.Step(120); // the menu's entrance has ended
        Check(g, "menu", problems);
        TitleClearOfTheDropper(g, problems);
        if (w > h) MenuStandsInTheBox(g, problems);
        foreach (var panel in new[] { "Modes", "Settings" })
        {
            g.Ui.ui.OpenPanelButton(panel);
            g.Step(90);
            Check(g, panel, problems);
            g.Ui.ui.OpenPanelButton("MainMenu");
            g.Step(60);
        }
        // The reset prompt over the settings.
        g.Ui.ui.OpenPanelButton("Settings");
        g.Step(60);
        GameObject.FindObjectOfType<SettingsManager>()!.ResetProgressButtonCallback();
        g.Step(60);
        Check(g, "reset prompt", problems);
        GameObject.FindObjectOfType<SettingsManager>()!.ResetProgressNo();
        g.Ui.ui.OpenPanelButton("MainMenu");
        g.Step(60);
        // The records, the consent form and the import banner, each over the menu.
        var records = RecordsScreen.Show();
        g.Step(60);
        Check(g, "records", problems);
        GameObject.Destroy(records.gameObject);
        g.Step(2);
        var privacy = PrivacyScreen.Show();
        g.Step(30);
        Check(g, "privacy", problems);
        GameObject.Destroy(privacy.gameObject);
        g.Step(2);
        var consent = (LocalConsent)GameServices.consent;
        consent.ShowConsentFlowForExistingUser(_ => { });
        g.Step(60);
        Check(g, "consent", problems);
        consent.current?.Confirm();
        g.Step(2);
        var notice = ImportNotice.Show("Your scores and settings from the earlier version were brought over.");
        g.Step(30);
        Check(g, "import banner", problems, notice.gameObject); // a banner lies over the menu: only its own parts

        GameObject.Destroy(notice.gameObject);
        g.Step(2);
        g.PlayFromMenu();
        g.Step(90);
        Check(g, "play", problems);
        // The rewarded video over the play screen (no shakes in stock: the shake button plays one).
        var shake = g.Ui.ui.GetPanel(UIPanels.Game)!.panel!.transform.Find("ShakeButton")!.gameObject.GetComponent<Button>()!;
        g.Tap(shake);
        g.Step(30);
        if (((LocalRewardedVideo)GameServices.rewardedVideo).currentOverlay is { showing: true } video)
        {
            Check(g, "video", problems);
            video.Close();
            g.Host.StepSeconds(RewardedVideoOverlay.EarlyCloseSeconds + 0.5f);
        }
        else problems.Add("no video came up for the shake");
        g.Ui.pause.Pause();
        g.Step(90);
        Check(g, "pause", problems);
        g.Ui.pause.Resume();
        g.Step(30);
        foreach (var panel in new[] { "Failed", "GameOver" })
        {
            g.Ui.ui.OpenPanelButton(panel);
            g.Step(90);
            Check(g, panel, problems);
        }
        // A live resize to the next shape and back: the fit follows the window.
        Screen.SetSize(h, w);
        g.Step(30);
        Screen.SetSize(w, h);
        g.Step(60);
        Check(g, "GameOver after a resize", problems);
        Assert.True(problems.Count == 0, $"at {w}x{h} in {language} at {textSize} % {problems.Count} faults:\n" + string.Join("\n", problems.Take(40)));
    }

    /// <summary>Wide shapes, from just past square to 21:9 and from 933×400 to 3840×2160, in the 2D view and two of the
    /// 3D modes (one ball, one twin).</summary>
    public static TheoryData<int, int, int> WideMenuShapes()
    {
        var rows = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (961, 960), (1100, 1000), (1280, 1024), (1024, 768), (1280, 720), (1600, 900), (1920, 1080), (1900, 700), (2520, 1080), (3840, 1646), (933, 400), (3840, 2160) })
            foreach (int mode in new[] { 7, 12, 14 })
                rows.Add(w, h, mode);
        return rows;
    }

    [Theory]
    [MemberData(nameof(WideMenuShapes))]
    public void TheWideMenuStandsInTheBox(int w, int h, int mode)
    {
        using var g = new GameHarness(width: w, height: h, prefs: p => p.SetInt("Modes", mode));
        g.ReachMenu();
        g.Step(120);
        var problems = new List<string>();
        MenuStandsInTheBox(g, problems);
        Check(g, "menu", problems);
        Assert.True(problems.Count == 0, $"at {w}x{h} in mode {mode} {problems.Count} faults:\n" + string.Join("\n", problems.Take(40)));
    }

    /// <summary>On a wide window the menu's column lies in the box as drawn: every control and label of it between the
    /// walls' inner edges (the nearer of the 3D walls' edges, front or back), the controls above the floor and under the
    /// rim; the title's letters over the resting lid, the tagline's under it, no label across the character on the rim. The corner's consent button is the
    /// window's, not the column's.</summary>
    static void MenuStandsInTheBox(GameHarness g, List<string> problems)
    {
        var cam = g.Camera;
        bool flat = cam.orthographic;
        Rect Drawn(string name)
        {
            var r = GameObject.Find(name)?.GetComponent<Renderer>() ?? throw new InvalidOperationException($"no {name}");
            float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y0 = float.PositiveInfinity, y1 = float.NegativeInfinity;
            for (int c = 0; c < 8; c++)
            {
                var s = cam.WorldToScreenPoint(r.transform.TransformPoint(Corner(r, c, flat)));
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        // The inside as the walls show it: their inner edges are the drawn extents nearest the middle.
        float Inner(string name, int side)
        {
            var r = GameObject.Find(name)!.GetComponent<Renderer>()!;
            float x = side < 0 ? float.NegativeInfinity : float.PositiveInfinity;
            for (int c = 0; c < 8; c++)
            {
                float sx = cam.WorldToScreenPoint(r.transform.TransformPoint(Corner(r, c, flat))).X;
                x = side < 0 ? MathF.Max(x, sx) : MathF.Min(x, sx);
            }
            return x;
        }
        string left = flat ? "LeftWallArt" : "LeftWall3D", right = flat ? "RightWallArt" : "RightWall3D", floorName = flat ? "FloorArt" : "Floor3D";
        float inLeft = Inner(left, -1), inRight = Inner(right, +1);
        // the walls' tops (in 3D their back edges, which stand lowest on the screen)
        float rim = flat ? Drawn(left).yMax : BackTop(cam, GameObject.Find(left)!.GetComponent<Renderer>()!);
        var floorBox = Drawn(floorName);
        float floor = floorBox.yMax;
        var lid = GameSceneBoosters.current!.lid.GetComponent<SpriteRenderer>()!;
        var lidBox = Drawn(lid.gameObject.name);
        var cutie = Drawn("Cutie");

        var menu = g.Ui.ui.GetPanel(UIPanels.MainMenu)!.panel!;
        var consent = menu.transform.Find("ConsentButton")!.gameObject;
        EventSystem.current.CollectElements(elements, clips);
        int seen = 0;
        foreach (var e in elements)
        {
            if (e.DrawColor.a < 0.05f || e.clip >= 0) continue;
            var go = e.graphic.gameObject;
            if (!Nested(go, menu) || go == consent || Nested(go, consent)) continue;
            string name = go.name;
            var box = UiLayout.Bounds(e.toScreen, e.rect);
            if (box.width >= Screen.width * 0.95f) continue; // the menu's dim
            string what;
            if (e.graphic is Text t)
            {
                string shown = t.shownText.Trim();
                if (shown.Length == 0) continue;
                box = TextBounds(t, shown, e, out _);
                what = $"label '{shown}'";
                if (name is "Title" or "TitleShadow")
                {
                    if (box.yMin < lidBox.yMax - Slack)
                        problems.Add($"menu: the title's letters ({Show(box)}) reach down to the lid's rail ({Show(lidBox)})");
                    continue;
                }
                if (name == "Tagline" && box.yMax > lidBox.yMin + Slack)
                    problems.Add($"menu: the tagline ({Show(box)}) reaches up to the lid's rail ({Show(lidBox)})");
                var o = Overlap(box, cutie);
                if (o.X > Slack && o.Y > Slack)
                    problems.Add($"menu: label '{shown}' at {Show(box)} runs into the character on the rim at {Show(cutie)}");
            }
            else what = go.GetComponent<Selectable>() is { } sel && sel.targetGraphic == e.graphic ? "control" : "picture";
            seen++;
            if (box.xMin < inLeft - Slack || box.xMax > inRight + Slack)
                problems.Add($"menu: {what} {Path(go)} at {Show(box)} lies on or past a wall (inside between x {inLeft:0} and {inRight:0})");
            if (what == "control" && (box.yMin < floor - Slack || box.yMax > rim + Slack))
                problems.Add($"menu: control {Path(go)} at {Show(box)} lies past the floor or the rim (inside between y {floor:0} and {rim:0})");
        }
        if (seen < 8) problems.Add($"menu: only {seen} parts of the menu's column were seen");
    }

    static Vector3 Corner(Renderer r, int c, bool flat)
    {
        // a picture is flat in either view; a 3D wall is a unit cube scaled to its place
        if (r is SpriteRenderer sr)
        {
            var size = sr.sprite?.size ?? Vector2.One;
            return new Vector3(((c & 1) - 0.5f) * size.X, (((c >> 1) & 1) - 0.5f) * size.Y, 0f);
        }
        return new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, flat ? 0f : (c >> 2) - 0.5f);
    }

    /// <summary>The screen height of a 3D wall's top back edge (the far one, lowest on the screen from above).</summary>
    static float BackTop(Camera cam, Renderer wall)
    {
        float y = float.PositiveInfinity;
        for (int c = 0; c < 8; c++)
            if (((c >> 1) & 1) == 1) y = MathF.Min(y, cam.WorldToScreenPoint(wall.transform.TransformPoint(Corner(wall, c, false))).Y);
        return y;
    }

    sealed record Item(GameObject Owner, Rect Box, bool IsLabel, string What);

    static readonly List<UiElement> elements = new();
    static readonly List<Rect> clips = new();

    /// <param name="layer">When given, overlaps are looked for only among what is under it (an overlay's own parts).</param>
    static void Check(GameHarness g, string screen, List<string> problems, GameObject? layer = null)
    {
        EventSystem.current.CollectElements(elements, clips);
        var items = new List<Item>();
        int covered = 0;
        foreach (var e in elements)
        {
            if (e.DrawColor.a < 0.05f || e.clip >= 0) continue; // unseen, or inside a scrolling list that clips it
            var bounds = UiLayout.Bounds(e.toScreen, e.rect);
            if (e.graphic is Text t)
            {
                string s = t.shownText.Trim(); // in the run's language
                if (s.Length == 0) continue;
                var drawn = TextBounds(t, s, e, out string? fitFault);
                if (fitFault != null) problems.Add($"{screen}: label '{s}' ({Path(t.gameObject)}) {fitFault}");
                items.Add(new Item(t.gameObject, drawn, true, $"label '{s}'"));
            }
            else if (e.graphic is Image img)
            {
                var sel = img.gameObject.GetComponent<Selectable>();
                bool control = sel != null && sel.isActiveAndEnabled && sel.targetGraphic == img;
                if (bounds.width >= Screen.width * 0.95f && bounds.height >= Screen.height * 0.95f)
                {
                    // a backdrop or a dim: what was drawn before it lies under it, out of the overlap checks
                    if (e.DrawColor.a >= 0.3f) covered = items.Count;
                    continue;
                }
                items.Add(new Item(img.gameObject, bounds, false, control ? "control" : "picture"));
            }
        }
        foreach (var it in items)
        {
            var b = it.Box;
            if (b.xMin < -Slack || b.yMin < -Slack || b.xMax > Screen.width + Slack || b.yMax > Screen.height + Slack)
                problems.Add($"{screen}: {it.What} {Path(it.Owner)} at {Show(b)} leaves the window");
        }
        // Overlaps between controls and labels that do not lie on one another.
        var front = items.Skip(covered).Where(i => (i.IsLabel || i.What == "control") && (layer == null || i.Owner == layer || Nested(i.Owner, layer))).ToList();
        for (int a = 0; a < front.Count; a++)
            for (int b = a + 1; b < front.Count; b++)
            {
                var x = front[a];
                var y = front[b];
                if (Nested(x.Owner, y.Owner) || x.What == y.What && x.IsLabel) continue; // on its parent, or a label's shadow
                if (OnTheSamePlate(x.Owner, y.Owner)) continue;
                var o = Overlap(x.Box, y.Box);
                if (o.X > Slack && o.Y > Slack)
                    problems.Add($"{screen}: {x.What} {Path(x.Owner)} at {Show(x.Box)} overlaps {y.What} {Path(y.Owner)} at {Show(y.Box)}");
            }
    }

    /// <summary>The menu's title is drawn across neither the dropper's cloud nor the fruit it holds.</summary>
    static void TitleClearOfTheDropper(GameHarness g, List<string> problems)
    {
        var title = g.Ui.ui.GetPanel(UIPanels.MainMenu)!.panel!.transform.Find("Title")!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var pieces = new List<Renderer>();
        pieces.AddRange(GameSceneRefsCloud(g).GetComponentsInChildren<Renderer>());
        if (g.Dropper.currentFruit.Alive()) pieces.AddRange(g.Dropper.currentFruit!.gameObject.GetComponentsInChildren<Renderer>());
        foreach (var r in pieces)
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            var p = g.Camera.WorldToScreenPoint(r.transform.position);
            if (title.Contains(new Vector2(p.X, p.Y)))
                problems.Add($"menu: the title at {Show(title)} is drawn across {r.gameObject.name} at ({p.X:0},{p.Y:0})");
        }
    }

    static GameObject GameSceneRefsCloud(GameHarness g) => g.Dropper.transform.Find("Cloud")!.gameObject;

    /// <summary>The drawn extent of a label at the size its fit gives it; a fault when the text cannot fit.</summary>
    static Rect TextBounds(Text t, string s, in UiElement e, out string? fault)
    {
        fault = null;
        var box = UiLayout.Bounds(e.toScreen, e.rect);
        float pxPerUnit = e.rect.width > 0 ? box.width / e.rect.width : 1f;
        var lines = s.Split('\n');
        float needW = lines.Max(Ems);
        int lineCount = lines.Length;
        float size = t.shownFontSize; // at the run's text size
        if (t.wrap && e.rect.width > 0) // a wrapping label breaks its long lines at the box's width
        {
            needW = MathF.Min(needW, e.rect.width / size);
            float boxW = e.rect.width;
            lineCount = lines.Sum(l => Math.Max(1, (int)MathF.Ceiling(Ems(l) * size / boxW)));
        }
        float lineH = t.lineSpacing * GlyphHeight;
        float needH = lineCount * lineH;
        float fits = MathF.Min(e.rect.width / needW, e.rect.height / needH);
        // A best-fit label shrinks to its smallest size; so does any label whose translation or larger text size does
        // not fit (the window shrinks those too); an English label at its built size must fit as built.
        bool restyled = t.shownText != t.text || size != t.fontSize;
        float floor = t.bestFit || restyled ? t.shrinkFontSize : size;
        if (floor < size) size = MathF.Min(size, MathF.Max(floor, fits));
        if (size > fits * 1.001f)
            fault = $"needs {needW * size:0}x{needH * size:0} units at size {size:0} in a {e.rect.width:0}x{e.rect.height:0} box";
        float dw = MathF.Min(needW * size, e.rect.width) * pxPerUnit, dh = MathF.Min(needH * size, e.rect.height) * pxPerUnit;
        var c = box.center;
        return new Rect(c.X - dw / 2, c.Y - dh / 2, dw, dh);
    }

    /// <summary>A line's estimated width in sizes: spaces are narrow, other glyphs the average.</summary>
    static float Ems(string line) => line.Sum(c => c == ' ' ? SpaceWidth : GlyphWidth);

    static bool Nested(GameObject a, GameObject b)
    {
        for (var t = a.transform.parent; t != null; t = t.parent) if (t.gameObject == b) return true;
        for (var t = b.transform.parent; t != null; t = t.parent) if (t.gameObject == a) return true;
        return false;
    }

    /// <summary>Two labels of one control (a button's caption and its badge) lie on the same control.</summary>
    static bool OnTheSamePlate(GameObject a, GameObject b)
    {
        var pa = a.transform.parent;
        return pa != null && pa == b.transform.parent && pa.gameObject.GetComponent<Selectable>() != null;
    }

    static Vector2 Overlap(Rect a, Rect b) =>
        new(MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin), MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin));

    static string Show(Rect r) => $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})";

    static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null && names.Count < 3; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
