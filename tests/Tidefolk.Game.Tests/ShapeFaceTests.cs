/*
 * Draws face layers and shapes with a baked-in face, then compares texture pixels and sprite
 * references to check what is drawn and what the cache tells apart.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

public class ShapeFaceTests
{
    /// <summary>
    /// Pixels lie row by row, so (x, y) is at y * width + x, with alpha in the top eight bits.
    /// </summary>
    static byte Alpha(Texture t, int x, int y) => (byte)(t.pixels[y * t.width + x] >> 24);

    [Fact]
    public void FaceLayersAreSeparateSoEyesCanShowAlone()
    {
        int Opaque(Texture t) => t.pixels.Count(p => (p >> 24) > 128);
        var eyes = ShapeFace.Sprite(128, FaceLayers.Eyes).texture;
        var mouth = ShapeFace.Sprite(128, FaceLayers.Mouth).texture;
        var all = ShapeFace.Sprite(128, FaceLayers.All).texture;
        Assert.True(Opaque(eyes) > 100);
        Assert.True(Opaque(mouth) > 50);
        // Holds only if eyes and mouth hardly cover each other; ten pixels of overlap are
        // tolerated.
        Assert.True(Opaque(all) >= Opaque(eyes) + Opaque(mouth) - 10);
        // The eyes-only layer has nothing where the mouth is.
        Assert.True(Alpha(mouth, 64, 85) > 128);
        for (int y = 74; y < 90; y++) Assert.Equal(0, Alpha(eyes, 64, y));
        Assert.Equal(0, Alpha(eyes, 0, 0));
    }

    [Fact]
    public void AFaceBakedIntoAShapeIsCachedByItsLayers()
    {
        var eyes = new ShapeStyle { overlay = new ShapeFace(FaceLayers.Eyes, EyeStyle.Dizzy) };
        var a = SpriteFactory.Shape(ShapeKind.Circle, Color.red, 64, eyes);
        // A new style object with equal contents must return the same sprite, so the cache has to
        // go by the face's values.
        Assert.Same(a, SpriteFactory.Shape(ShapeKind.Circle, Color.red, 64, new ShapeStyle { overlay = new ShapeFace(FaceLayers.Eyes, EyeStyle.Dizzy) }));
        var plain = SpriteFactory.Shape(ShapeKind.Circle, Color.red, 64);
        Assert.NotEqual(plain.texture.pixels, a.texture.pixels);
        Assert.NotEqual(a.texture.pixels, SpriteFactory.Shape(ShapeKind.Circle, Color.red, 64, new ShapeStyle { overlay = new ShapeFace(FaceLayers.All) }).texture.pixels);
    }
}
