using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The next-fruit bubble shows the fruit that comes next as the dropper will hold it: a twin as its two balls
/// laid out as the fruit lays them out, a fruit of one ball as one picture in the bubble's middle.</summary>
public sealed class NextFruitPreviewTests
{
    public static TheoryData<int, bool> Modes => new()
    {
        { 0, false },   // the first mode, flat
        { 7, false },   // the classic mode
        { 11, false },  // the last flat mode
        { 12, false },  // the first 3D mode, balls of one body
        { 13, false },
        { 14, true },   // the twin modes
        { 15, true },   // the last mode
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheBubbleShowsTheNextFruitAsTheDropperWillHoldIt(int mode, bool twin)
    {
        Assert.Equal(twin, ModeCatalogue.IsCompound(mode));
        using var g = new GameHarness(prefs: p => { p.SetInt("Modes", mode); p.SetInt("is3dKey", ModeCatalogue.All[mode].is3d ? 1 : 0); });
        g.StartGame();
        // Three fruits in turn: what the bubble showed is what the dropper then holds.
        for (int turn = 0; turn < 3; turn++)
        {
            var shown = Preview(g);
            var proto = g.Dropper.GetNextFruitPrototype()!;
            Assert.Equal(twin, shown.Twin);
            Assert.Same(proto.spriteRenderer!.sprite, shown.MainSprite);
            if (twin) AssertLaidOutAsTheFruit(proto, shown, mode, turn);
            else Assert.Equal(Vector2.Zero, shown.MainAt);

            var rank = proto.fruitType;
            g.Host.Tap(new Vector2(Screen.width / 2f, Screen.height * 0.45f));
            var held = g.WaitForHeldFruit();
            Assert.Equal(rank, held.fruitType);
            Assert.Equal(twin, held.transform.Find("Part") != null);
        }
    }

    [Fact]
    public void LeavingATwinModeForOneOfSingleBallsShowsOneBallAgain()
    {
        using var g = new GameHarness(prefs: p => { p.SetInt("Modes", 14); p.SetInt("is3dKey", 1); });
        g.StartGame();
        Assert.True(Preview(g).Twin, "mode 14's next fruit was expected as two balls");
        ModesManager.Instance!.SelectMode(12);
        g.StartGame();
        var shown = Preview(g);
        Assert.False(shown.Twin, "after the change to mode 12 the bubble was expected to show one ball");
        Assert.Equal(Vector2.Zero, shown.MainAt);
        Assert.Equal(new Vector2(FruitManagerUI.PictureSize, FruitManagerUI.PictureSize), shown.MainSize);
        ModesManager.Instance!.SelectMode(15);
        g.StartGame();
        Assert.True(Preview(g).Twin, "back in a twin mode (15) the bubble was expected to show two balls");
    }

    static void AssertLaidOutAsTheFruit(Fruit proto, Shown shown, int mode, int turn)
    {
        var part = proto.transform.Find("Part")!;
        var mainCol = proto.GetComponent<CircleCollider>()!;
        var partCol = part.gameObject.GetComponent<CircleCollider>()!;
        string at = $"mode {mode}, fruit {turn + 1}";
        Assert.NotNull(shown.PartSprite);
        Assert.NotSame(shown.MainSprite, shown.PartSprite);
        // The second ball lies where the fruit has it from the first: to its right, as far as on the board, at scale.
        var boardStep = new Vector2(part.localPosition.X, part.localPosition.Y) - mainCol.offset;
        var shownStep = shown.PartAt - shown.MainAt;
        Assert.True(shownStep.X > 0, $"{at}: the second ball was expected right of the first, it is {shownStep} from it");
        float k = shownStep.Length() / boardStep.Length();
        Assert.True(MathF.Abs(shownStep.X / k - boardStep.X) < 1e-3f && MathF.Abs(shownStep.Y / k - boardStep.Y) < 1e-3f,
            $"{at}: the balls were expected {boardStep} apart at one scale, they are {shownStep}");
        // Each picture is as large as its ball at that scale (the picture holds its ball and the margin around it).
        Assert.Equal(2f * mainCol.radius * k * FruitArt.Margin, shown.MainSize.X, 2);
        Assert.Equal(2f * partCol.radius * k * FruitArt.Margin, shown.PartSize.X, 2);
        // Together the two balls fill the bubble's width, centred in it.
        float left = MathF.Min(shown.MainAt.X - mainCol.radius * k, shown.PartAt.X - partCol.radius * k);
        float right = MathF.Max(shown.MainAt.X + mainCol.radius * k, shown.PartAt.X + partCol.radius * k);
        Assert.Equal(FruitManagerUI.TwinWidth, right - left, 2);
        Assert.Equal(0f, left + right, 2);
        // Drawn under the first ball: earlier among the bubble's children.
        Assert.True(shown.PartOrder < shown.MainOrder, $"{at}: the second ball was expected under the first");
    }

    readonly record struct Shown(bool Twin, Sprite? MainSprite, Vector2 MainAt, Vector2 MainSize, Sprite? PartSprite, Vector2 PartAt, Vector2 PartSize, int MainOrder, int PartOrder);

    static Shown Preview(GameHarness g)
    {
        var main = GameObject.Find("NextFruitImage")!;
        var bubble = main.transform.parent!;
        var part = bubble.Find("NextPartImage")!.gameObject; // hidden for a fruit of one ball
        var mrt = main.GetComponent<RectTransform>()!;
        var prt = part.GetComponent<RectTransform>()!;
        return new Shown(part.activeInHierarchy, main.GetComponent<Image>()!.sprite, mrt.anchoredPosition, mrt.sizeDelta,
            part.GetComponent<Image>()!.sprite, prt.anchoredPosition, prt.sizeDelta, Order(bubble, main.transform), Order(bubble, part.transform));
    }

    static int Order(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.childCount; i++) if (parent.GetChild(i) == child) return i;
        return -1;
    }
}
