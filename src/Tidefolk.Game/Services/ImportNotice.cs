/*
 * Builds a message plate on a canvas of its own and takes it away again without further calls: the
 * static Show makes the object and attaches the component, whose Update counts the time down and
 * destroys the whole object.
 */
using System.Numerics;

namespace Tidefolk.Game;

/// <summary>A line at the foot of the screen saying what an import the user asked for took over; it fades after a few seconds.</summary>
public sealed class ImportNotice : Component
{
    public const float Seconds = 8f;
    public Text? text;
    float left = Seconds;

    public static ImportNotice Show(string message)
    {
        var go = new GameObject("ImportNotice");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().sortingOrder = 1900;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UiArtWidgets.ReferenceWidth, UiArtWidgets.ReferenceHeight);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        // Without this a scene change would take the notice away before its time is up.
        GameObject.DontDestroyOnLoad(go);
        var plate = UiArtWidgets.Rect(go.transform, "Plate", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1000, 190));
        UiArtWidgets.Image(plate, UiArt.Plate(250, 48), Color.white);
        var notice = go.AddComponent<ImportNotice>();
        notice.text = UiArtWidgets.Label(plate.transform, "Text", message, UiArtWidgets.Center, Vector2.Zero, new Vector2(940, 170), 44f, UiArt.Cream);
        return notice;
    }

    protected override void Update()
    {
        // Unscaled time keeps the count running while the game's time is held, so a pause cannot
        // leave the notice standing.
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) GameObject.Destroy(gameObject);
    }
}
