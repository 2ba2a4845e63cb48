namespace Tidefolk.Game;

/// <summary>
/// The Modes panel: a card with a scrollable grid of every mode (its character, name, badge and view), each a
/// button that selects the mode, and a Back button to the main menu.
/// </summary>
public static class ModesPanelBuilder
{
    /// <summary>What the panel builder made: the panel, its Back button, the mode buttons by index and the grid.</summary>
    public sealed class Built
    {
        public required GameObject panel;
        public required Button back;
        public required Button[] modeButtons;
        public required ScrollRect scroll;
        public required ModesPanelView view;
    }

    const float CellW = 430f, CellH = 320f, Gap = 24f;
    const int Columns = 2;

    public static Built Build(Transform root, UIManager ui)
    {
        ArtPrepaint.ModeArt(); // every mode's pictures, painted side by side
        var panelRt = UiArtWidgets.Stretch(root, "Modes");
        panelRt.gameObject.AddComponent<CanvasGroup>();
        var panel = panelRt.gameObject;
        UiArtWidgets.Image(UiArtWidgets.Stretch(panel.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.55f), raycastTarget: true);
        var card = UiArtWidgets.Card(panel.transform, "Card", new Vector2(0, 0), new Vector2(980, 1560), "Modes", UiArtStyle.Purple);
        // The card runs the height of the screen (room above for its ribbon), so it fits a landscape window too.
        card.anchorMin = new Vector2(0.5f, 0f);
        card.anchorMax = new Vector2(0.5f, 1f);
        card.offsetMin = new Vector2(-490f, 40f);
        card.offsetMax = new Vector2(490f, -130f);

        // The viewport clips the grid; dragging or the wheel scrolls it.
        var viewport = UiArtWidgets.Rect(card.transform, "Viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * CellW + Gap + 20, 100));
        viewport.anchorMin = new Vector2(0.5f, 0f);
        viewport.anchorMax = new Vector2(0.5f, 1f);
        viewport.offsetMin = new Vector2(-(2 * CellW + Gap + 20) / 2f, 230f);
        viewport.offsetMax = new Vector2((2 * CellW + Gap + 20) / 2f, -110f);
        UiArtWidgets.Image(viewport, UiArt.Solid(), UiArt.Sand.WithAlpha(0.35f), raycastTarget: true);
        viewport.gameObject.AddComponent<RectMask2D>();
        int rows = (ModeCatalogue.Count + Columns - 1) / Columns;
        float contentH = rows * CellH + (rows + 1) * Gap;
        var content = UiArtWidgets.Rect(viewport.transform, "Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(2 * CellW + Gap, contentH));
        content.pivot = new Vector2(0.5f, 1f);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = MovementType.Clamped;
        scroll.scrollSensitivity = 90f;

        var view = panel.AddComponent<ModesPanelView>();
        var buttons = new Button[ModeCatalogue.Count];
        view.cells = new ModesPanelView.Cell[ModeCatalogue.Count];
        for (int i = 0; i < ModeCatalogue.Count; i++)
        {
            var theme = ModeCatalogue.All[i];
            int col = i % Columns, row = i / Columns;
            float x = (col - (Columns - 1) * 0.5f) * (CellW + Gap);
            float y = -Gap - row * (CellH + Gap) - CellH * 0.5f;
            var style = theme.is3d ? UiArtStyle.Blue : i > 6 ? UiArtStyle.Green : UiArtStyle.Orange;
            var cell = UiArtWidgets.Button(content.transform, "Mode" + i, style, null, null, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(CellW, CellH), static () => { }, 48f);
            var cutie = UiArtWidgets.Rect(cell.transform, "Character", new Vector2(0.5f, 0.5f), new Vector2(-88, 34), new Vector2(170, 170));
            UiArtWidgets.Image(cutie, ModeArt.Cutie(i), Color.white).preserveAspect = true;
            var badgeRt = UiArtWidgets.Rect(cell.transform, "Badge", new Vector2(0.5f, 0.5f), new Vector2(104, 40), new Vector2(160, 160));
            var badge = UiArtWidgets.Image(badgeRt, ModeArt.BadgeSprite(i, ModeArt.Badge.Progress), Color.white);
            badge.preserveAspect = true;
            UiArtWidgets.Label(cell.transform, "Name", theme.name, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(CellW - 30, 60), 42f, Color.white);
            string tag = (theme.is3d ? "3D" : "2D") + (ModeCatalogue.IsCompound(i) ? " · twins" : "") + " · " + ModeCatalogue.RankCount(i) + " ranks";
            UiArtWidgets.Label(cell.transform, "Tag", tag, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(CellW - 30, 40), 30f, Color.white.WithAlpha(0.85f));
            int mode = i;
            cell.gameObject.AddComponent<ModeButtonPress>().mode = mode;
            ComposedText.Keep(cell.transform.Find("Tag")!.gameObject.GetComponent<Text>()!, () => ModeTag(mode));
            var ring = UiArtWidgets.Rect(cell.transform, "Current", UiArtWidgets.Center, new Vector2(0, 6), new Vector2(CellW - 8, CellH - 8));
            // the mode in play: a gold frame around its cell, which stays as bright as the others
            var ringImage = UiArtWidgets.Image(ring, UiArt.Frame(120, 80), Color.white);
            ring.gameObject.SetActive(false);
            // The dropper's listener is added by the modes component when it starts; the empty one from the widget goes.
            buttons[i] = cell;
            view.cells[i] = new ModesPanelView.Cell { badge = badge, current = ring.gameObject, ringImage = ringImage };
        }

        var back = UiArtWidgets.Button(card.transform, "BackButton", UiArtStyle.Cream, "BACK", UiArtIcon.Back, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(480, 160), () => ui.OpenPanelButton("MainMenu"), 64f);
        return new Built { panel = panel, back = back, modeButtons = buttons, scroll = scroll, view = view };
    }

    /// <summary>A mode's view and ranks, as its cell's small line reads in the run's language.</summary>
    static string ModeTag(int mode) =>
        GameLanguage.Format((ModeCatalogue.All[mode].is3d ? "3D" : "2D") + (ModeCatalogue.IsCompound(mode) ? " · twins" : "") + " · {0} ranks", ModeCatalogue.RankCount(mode));
}
