namespace Tidefolk.Game;

/// <summary>
/// The dropper's fruit catalogue, one entry per mode of <see cref="ModeCatalogue"/>: flat pictured fruits for the
/// 2D modes, lit balls for the 3D ones, and for the twin modes fruits of two bodies held by a hinge, whose second
/// body passes its contacts to the fruit through a <see cref="CollisionForwarder"/>.
/// </summary>
public static class ModeFruitTemplates
{
    /// <summary>The catalogue by mode index. Only the mode about to be played is painted now; the others are painted
    /// when first used.</summary>
    public static FruitManager.FruitData[] Build(int fruitLayer, PhysicsMaterial mat, int currentMode)
    {
        FruitArt.Trim();
        ArtPrepaint.Fruits(currentMode);
        var catalogue = new FruitManager.FruitData[ModeCatalogue.Count];
        for (int m = 0; m < catalogue.Length; m++)
        {
            var looks = ModeCatalogue.Looks(m);
            var body = ModeCatalogue.All[m].body;
            var templates = new Template<Fruit>[looks.Length];
            for (int i = 0; i < looks.Length; i++)
            {
                templates[i] = body switch
                {
                    ModeBody.Ball => Ball(looks[i], fruitLayer, mat, twin: false),
                    ModeBody.Twin => Ball(looks[i], fruitLayer, mat, twin: true),
                    _ => GameScene.FruitTemplate(looks[i], fruitLayer, mat),
                };
                if (m == currentMode) _ = templates[i].prototype; // read by every merge (its rank) and by the preview (its sprite)
            }
            var spawnable = new Template<Fruit>[Math.Min(ModeCatalogue.SpawnableCount, templates.Length)];
            Array.Copy(templates, spawnable, spawnable.Length);
            catalogue[m] = new FruitManager.FruitData { fruitTemplates = templates, spawnableFruits = spawnable };
        }
        return catalogue;
    }

    /// <summary>A 3D fruit: a lit ball with a stem, the flat picture kept (switched off) for the preview, worried eyes in
    /// front for the game over. A twin is two balls: the fruit's own body and a second body hinged to it.</summary>
    static Template<Fruit> Ball(FruitLook look, int fruitLayer, PhysicsMaterial mat, bool twin)
    {
        var pictures = new FruitPictures(look);
        return new(look.name, go => BallOf(go, look, pictures, fruitLayer, mat, twin));
    }

    static Fruit BallOf(GameObject go, FruitLook look, FruitPictures pictures, int fruitLayer, PhysicsMaterial mat, bool twin)
    {
        go.layer = fruitLayer;
        float d = look.diameter;
        var eyesSprite = pictures.Eyes; // the flat body is not painted: the ball and its face show the fruit
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = pictures.Ball;
        sr.enabled = false; // the preview's picture (a drawn ball, as the board shows it); the balls are what the board shows
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = twin ? look.mass * 0.6f : look.mass;
        rb.drag = GameScene.fruitDrag;
        rb.angularDrag = GameScene.fruitAngularDrag;
        rb.isKinematic = true;
        rb.useGravity = false;
        var col = go.AddComponent<CircleCollider>();
        col.material = mat;
        col.enabled = false;
        var bounds = new GameObject("bounds", go.transform);
        bounds.transform.localScale = new Vector3(d, d, 1f);

        float mainR = twin ? 0.34f * d : 0.5f * d;
        var mainAt = twin ? new Vector2(-0.16f * d, 0f) : Vector2.Zero;
        col.radius = mainR;
        col.offset = mainAt;
        Mesh(go.transform, "Body", MeshShape.Sphere, new Vector3(mainAt.X, mainAt.Y, 0f), new Vector3(2f * mainR), look.body);
        Mesh(go.transform, "Stem", MeshShape.Cylinder, new Vector3(mainAt.X, mainAt.Y + mainR * 0.95f, 0f),
            new Vector3(0.12f * mainR, 0.35f * mainR, 0.12f * mainR), look.accent);
        var face = new GameObject("Face", go.transform);
        face.transform.localPosition = new Vector3(mainAt.X, mainAt.Y, -mainR * 1.01f);
        face.transform.localScale = new Vector3(2f * mainR / d, 2f * mainR / d, 1f);
        var fsr = face.AddComponent<SpriteRenderer>();
        fsr.sprite = pictures.Face;
        fsr.sortingOrder = 39;
        var ochi = new GameObject("ochi", go.transform);
        ochi.transform.localPosition = new Vector3(mainAt.X, mainAt.Y + mainR * 0.1f, -mainR * 1.02f);
        ochi.transform.localScale = new Vector3(2f * mainR / d, 2f * mainR / d, 1f);
        var esr = ochi.AddComponent<SpriteRenderer>();
        esr.sprite = eyesSprite;
        esr.sortingOrder = 40;
        ochi.SetActive(false);

        if (twin)
        {
            float partR = 0.28f * d;
            var part = new GameObject("Part", go.transform) { layer = fruitLayer };
            part.transform.localPosition = new Vector3(0.22f * d, 0.02f * d, 0f);
            var prb = part.AddComponent<Rigidbody>();
            prb.mass = look.mass * 0.4f;
            prb.drag = GameScene.fruitDrag;
            prb.angularDrag = GameScene.fruitAngularDrag;
            prb.isKinematic = true;
            prb.useGravity = false;
            var pcol = part.AddComponent<CircleCollider>();
            pcol.radius = partR;
            pcol.material = mat;
            pcol.enabled = false;
            var hinge = part.AddComponent<HingeJoint>();
            hinge.connectedBody = rb;
            hinge.anchor = new Vector3(-0.2f * d, 0f, 0f); // where the two balls meet
            hinge.axis = Vector3.UnitZ;
            part.AddComponent<CollisionForwarder>();
            var partColor = PartColor(look);
            Mesh(part.transform, "PartBody", MeshShape.Sphere, Vector3.Zero, new Vector3(2f * partR), partColor);
            var psr = part.AddComponent<SpriteRenderer>();
            psr.sprite = pictures.Part(partColor);
            psr.enabled = false; // the preview's picture of the second ball, as sr is the first's
        }

        FruitMark.Attach(go, look, d, mainR, 41);
        var fruit = go.AddComponent<Fruit>();
        fruit.fruitType = look.rank;
        fruit.spriteRenderer = sr;
        fruit.is3D = true;
        return fruit;
    }

    /// <summary>The colour of a twin's second ball: the body's, a third of the way to the accent's.</summary>
    internal static Color PartColor(FruitLook look) => ModeArt.Blend(look.body, look.accent, 0.35f);

    static void Mesh(Transform parent, string name, MeshShape shape, Vector3 at, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.color = color;
    }
}
