namespace Tidefolk.Game;

/// <summary>
/// One fruit template's pictures: taken from <see cref="FruitArt"/> the first time the template makes a fruit, then
/// kept by the template. Every fruit a template makes shows the same pictures, whatever the shared cache lets go of
/// meanwhile (another game's scene build trims it to the modes used last).
/// </summary>
internal sealed class FruitPictures(FruitLook look)
{
    Sprite? body, eyes, ball, face, part;

    public Sprite Body => body ??= FruitArt.BodyFor(look);
    public Sprite Eyes => eyes ??= FruitArt.EyesFor(look);
    public Sprite Ball => ball ??= FruitArt.BallFor(look);
    public Sprite Face => face ??= FruitArt.FaceFor(look);
    /// <summary>A twin's second ball, of <paramref name="color"/> (the same colour each time for one look).</summary>
    public Sprite Part(Color color) => part ??= FruitArt.PartBallFor(look, color);
}
