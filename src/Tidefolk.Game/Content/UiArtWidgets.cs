using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Builds the UI's widgets the way the scenes lay them out: anchored rectangles in canvas units
/// (reference 1080 × 1920), images from <see cref="UiArt"/>, labels and glossy buttons. Widget art is painted at
/// <see cref="ArtScale"/> texels per canvas unit and scaled up by the window.
/// </summary>
public static class UiArtWidgets
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Texels of widget art per canvas unit: half, which keeps the painted art small and sharp enough.</summary>
    public const float ArtScale = 0.5f;

    static int Texels(float units) => Math.Max(1, (int)(units * ArtScale));

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A child rectangle anchored at one point of its parent (anchor 0..1, pivot in the middle).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = Center;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A child rectangle that covers its parent.</summary>
    public static RectTransform Stretch(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = Center;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool raycastTarget = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label with a dark copy behind it, offset down: readable over any backdrop.</summary>
    public static Text ShadowLabel(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color)
    {
        Label(parent, name + "Shadow", text, anchor, position + new Vector2(0, -6), size, fontSize, UiArt.Ink.WithAlpha(0.55f));
        return Label(parent, name, text, anchor, position, size, fontSize, color);
    }

    /// <summary>A pill button with an optional pictogram and caption; <paramref name="onClick"/> is its scene listener.</summary>
    public static Button Button(Transform parent, string name, UiArtStyle style, string? caption, UiArtIcon? icon,
        Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 68f)
    {
        var rt = Rect(parent, name, anchor, position, size);
        Image(rt, UiArt.Button(style, Texels(size.X), Texels(size.Y)), Color.white, raycastTarget: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddPersistentListener(onClick);
        float lip = MathF.Max(12f, size.Y * 0.1f);
        float faceCentre = lip / 2f; // the face sits above the lip
        var textColor = style == UiArtStyle.Cream ? UiArt.Ink : Color.white;
        if (icon is UiArtIcon ic && caption == null)
        {
            float s = size.Y * 0.62f;
            var iconRt = Rect(rt.transform, "Icon", Center, new Vector2(0, faceCentre), new Vector2(s, s));
            Image(iconRt, UiArt.Icon(ic), style == UiArtStyle.Cream ? UiArt.Ink : Color.white);
        }
        else if (icon is UiArtIcon ic2)
        {
            float s = size.Y * 0.56f;
            var iconRt = Rect(rt.transform, "Icon", new Vector2(0, 0.5f), new Vector2(size.Y * 0.55f, faceCentre), new Vector2(s, s));
            Image(iconRt, UiArt.Icon(ic2), textColor);
            // the caption has the face right of the pictogram to itself (a long one shrinks there instead of
            // running into the pictogram)
            float from = size.Y * 0.55f + s * 0.5f + size.Y * 0.06f, to = size.X - size.Y * 0.2f;
            Label(rt.transform, "Caption", caption!, Center, new Vector2((from + to - size.X) * 0.5f, faceCentre), new Vector2(to - from, size.Y), fontSize, textColor);
        }
        else if (caption != null)
        {
            Label(rt.transform, "Caption", caption, Center, new Vector2(0, faceCentre), size, fontSize, textColor);
        }
        return button;
    }

    /// <summary>A round pictogram button.</summary>
    public static Button RoundButton(Transform parent, string name, UiArtStyle style, UiArtIcon icon,
        Vector2 anchor, Vector2 position, float size, Action onClick)
    {
        var rt = Rect(parent, name, anchor, position, new Vector2(size, size));
        Image(rt, UiArt.RoundButton(style, Texels(size)), Color.white, raycastTarget: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddPersistentListener(onClick);
        var iconRt = Rect(rt.transform, "Icon", Center, new Vector2(0, size * 0.035f), new Vector2(size * 0.56f, size * 0.56f));
        Image(iconRt, UiArt.Icon(icon), style == UiArtStyle.Cream ? UiArt.Ink : Color.white);
        return button;
    }

    /// <summary>A card with a title ribbon at its top.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 position, Vector2 size, string title, UiArtStyle ribbon)
    {
        var card = Rect(parent, name, Center, position, size);
        Image(card, UiArt.Panel(Texels(size.X), Texels(size.Y)), Color.white, raycastTarget: true);
        var rib = Rect(card.transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0, 12), new Vector2(size.X * 0.86f, 184));
        Image(rib, UiArt.Ribbon(ribbon, Texels(size.X * 0.86f), 92), Color.white);
        Label(rib.transform, "Title", title, Center, new Vector2(0, 16), new Vector2(size.X * 0.7f, 140), 80f, Color.white);
        return card;
    }
}
