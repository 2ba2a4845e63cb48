/*
 * Builds a modal confirmation card in code and reports its confirmation through a callback. Create
 * assembles the canvas, dimmer, card and button once and leaves them hidden; Open stores the
 * caller's callback and shows them; the button's press runs Confirm, which hides them and calls
 * back. The same object can be opened again after each confirmation.
 */
using System.Numerics;

namespace Tidefolk.Game;

/// <summary>
/// The consent form of <see cref="LocalConsent"/>: a modal card on its own canvas (above the game, below a video)
/// that takes every press until its one confirm control is pressed. Kept across scene loads.
/// </summary>
public sealed class ConsentDialog : Component
{
    public const int SortingOrder = 29000;

    public GameObject? root;
    public Button? confirmButton;
    Action? onConfirm;

    /// <summary>
    /// Follows the child that Open and Confirm switch; the canvas object above it stays active
    /// while the card is hidden.
    /// </summary>
    public bool showing => root != null && root.activeSelf;

    internal static ConsentDialog Create()
    {
        var go = new GameObject("ConsentStandIn");
        GameObject.DontDestroyOnLoad(go);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UiArtWidgets.ReferenceWidth, UiArtWidgets.ReferenceHeight);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var dialog = go.AddComponent<ConsentDialog>();
        var rootRt = UiArtWidgets.Stretch(go.transform, "Consent");
        dialog.root = rootRt.gameObject;
        // Stretched over the whole canvas as a raycast target, the dimmer catches presses beside
        // the card. It is created before the card so that the card lies over it and its button
        // stays reachable.
        UiArtWidgets.Image(UiArtWidgets.Stretch(rootRt.transform, "Dim"), UiArt.Solid(), UiArt.Deep.WithAlpha(0.6f), raycastTarget: true);
        var card = UiArtWidgets.Card(rootRt.transform, "Card", new Vector2(0, 40), new Vector2(900, 900), "Your privacy", UiArtStyle.Blue);
        UiArtWidgets.Label(card.transform, "Text",
            "Tidefolk shows optional videos\nthat earn you boosters.\n\nThis offline edition shares nothing:\nno data leaves your computer,\nand nothing about you is sold.",
            new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(800, 460), 46f, UiArt.InkSoft);
        dialog.confirmButton = UiArtWidgets.Button(card.transform, "ConsentOkButton", UiArtStyle.Green, "OK", null, new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(480, 168), dialog.Confirm, 72f);
        dialog.root.SetActive(false);
        return dialog;
    }

    internal void Open(Action confirmed)
    {
        // Opening again before a confirmation replaces the waiting callback.
        onConfirm = confirmed;
        root?.SetActive(true);
    }

    /// <summary>The confirm control.</summary>
    public void Confirm()
    {
        // A press while hidden does nothing, so one Open gives at most one callback.
        if (!showing) return;
        root!.SetActive(false);
        // Hiding and clearing come before the call, so a callback that calls Open again keeps its
        // new card and callback.
        var done = onConfirm;
        onConfirm = null;
        done?.Invoke();
    }
}
