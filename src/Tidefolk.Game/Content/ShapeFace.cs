namespace Tidefolk.Game;

[Flags]
public enum FaceLayers { None = 0, Eyes = 1, Mouth = 2, Cheeks = 4, All = Eyes | Mouth | Cheeks }

public enum EyeStyle { Round, Happy, Dizzy, Closed }
public enum MouthStyle { Smile, Open, Flat }

/// <summary>
/// The cartoon face of the game's round characters: eyes, mouth and cheeks, baked into a shaded shape
/// (<c>new ShapeStyle { overlay = new ShapeFace(FaceLayers.All) }</c>) or as a sprite of its own, so a scene
/// can show the eyes alone (<see cref="Sprite"/>). Deterministic and cached like every procedural sprite.
/// </summary>
public sealed class ShapeFace(FaceLayers layers, EyeStyle eyes = EyeStyle.Round, MouthStyle mouth = MouthStyle.Smile) : ShapeOverlay
{
    public FaceLayers layers { get; } = layers;
    public EyeStyle eyes { get; } = eyes;
    public MouthStyle mouth { get; } = mouth;

    public override string key => $"face:{layers}:{eyes}:{mouth}";
    public override void Draw(PixelCanvas canvas) => Draw(canvas, layers, eyes, mouth);

    /// <summary>Just the face, for a shape sprite of the same size, on a transparent background.</summary>
    public static Sprite Sprite(int size = 128, FaceLayers layers = FaceLayers.All, EyeStyle eyes = EyeStyle.Round, MouthStyle mouth = MouthStyle.Smile) =>
        SpriteFactory.Drawn($"face:{layers}:{eyes}:{mouth}", size, new Color(0.15f, 0.1f, 0.1f), c => Draw(c, layers, eyes, mouth), "Face");

    /// <summary>Draws the face layers centred on a canvas of any size (laid out for 128 pixels).</summary>
    public static void Draw(PixelCanvas c, FaceLayers layers, EyeStyle eyes = EyeStyle.Round, MouthStyle mouth = MouthStyle.Smile)
    {
        int size = c.width;
        float h = size / 2f, u = size / 128f;
        var ink = new Color(0.13f, 0.08f, 0.1f);
        float ex = 19 * u, ey = h + 2 * u;
        if ((layers & FaceLayers.Cheeks) != 0)
        {
            var pink = new Color(1f, 0.45f, 0.55f, 0.45f);
            c.Fill(Shapes.Ellipse(h - 32 * u, ey + 15 * u, 9 * u, 6 * u), pink, 3 * u);
            c.Fill(Shapes.Ellipse(h + 32 * u, ey + 15 * u, 9 * u, 6 * u), pink, 3 * u);
        }
        if ((layers & FaceLayers.Eyes) != 0)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float x = h + side * ex;
                switch (eyes)
                {
                    case EyeStyle.Happy:
                        c.Fill(Shapes.Arc(x, ey + 3 * u, 8 * u, 4.5f * u, 20, 160), ink);
                        break;
                    case EyeStyle.Closed:
                        c.Fill(Shapes.Arc(x, ey - 4 * u, 8 * u, 4.5f * u, 200, 340), ink);
                        break;
                    case EyeStyle.Dizzy:
                        c.Fill(Shapes.Segment(x - 6 * u, ey - 6 * u, x + 6 * u, ey + 6 * u, 2.5f * u), ink);
                        c.Fill(Shapes.Segment(x - 6 * u, ey + 6 * u, x + 6 * u, ey - 6 * u, 2.5f * u), ink);
                        break;
                    default:
                        c.Fill(Shapes.Ellipse(x, ey, 7.5f * u, 9.5f * u), ink);
                        c.Fill(Shapes.Circle(x - 2.5f * u, ey - 3.5f * u, 2.8f * u), Color.white);
                        break;
                }
            }
        }
        if ((layers & FaceLayers.Mouth) != 0)
        {
            float my = ey + 17 * u;
            switch (mouth)
            {
                case MouthStyle.Open:
                    c.Fill(Shapes.Intersect(Shapes.Circle(h, my - 2 * u, 10 * u), Shapes.Box(h, my + 6 * u, 12 * u, 8 * u)), new Color(0.55f, 0.1f, 0.15f));
                    c.Fill(Shapes.Intersect(Shapes.Circle(h, my - 2 * u, 10 * u), Shapes.Circle(h, my + 9 * u, 6 * u)), new Color(0.95f, 0.45f, 0.5f));
                    break;
                case MouthStyle.Flat:
                    c.Fill(Shapes.Segment(h - 8 * u, my, h + 8 * u, my, 2.2f * u), ink);
                    break;
                default:
                    c.Fill(Shapes.Arc(h, my - 6 * u, 9 * u, 4 * u, 200, 340), ink);
                    break;
            }
        }
    }
}
