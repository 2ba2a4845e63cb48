using System.Globalization;
using System.Numerics;

namespace Tidefolk.Game;

/// <summary>
/// The settings panel's row of reading and seeing choices, under its card: the language, the fruit marks, calm motion
/// and the text size, each a button that steps to the next choice, its caption above it.
/// </summary>
public static class AccessRows
{
    /// <summary>The row's buttons (for tests and the window check).</summary>
    public sealed class Built
    {
        public required Button language, marks, calmMotion, textSize;
        public required AccessSettings settings;
    }

    static readonly string[] Captions = ["LANGUAGE", "FRUIT MARKS", "CALM MOTION", "TEXT SIZE"];
    const float Strip = 150f, Width = 196f, Height = 88f, Step = 206f, RowY = 62f;

    /// <summary>Adds the row to the bottom of the panel's card: the card grows by a strip, its content keeps its place
    /// (moved as it is into a box of the card's old size at its top), so the card's fit to the window takes the row
    /// with it.</summary>
    public static Built Build(Transform panel)
    {
        var settings = new GameObject("AccessSettings").AddComponent<AccessSettings>();
        AccessSettings.Apply(); // the saved choices, before the row shows them (the component's own start may come later)
        var card = panel.Find("Card")!.gameObject.GetComponent<RectTransform>()!;
        var size = card.sizeDelta;
        var content = UiArtWidgets.Rect(card.transform, "Content", new Vector2(0.5f, 1f), new Vector2(0, -size.Y * 0.5f), size);
        for (int i = card.transform.childCount - 1; i >= 0; i--)
        {
            var child = card.transform.GetChild(i);
            if (child != content.transform && child.name != "Ribbon") child.SetParent(content.transform, false);
        }
        card.sizeDelta = size + new Vector2(0, Strip);
        card.anchoredPosition -= new Vector2(0, Strip * 0.5f);
        card.gameObject.GetComponent<Image>()!.sprite = UiArt.Panel((int)(size.X * UiArtWidgets.ArtScale), (int)((size.Y + Strip) * UiArtWidgets.ArtScale));

        var anchor = new Vector2(0.5f, 0f);
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * Step;
            UiArtWidgets.Label(card.transform, "AccessCaption" + i, Captions[i], anchor, new Vector2(x, RowY + Height * 0.5f + 22f), new Vector2(Width, 36f), 28f, UiArt.InkSoft);
            int row = i;
            buttons[i] = UiArtWidgets.Button(card.transform, "AccessButton" + i, i == 0 ? UiArtStyle.Blue : UiArtStyle.Cream, " ", null, anchor, new Vector2(x, RowY), new Vector2(Width, Height), () => Next(row), 34f);
        }
        var built = new Built { language = buttons[0], marks = buttons[1], calmMotion = buttons[2], textSize = buttons[3], settings = settings };
        ShowValues(built);
        EngineRuntime.Current.Services.Set(built);
        return built;
    }

    /// <summary>The row last built in this run.</summary>
    public static Built? current => EngineRuntime.Current.Services.TryGet<Built>() is { } b && b.settings.IsAlive ? b : null;

    /// <summary>Steps row <paramref name="row"/> to its next choice and saves it.</summary>
    public static void Next(int row)
    {
        switch (row)
        {
            case 0:
                var lang = GameLanguage.Current;
                if (lang == null) return;
                lang.Choose(GameLanguage.Codes[(GameLanguage.IndexOf(lang.Code) + 1) % GameLanguage.Codes.Length]);
                break;
            case 1: AccessSettings.SetMarks(!AccessSettings.marks); break;
            case 2: AccessSettings.SetCalmMotion(!AccessSettings.calmMotion); break;
            case 3:
                int i = Array.IndexOf(AccessSettings.TextSizes, AccessSettings.textSize);
                AccessSettings.SetTextSize(AccessSettings.TextSizes[(i + 1) % AccessSettings.TextSizes.Length]);
                break;
        }
        if (current is { } b) ShowValues(b);
    }

    static void ShowValues(Built b)
    {
        var lang = GameLanguage.Current;
        Caption(b.language).text = GameLanguage.Names[Math.Max(0, GameLanguage.IndexOf(lang?.Code ?? GameLanguage.English))];
        Caption(b.marks).text = AccessSettings.marks ? "ON" : "OFF";
        Caption(b.calmMotion).text = AccessSettings.calmMotion ? "ON" : "OFF";
        Caption(b.textSize).text = AccessSettings.textSize.ToString(CultureInfo.InvariantCulture) + " %";
    }

    static Text Caption(Button b) => b.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
}
