using System.Numerics;

namespace Tidefolk.Game;

/// <summary>
/// The screens the desktop stand-ins of the outside services show over the game: a canvas of its own on the
/// 1080×1920 reference, above every panel of the game, kept across scene loads like a platform's own screen.
/// </summary>
public static class ServiceOverlay
{
    /// <summary>True while a service's screen is up: the game's own keys wait, as the pointer does under the screen.</summary>
    public static bool showing => ServiceOverlayRoot.live > 0;

    public static RectTransform Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UiArtWidgets.ReferenceWidth, UiArtWidgets.ReferenceHeight);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<ServiceOverlayRoot>();
        // the whole screen is the service's while it shows: nothing underneath takes a press
        UiArtWidgets.Image(UiArtWidgets.Stretch(rt.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.7f), raycastTarget: true);
        return rt;
    }
}

/// <summary>Marks a service screen's root, so the game knows one is up.</summary>
public sealed class ServiceOverlayRoot : Component
{
    internal static int live { get => GameRun.Current.serviceScreens; set => GameRun.Current.serviceScreens = value; }
    bool counted;

    protected override void Awake() { live++; counted = true; }

    protected override void OnDestroy()
    {
        if (counted) live--;
        counted = false;
    }
}
