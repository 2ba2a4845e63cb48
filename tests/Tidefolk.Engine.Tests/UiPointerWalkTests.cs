using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>The UI's pointer pass walks the UI tree again only when the pointer, the screen or the UI changed. Under a
/// still pointer every kind of change to the UI must still change what the pointer finds in the very next frame, and a
/// still UI must really be left unwalked (with every skipped walk verified to have missed nothing).</summary>
public sealed class UiPointerWalkTests
{
    // A larger image on a canvas sorted below lies under the target: with the target out of the way the pointer finds it.
    public static TheoryData<string, string?> Changes => new()
    {
        { "moved", "Cover" },
        { "resized", "Cover" },
        { "scaled", "Cover" },
        { "switched off", "Cover" },
        { "graphic disabled", "Cover" },
        { "not a hit target", "Cover" },
        { "group lets presses through", "Cover" },
        { "group faded out", "Cover" },
        { "destroyed", "Cover" },
        { "moved under a hidden parent", "Cover" },
        { "screen resized", null },
        { "covered by a new image", "New" },
        { "covered by a canvas sorted above", "Cover" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeUnderAStillPointerIsFoundInTheNextFrame(string change, string? expected)
    {
        Image? target = null, cover = null;
        Canvas? low = null;
        GameObject? hidden = null;
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("UI", _ =>
            {
                // 540 x 960 pixels on a 1080 x 1920 canvas: half a pixel a unit. The target is 200 units (100 px) square
                // in the middle; the pointer stands 30 px right of its centre.
                var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920), 0f, sortingOrder: 1);
                target = UiFactory.CreateImage(canvas.transform, "Target", null, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
                target.gameObject.AddComponent<CanvasGroup>();
                hidden = new GameObject("Hidden", canvas.transform);
                hidden.AddComponent<RectTransform>().Stretch();
                hidden.SetActive(false);
                low = UiFactory.CreateCanvas("Low", new Vector2(1080, 1920), 0f, sortingOrder: 0);
                cover = UiFactory.CreateImage(low.transform, "Cover", null, Color.white, new Vector2(0.5f, 0.5f), new Vector2(600, 600), Vector2.Zero);
            })],
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        var ui = EventSystem.For(host.Runtime);
        ui.verifySkips = true;
        host.Move(new Vector2(300, 480));
        host.Step(5);
        Assert.Equal("Target", ui.hoveredObject?.name);
        int skipped = ui.skippedWalks;
        Assert.True(skipped >= 3, $"a still pointer over a still UI walked the tree every frame ({skipped} walks skipped)");

        var rect = target!.GetComponent<RectTransform>()!;
        switch (change)
        {
            case "moved": rect.anchoredPosition = new Vector2(400, 0); break;
            case "resized": rect.sizeDelta = new Vector2(40, 40); break;
            case "scaled": target.transform.localScale = new Vector3(0.2f, 0.2f, 1f); break;
            case "switched off": target.gameObject.SetActive(false); break;
            case "graphic disabled": target.enabled = false; break;
            case "not a hit target": target.raycastTarget = false; break;
            case "group lets presses through": target.GetComponent<CanvasGroup>()!.blocksRaycasts = false; break;
            case "group faded out": target.GetComponent<CanvasGroup>()!.alpha = 0f; break;
            case "destroyed": Component.Destroy(target.gameObject); break;
            case "moved under a hidden parent": target.transform.SetParent(hidden!.transform, false); break;
            case "screen resized": host.Runtime.Screen.SetSize(1080, 1920); break;
            case "covered by a new image":
                var top = UiFactory.CreateImage(target.transform.parent!, "New", null, Color.white, new Vector2(0.5f, 0.5f), new Vector2(600, 600), Vector2.Zero);
                Assert.NotNull(top);
                break;
            case "covered by a canvas sorted above": low!.sortingOrder = 5; break;
        }
        host.Step();
        if (change == "destroyed") host.Step(); // an object is destroyed at the end of the frame
        Assert.True(expected == ui.hoveredObject?.name, $"after '{change}' the pointer found {ui.hoveredObject?.name ?? "nothing"}, not {expected ?? "nothing"}");
        host.Step(5);
        Assert.True(ui.skippedWalks > skipped, "the UI, still again, was walked every frame");
        Assert.True(ui.missedChanges == 0, $"{ui.missedChanges} skipped walks would have found other elements or another hit");
        Assert.NotNull(cover);
    }

    /// <summary>Quick clicks under a still pointer over a still UI: each press and release in consecutive frames (and
    /// a press and release within one frame's two samples) reaches the button.</summary>
    [Fact]
    public void ClicksUnderAStillPointerAllLand()
    {
        int clicks = 0;
        using var host = HeadlessHost.Start(new HostOptions
        {
            Scenes = [new SceneDefinition("UI", _ =>
            {
                var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920), 0f);
                UiFactory.CreateButton(canvas.transform, "Button", null, null, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero, () => clicks++);
            })],
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        var ui = EventSystem.For(host.Runtime);
        ui.verifySkips = true;
        host.Move(new Vector2(270, 480));
        host.Step(5);
        for (int i = 0; i < 20; i++)
        {
            host.Press(new Vector2(270, 480)); host.Step();
            host.Release(); host.Step();
        }
        Assert.Equal(20, clicks);
        Assert.True(ui.skippedWalks >= 40, $"the clicks walked the tree every frame ({ui.skippedWalks} walks skipped)");
        Assert.Equal(0, ui.missedChanges);
    }
}
