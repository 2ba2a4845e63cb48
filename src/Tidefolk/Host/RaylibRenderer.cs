using Raylib_cs;
using Tidefolk.Engine;
using EColor = Tidefolk.Engine.Color;
using ETexture = Tidefolk.Engine.Texture;
using RColor = Raylib_cs.Color;

namespace Tidefolk.Host;

/// <summary>
/// Draws the engine's world through raylib: for each camera (in depth order) its viewport is cleared, the
/// camera's own view and projection matrices are loaded (the one place where the engine's conventions meet
/// raylib's: world y up, screen origin bottom left, the camera looking along +z), meshes are drawn lit with
/// depth (round spheres and round stems as shaded quads in one batch each, closed opaque boxes and cylinders as one mesh
/// put together on the CPU, the rest one call each), then sprites, lines and particles in sorting order. A camera that draws no meshes leaves the depth
/// buffer alone (no depth test, no depth clear); an opaque tiled background is drawn without blending; sprite and
/// particle pictures share atlas pages (<see cref="SpriteAtlas"/>), so a board goes out in a few draw calls, and each
/// sprite's quad is cut to the visible part of its picture. With anti-aliasing on and a window below 1080p, the
/// outlines of balls, stems and boxes are smoothed by coverage after the opaque backgrounds (the balls and stems leave
/// their last half pixel out and blend it in then; a box gets a fading strip outside its silhouette); without the ball
/// shader the world is drawn into a render texture of twice the window size and filtered down (raylib's MSAA cannot be
/// switched at run time). Nothing is allocated per frame: GPU textures are cached on the engine textures and
/// re-uploaded when their version changes.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    sealed class GpuTexture
    {
        public Texture2D tex;
        public int version;
        public bool repeat;
        public bool opaque;
        public int opaqueVersion = -1;
        /// <summary>The picture's place on an atlas page (sprites and particles), or none (loaded on its own).</summary>
        public bool placed;
        public SpriteAtlas.Place place;
        public int atlasVersion;
        public int ax, ay;
        public bool standalone; // tex holds a texture of its own
        /// <summary>The frame the picture was last drawn from its atlas place, and the room the place takes.</summary>
        public int lastDrawn, area;
        /// <summary>The part of the picture that is not fully transparent (with a texel around it), in its 0..1 coordinates.</summary>
        public float tu0, tv0, tu1 = 1, tv1 = 1;
    }

    readonly SpriteAtlas atlas = new();
    /// <summary>Where packed pictures are unpacked on their way to the GPU.</summary>
    uint[] unpacked = Array.Empty<uint>();
    /// <summary>The pictures on atlas pages, looked over every <see cref="SweepEvery"/> frames: pages mostly of pictures
    /// out of use are given back.</summary>
    readonly List<GpuTexture> placedPictures = new();
    readonly AtlasSweep sweep = new();
    int drawFrame;
    const int SweepEvery = 300;

    const int Quads = (int)DrawMode.Quads;
    const int CullFront = 0, CullBack = 1; // rlgl's face culling modes
    readonly List<GpuTexture> uploaded = new();
    readonly List<MeshRenderer> meshes = new();
    RenderTexture2D target;
    int targetW, targetH;
    bool hasTarget, targetFailed;
    const int MaxTargetSize = 8192;
    /// <summary>Anti-aliasing only for windows whose short side is below this (1080p).</summary>
    public const int AntiAliasBelow = 1080;
    /// <summary>An earlier camera asked for a depth clear it did not need (it draws no meshes): the next camera that
    /// draws meshes clears depth first.</summary>
    bool depthClearOwed;
    Shader litShader;
    bool litValid;
    int locLightDir, locAmbient, locLightColor;
    /// <summary>Balls and round stems drawn as camera-facing quads that the fragment shader shades and gives depth as a
    /// true sphere or capped cylinder.</summary>
    RoundProgram ballBody, ballEdge, stemBody, stemEdge;
    bool ballValid;
    int roundCount;
    /// <summary>The balls' outline edges as one mesh: a ring of eight four-cornered pieces round each ball, every corner
    /// at the ball's centre with its radius and its place on the ring (the vertex shader spreads it out).</summary>
    Mesh rings;
    int ringsCapacity; // balls
    const int RingCorners = 32, MaxRings = 65536 / RingCorners; // the mesh's indices are 16-bit
    Raylib_cs.Material ringMaterial;

    /// <summary>A shader for balls and stems, and where its settings go.</summary>
    struct RoundProgram
    {
        public Shader shader;
        public bool valid;
        public int toLight, ambient, lightColor, camPos, camFwd, camUp, ortho, pixel, inner, margin;

        public static RoundProgram Load(string vs, string fs)
        {
            var p = new RoundProgram { shader = Raylib.LoadShaderFromMemory(vs, fs) };
            p.valid = Raylib.IsShaderValid(p.shader);
            if (!p.valid) return p;
            p.toLight = Raylib.GetShaderLocation(p.shader, "toLight");
            p.ambient = Raylib.GetShaderLocation(p.shader, "ambient");
            p.lightColor = Raylib.GetShaderLocation(p.shader, "lightColor");
            p.camPos = Raylib.GetShaderLocation(p.shader, "camPos");
            p.camFwd = Raylib.GetShaderLocation(p.shader, "camFwd");
            p.camUp = Raylib.GetShaderLocation(p.shader, "camUp");
            p.ortho = Raylib.GetShaderLocation(p.shader, "ortho");
            p.pixel = Raylib.GetShaderLocation(p.shader, "pixel");
            p.inner = Raylib.GetShaderLocation(p.shader, "inner");
            p.margin = Raylib.GetShaderLocation(p.shader, "margin");
            return p;
        }
    }
    Vector3 camPos, camFwd, camUpAxis;
    bool camOrtho;
    /// <summary>The world size of one pixel of the current camera: at unit distance (perspective) or anywhere (orthographic).</summary>
    float camPixel;
    /// <summary>Outlines of balls and stems smoothed by their coverage of each pixel (anti-aliasing on, with the ball shader).</summary>
    bool smoothOutlines;
    /// <summary>The closed opaque meshes of a camera (stems, boxes, tables), put into world space on the CPU and drawn as one mesh.</summary>
    Mesh solids;
    int solidsCapacity, solidsIndexCapacity;
    const int MaxSolidVertices = 65535; // the mesh's indices are 16-bit
    /// <summary>An indexed shape the solids are made of: its corners, their normals, its triangles' corner numbers.</summary>
    sealed record SolidShape(Vector3[] pos, Vector3[] normals, ushort[] index);
    SolidShape cubeShape = null!, cylinderShape = null!;
    /// <summary>Boxes with a finish (wood, a picture): drawn one call each with a finish shader, which works the
    /// grain, the rounded edges and the picture out per pixel from the box's own frame. Wood and picture are two
    /// programs: software GL runs both sides of a branch for every pixel.</summary>
    sealed class FinishProgram
    {
        public Shader shader;
        public int kind, bevel, plank, scale, lift, lightDir, ambient, lightColor, camPos;
        public Raylib_cs.Material material;
    }
    FinishProgram woodFinish = null!, pictureFinish = null!;
    bool finishValid;
    Mesh sphere, cube, cylinder, plane;
    Raylib_cs.Material meshMaterial;
    bool meshesReady;
    Texture2D white;
    ETexture? softDot;

    /// <summary>The current camera's view in world units, when sprites are cut to it (see <see cref="ClipToView"/>).</summary>
    bool clipToView;
    float viewX0, viewX1, viewY0, viewY1;

    /// <summary>Supersampling factor in use this frame (1 = off).</summary>
    public int Supersample { get; private set; } = 1;

    public void Init()
    {
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        litShader = Raylib.LoadShaderFromMemory(LitVs, LitFs);
        litValid = Raylib.IsShaderValid(litShader);
        if (litValid)
        {
            locLightDir = Raylib.GetShaderLocation(litShader, "lightDir");
            locAmbient = Raylib.GetShaderLocation(litShader, "ambient");
            locLightColor = Raylib.GetShaderLocation(litShader, "lightColor");
            // raylib fills these from the draw call when the locations are known.
            litShader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(litShader, "matNormal");
            litShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(litShader, "matModel");
        }
        else Log.Warning("Renderer: the lit shader did not compile; meshes are drawn unlit.");
        ballBody = RoundProgram.Load(BallVs, BallFs);
        ballEdge = RoundProgram.Load(BallRingVs, BallEdgeFs);
        stemBody = RoundProgram.Load(BallVs, StemFs);
        stemEdge = RoundProgram.Load(BallVs, StemEdgeFs);
        ballValid = litValid && ballBody.valid && stemBody.valid;
        if (!ballValid) Log.Warning("Renderer: the ball shader did not compile; balls are drawn as meshes.");
        woodFinish = LoadFinish(picture: false);
        pictureFinish = LoadFinish(picture: true);
        finishValid = litValid && Raylib.IsShaderValid(woodFinish.shader) && Raylib.IsShaderValid(pictureFinish.shader);
        if (!finishValid) Log.Warning("Renderer: the finish shaders did not compile; finished boxes are drawn plain.");
        sphere = Raylib.GenMeshSphere(0.5f, 16, 24); // only for squashed spheres: round ones are drawn as balls
        cube = Raylib.GenMeshCube(1, 1, 1);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1, 12);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        cubeShape = ShapeOf(cube);
        cylinderShape = Cylinder(12);
        meshMaterial = Raylib.LoadMaterialDefault();
        if (litValid) meshMaterial.Shader = litShader;
        ringMaterial = Raylib.LoadMaterialDefault();
        if (ballEdge.valid) ringMaterial.Shader = ballEdge.shader;
        meshesReady = true;
    }

    /// <summary>Draws every camera's view of the world into the current frame.</summary>
    public void DrawWorld(EngineRuntime rt)
    {
        if (++drawFrame % SweepEvery == 0) SweepAtlas();
        var world = RenderWorld.For(rt);
        int w = Engine.Screen.width, h = Engine.Screen.height;
        // At 1080p and above the pixels are already small: no anti-aliasing there. Below, with the ball shader, the
        // outlines of balls and stems are smoothed by how much of each pixel they cover, at the window's own size.
        // Without it, supersampling doubles the frame in both directions (four times the raster); very large windows
        // (and a failed target) draw without it.
        bool antiAliased = QualitySettings.effectiveAntiAliasing(world) >= 2 && Math.Min(w, h) < AntiAliasBelow;
        smoothOutlines = antiAliased && ballValid && ballEdge.valid && stemEdge.valid;
        Supersample = antiAliased && !ballValid && Math.Max(w, h) * 2 <= MaxTargetSize && !targetFailed ? 2 : 1;
        var cams = world.SortedCameras;
        if (cams.Count == 0) { Raylib.ClearBackground(RColor.Black); return; }

        if (Supersample > 1 && !EnsureTarget(w * Supersample, h * Supersample)) Supersample = 1;
        if (Supersample > 1) Raylib.BeginTextureMode(target);
        var renderers = world.SortedRenderers;
        depthClearOwed = true; // the depth buffer still holds the last frame
        for (int c = 0; c < cams.Count; c++) DrawCamera(cams[c], renderers, w * Supersample, h * Supersample);
        if (Supersample > 1)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, targetW, -targetH); // render textures are upside down
            // The target holds the whole world and replaces what the window had: copied without blending. (Blended, the
            // alpha that translucent sprites leave in it let the window's stale pixels show through their edges.)
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>The draw benchmark's baseline: one opaque full-window quad of <paramref name="tile"/> repeated
    /// <paramref name="scale"/> times per world unit, <paramref name="units"/> units high, as the game's background is drawn.</summary>
    public void DrawScreenBackground(ETexture? tile, float scale, float units)
    {
        int w = Engine.Screen.width, h = Engine.Screen.height;
        var tex = tile != null ? Gpu(tile, repeat: true) : white;
        float v = units * scale, u = v * w / Math.Max(1, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Quad(tex.Id, RColor.White, new Vector3(0, 0, 0), new Vector3(w, 0, 0), new Vector3(w, h, 0), new Vector3(0, h, 0), 0, 0, u, v);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    bool EnsureTarget(int w, int h)
    {
        if (hasTarget && targetW == w && targetH == h) return true;
        if (hasTarget) { Raylib.UnloadRenderTexture(target); hasTarget = false; }
        target = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(target))
        {
            targetFailed = true;
            Log.Warning($"Renderer: no {w}x{h} render target; anti-aliasing is off.");
            return false;
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetW = w; targetH = h; hasTarget = true;
        return true;
    }

    void DrawCamera(Camera cam, IReadOnlyList<Renderer> renderers, int fbW, int fbH)
    {
        float k = Supersample;
        var pr = cam.pixelRect;
        int vx = (int)MathF.Round(pr.x * k), vy = (int)MathF.Round(pr.y * k);
        int vw = Math.Max(1, (int)MathF.Round(pr.width * k)), vh = Math.Max(1, (int)MathF.Round(pr.height * k));

        // Meshes are the only thing that writes or needs depth: a camera without any skips the depth buffer entirely.
        meshes.Clear();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer m && cam.DrawsLayer(m.gameObject.layer)) meshes.Add(m);
        bool useDepth = meshes.Count > 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh); // OpenGL viewports count from the bottom left, like our screen
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        bool clearsDepth = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Depth;
        if (clearsDepth && !useDepth) depthClearOwed = true;
        bool clearDepth = useDepth && (clearsDepth || depthClearOwed);
        if (clearDepth) depthClearOwed = false;
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            var bg = cam.backgroundColor;
            Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), 255);
            if (!clearDepth) Rlgl.DisableDepthMask(); // a masked depth buffer is left as it is: a colour-only clear
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthMask();
        }
        else if (clearDepth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        // The camera's matrices, exactly as BeginMode3D would load its own.
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj); // a System.Numerics row-vector matrix is laid out as OpenGL's column-major one
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        if (useDepth) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling(); // the world is left-handed: the view flips winding, and scales may be negative

        // An orthographic camera that is not turned sees an axis-aligned rectangle of the world: sprites that are not
        // turned either are cut to it, so a background larger than the screen rasterises only what shows.
        var camRot = cam.transform.rotation;
        clipToView = cam.orthographic && camRot == Quaternion.Identity;
        if (clipToView)
        {
            var cp = cam.transform.position;
            float hh = cam.orthographicSize, hw = hh * cam.aspect;
            viewX0 = cp.X - hw; viewX1 = cp.X + hw; viewY0 = cp.Y - hh; viewY1 = cp.Y + hh;
        }
        var camRight = Vector3.Transform(Vector3.UnitX, camRot);
        var camUp = Vector3.Transform(Vector3.UnitY, camRot);
        camPos = cam.transform.position;
        camFwd = Vector3.Transform(Vector3.UnitZ, camRot);
        camUpAxis = camUp;
        camOrtho = cam.orthographic;
        camPixel = 2f / (MathF.Abs(proj.M22) * vh);

        // Opaque meshes first, writing depth.
        if (useDepth) DrawMeshes();

        // Then the transparent renderers in sorting order, tested against depth but not writing it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // The outer edges of balls, stems and boxes are blended over what is behind them: after the opaque backgrounds,
        // before the rest (which they would otherwise cover, as they write no depth).
        bool outlinesOwed = useDepth && smoothOutlines;
        var viewProj = cam.viewProjectionMatrix;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.DrawsLayer(r.gameObject.layer)) continue;
            if (outlinesOwed && !(r is SpriteRenderer bg && BackgroundTile(bg)))
            {
                Outlines(viewProj, camRight, vw, vh);
                outlinesOwed = false;
            }
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case LineRenderer l: DrawLine(l, cam); break;
                case ParticleSystem p: DrawParticles(p, camRight, camUp); break;
            }
        }
        if (outlinesOwed) Outlines(viewProj, camRight, vw, vh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D(); // pops the projection, resets the model-view, disables depth
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    // ------------------------------------------------------------------ meshes

    void DrawMeshes()
    {
        if (!meshesReady) return;
        var dir = Lighting.direction;
        var lc = Lighting.lightColor;
        float amb = Lighting.ambient;
        var lcol = new Vector3(lc.r, lc.g, lc.b);
        if (litValid)
        {
            Raylib.SetShaderValue(litShader, locLightDir, &dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(litShader, locAmbient, &amb, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(litShader, locLightColor, &lcol, ShaderUniformDataType.Vec3);
        }
        if (finishValid)
        {
            var cp = camPos;
            foreach (var f in (ReadOnlySpan<FinishProgram>)[woodFinish, pictureFinish])
            {
                Raylib.SetShaderValue(f.shader, f.lightDir, &dir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(f.shader, f.ambient, &amb, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(f.shader, f.lightColor, &lcol, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(f.shader, f.camPos, &cp, ShaderUniformDataType.Vec3);
            }
        }
        if (ballValid) DrawBalls(dir, amb, lcol);
        DrawSolids();
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (ballValid && m.shape == MeshShape.Sphere && Round(m.transform.lossyScale, out _)) continue; // drawn as a ball
            if (ballValid && RoundStem(m)) continue; // drawn with the balls
            if (Solid(m)) continue; // drawn with the solids
            var mesh = m.shape switch { MeshShape.Cube => cube, MeshShape.Cylinder => cylinder, MeshShape.Plane => plane, _ => sphere };
            var model = m.localToWorldMatrix;
            if (m.shape == MeshShape.Cylinder) model = Matrix4x4.CreateTranslation(0, -0.5f, 0) * model; // raylib's cylinder stands on its base
            var c = MeshColor(m);
            var material = Finished(m) ? Finish(m, c) : meshMaterial;
            meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = c;
            // A closed opaque mesh hides its own far side: those triangles are culled before they are rasterised (half a
            // board's triangles, and their shading where they were drawn before the near side). The world is
            // left-handed, so through our view the far side is the one OpenGL calls front; a mirroring model matrix
            // turns the winding round. Planes are seen from both sides and translucent meshes show their far side.
            if (m.shape != MeshShape.Plane && c.A == 255)
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(model.GetDeterminant() < 0 ? CullBack : CullFront);
            }
            else Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model)); // raylib's matrices are column-vector
        }
    }

    /// <summary>A box with a finish its material names (see <see cref="Engine.Material.Finish"/>).</summary>
    bool Finished(MeshRenderer m) => finishValid && m.shape == MeshShape.Cube && m.material is { } mat && mat.HasFloat(Engine.Material.Finish);

    /// <summary>The finish shader set for one box: its kind, edges, boards and picture.</summary>
    Raylib_cs.Material Finish(MeshRenderer m, RColor c)
    {
        var mat = m.material!;
        float kind = mat.GetFloat(Engine.Material.Finish), bevel = mat.GetFloat(Engine.Material.Bevel);
        float plank = mat.GetFloat(Engine.Material.Plank), scale = mat.GetFloat(Engine.Material.TileScale), lift = mat.GetFloat(Engine.Material.Lift);
        var tile = mat.GetTexture(Engine.Material.TileTexture);
        var f = kind == Engine.Material.FinishPicture ? pictureFinish : woodFinish;
        Raylib.SetShaderValue(f.shader, f.kind, &kind, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(f.shader, f.bevel, &bevel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(f.shader, f.plank, &plank, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(f.shader, f.scale, &scale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(f.shader, f.lift, &lift, ShaderUniformDataType.Float);
        f.material.Maps[(int)MaterialMapIndex.Albedo].Texture = tile != null ? Gpu(tile, repeat: true) : white;
        f.material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
        return f.material;
    }

    static FinishProgram LoadFinish(bool picture)
    {
        var f = new FinishProgram { shader = Raylib.LoadShaderFromMemory(FinishVs, (picture ? "#version 330\n#define PICTURE 1\n" : "#version 330\n") + FinishFs) };
        if (!Raylib.IsShaderValid(f.shader)) return f;
        f.kind = Raylib.GetShaderLocation(f.shader, "finish");
        f.bevel = Raylib.GetShaderLocation(f.shader, "bevel");
        f.plank = Raylib.GetShaderLocation(f.shader, "plank");
        f.scale = Raylib.GetShaderLocation(f.shader, "tileScale");
        f.lift = Raylib.GetShaderLocation(f.shader, "lift");
        f.lightDir = Raylib.GetShaderLocation(f.shader, "lightDir");
        f.ambient = Raylib.GetShaderLocation(f.shader, "ambient");
        f.lightColor = Raylib.GetShaderLocation(f.shader, "lightColor");
        f.camPos = Raylib.GetShaderLocation(f.shader, "camPos");
        f.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(f.shader, "matModel");
        f.material = Raylib.LoadMaterialDefault();
        f.material.Shader = f.shader;
        return f;
    }

    /// <summary>A closed, opaque cube or cylinder without a finish: drawn in the one mesh of solids.</summary>
    bool Solid(MeshRenderer m) => m.shape is MeshShape.Cube or MeshShape.Cylinder && MeshColor(m).A == 255 && !Finished(m) && !(ballValid && RoundStem(m));

    /// <summary>A closed, opaque cylinder as wide across as deep (a stem): drawn as a quad with the balls.</summary>
    static bool RoundStem(MeshRenderer m)
    {
        if (m.shape != MeshShape.Cylinder || MeshColor(m).A != 255) return false;
        var s = m.transform.lossyScale;
        float x = MathF.Abs(s.X), z = MathF.Abs(s.Z);
        return x > 0 && s.Y != 0 && MathF.Abs(x - z) <= MathF.Max(x, z) * 1e-4f;
    }

    /// <summary>The camera's solids as one mesh: each one's corners put into world space (its normals by the inverse
    /// transpose, a mirrored one's winding turned round so the far sides are culled alike), its colour on its corners,
    /// written into one dynamic indexed mesh and drawn with one call in place of one call each. Indexed, a stem's
    /// shared corners are lit once: software GL spends most of a board's mesh time on corners, not pixels.</summary>
    void DrawSolids()
    {
        int need = 0, needIdx = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            if (!Solid(meshes[i])) continue;
            var sh = meshes[i].shape == MeshShape.Cube ? cubeShape : cylinderShape;
            need += sh.pos.Length;
            needIdx += sh.index.Length;
        }
        if (need == 0) return;
        if (need > solidsCapacity || needIdx > solidsIndexCapacity) GrowSolids(Math.Min(need, MaxSolidVertices), needIdx);
        meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var pos = (Vector3*)solids.Vertices;
        var nor = (Vector3*)solids.Normals;
        var col = (RColor*)solids.Colors;
        var idx = solids.Indices;
        int v = 0, n = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!Solid(m)) continue;
            var sh = m.shape == MeshShape.Cube ? cubeShape : cylinderShape;
            if (v + sh.pos.Length > solidsCapacity || n + sh.index.Length > solidsIndexCapacity) { FlushSolids(v, n); v = n = 0; }
            var model = m.localToWorldMatrix;
            if (!Matrix4x4.Invert(model, out var inv)) continue;
            var normalM = Matrix4x4.Transpose(inv);
            bool mirrored = model.GetDeterminant() < 0;
            var c = MeshColor(m);
            for (int k = 0; k < sh.pos.Length; k++)
            {
                pos[v + k] = Vector3.Transform(sh.pos[k], model);
                nor[v + k] = Vector3.TransformNormal(sh.normals[k], normalM);
                col[v + k] = c;
            }
            var si = sh.index;
            for (int t = 0; t < si.Length; t += 3)
            {
                idx[n + t] = (ushort)(v + si[t]);
                idx[n + t + 1] = (ushort)(v + si[mirrored ? t + 2 : t + 1]);
                idx[n + t + 2] = (ushort)(v + si[mirrored ? t + 1 : t + 2]);
            }
            v += sh.pos.Length;
            n += si.Length;
        }
        FlushSolids(v, n);
    }

    void FlushSolids(int v, int n)
    {
        if (n == 0) return;
        Raylib.UpdateMeshBuffer(solids, 0, solids.Vertices, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(solids, 2, solids.Normals, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(solids, 3, solids.Colors, v * 4, 0);
        Raylib.UpdateMeshBuffer(solids, 6, solids.Indices, n * sizeof(ushort), 0);
        solids.VertexCount = v;
        solids.TriangleCount = n / 3;
        Raylib.DrawMesh(solids, meshMaterial, Matrix4x4.Identity);
    }

    void GrowSolids(int need, int needIdx)
    {
        FreeSolids();
        int cap = Math.Min(MaxSolidVertices, Math.Max(need, Math.Max(1024, solidsCapacity * 2)));
        int icap = Math.Max(needIdx, Math.Max(4096, solidsIndexCapacity * 2));
        solids = new Mesh(cap, icap / 3);
        solids.AllocVertices();
        solids.AllocNormals();
        solids.AllocColors();
        solids.AllocIndices();
        new Span<byte>(solids.Vertices, cap * 3 * sizeof(float)).Clear();
        new Span<byte>(solids.Normals, cap * 3 * sizeof(float)).Clear();
        new Span<byte>(solids.Colors, cap * 4).Clear();
        new Span<byte>(solids.Indices, icap * sizeof(ushort)).Clear();
        Raylib.UploadMesh(ref solids, true);
        solidsCapacity = cap;
        solidsIndexCapacity = icap;
    }

    void FreeSolids()
    {
        if (solidsCapacity == 0) return;
        solids.VertexCount = solidsCapacity;
        solids.TriangleCount = solidsIndexCapacity / 3;
        Raylib.UnloadMesh(solids);
        solidsCapacity = solidsIndexCapacity = 0;
    }

    /// <summary>A generated raylib mesh as an indexed shape.</summary>
    static SolidShape ShapeOf(Mesh mesh)
    {
        int nv = mesh.VertexCount;
        var pos = new Vector3[nv];
        var nor = new Vector3[nv];
        for (int i = 0; i < nv; i++)
        {
            pos[i] = ((Vector3*)mesh.Vertices)[i];
            nor[i] = mesh.Normals != null ? ((Vector3*)mesh.Normals)[i] : Vector3.UnitY;
        }
        int ni = mesh.Indices != null ? mesh.TriangleCount * 3 : nv;
        var idx = new ushort[ni];
        for (int i = 0; i < ni; i++) idx[i] = mesh.Indices != null ? mesh.Indices[i] : (ushort)i;
        return new SolidShape(pos, nor, idx);
    }

    /// <summary>A cylinder of diameter 1 and height 1 about its centre along y, as raylib's (less its base offset): a side
    /// of <paramref name="slices"/> faces with outward normals and a cap at each end. Faces wind counter-clockwise seen
    /// from outside, as raylib's generated meshes do.</summary>
    static SolidShape Cylinder(int slices)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        void Tri(int a, int b, int c, Vector3 outward)
        {
            var cr = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (Vector3.Dot(cr, outward) < 0) (b, c) = (c, b);
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
        }
        for (int i = 0; i <= slices; i++)
        {
            float a = 2 * MathF.PI * i / slices;
            var radial = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            pos.Add(radial * 0.5f + new Vector3(0, -0.5f, 0)); nor.Add(radial);
            pos.Add(radial * 0.5f + new Vector3(0, 0.5f, 0)); nor.Add(radial);
        }
        for (int i = 0; i < slices; i++)
        {
            int b0 = 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            var outward = (nor[b0] + nor[b1]) * 0.5f;
            Tri(b0, b1, t1, outward);
            Tri(b0, t1, t0, outward);
        }
        foreach (float y in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            var up = new Vector3(0, MathF.Sign(y), 0);
            int centre = pos.Count;
            pos.Add(new Vector3(0, y, 0)); nor.Add(up);
            for (int i = 0; i < slices; i++)
            {
                float a = 2 * MathF.PI * i / slices;
                pos.Add(new Vector3(0.5f * MathF.Sin(a), y, 0.5f * MathF.Cos(a))); nor.Add(up);
            }
            for (int i = 0; i < slices; i++) Tri(centre, centre + 1 + i, centre + 1 + (i + 1) % slices, up);
        }
        return new SolidShape(pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    static RColor MeshColor(MeshRenderer m)
    {
        var col = m.color;
        if (m.material != null) col *= m.material.color;
        return C(col);
    }

    /// <summary>A sphere scaled alike on every axis (a squashed one is an ellipsoid and keeps its mesh); its radius.</summary>
    static bool Round(Vector3 scale, out float radius)
    {
        float x = MathF.Abs(scale.X), y = MathF.Abs(scale.Y), z = MathF.Abs(scale.Z);
        float hi = MathF.Max(x, MathF.Max(y, z)), lo = MathF.Min(x, MathF.Min(y, z));
        radius = 0.5f * hi;
        return hi > 0 && hi - lo <= hi * 1e-4f;
    }

    /// <summary>Every round sphere and stem of the camera in one batch: four vertices each at its centre, the corner, the
    /// radius and (a stem's) half length in the texture coordinates, a stem's axis in the normal; the vertex shader spreads them into
    /// a square facing the eye that covers the shape's outline, and the fragment shader casts the pixel's ray at the true
    /// shape, lights the hit and writes its depth. With smoothed outlines the body leaves out the pixels within half a
    /// pixel of its outline; <see cref="BallPass"/>'s edge part blends them (and the half pixel outside) in by coverage
    /// once everything behind them is drawn.</summary>
    void DrawBalls(Vector3 dir, float amb, Vector3 lcol)
    {
        roundCount = 0;
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i].shape == MeshShape.Sphere ? Round(meshes[i].transform.lossyScale, out _) : RoundStem(meshes[i])) roundCount++;
        if (roundCount == 0) return;
        var p = camPos; var f = camFwd; var u = camUpAxis;
        var toLight = dir.LengthSquared() > 0 ? -Vector3.Normalize(dir) : Vector3.Zero;
        float ortho = camOrtho ? 1f : 0f, pixel = camPixel, inner = smoothOutlines ? 0.5f : 0f;
        foreach (ref readonly var prog in (ReadOnlySpan<RoundProgram>)[ballBody, ballEdge, stemBody, stemEdge])
        {
            if (!prog.valid) continue;
            Raylib.SetShaderValue(prog.shader, prog.toLight, &toLight, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(prog.shader, prog.ambient, &amb, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(prog.shader, prog.lightColor, &lcol, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(prog.shader, prog.camPos, &p, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(prog.shader, prog.camFwd, &f, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(prog.shader, prog.camUp, &u, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(prog.shader, prog.ortho, &ortho, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(prog.shader, prog.pixel, &pixel, ShaderUniformDataType.Float);
            if (prog.inner >= 0) Raylib.SetShaderValue(prog.shader, prog.inner, &inner, ShaderUniformDataType.Float);
            float margin = prog.shader.Id == ballBody.shader.Id ? 0f : 1.5f;
            if (prog.margin >= 0) Raylib.SetShaderValue(prog.shader, prog.margin, &margin, ShaderUniformDataType.Float);
        }
        BallPass(0);
    }

    /// <summary>The camera's balls and stems again: their bodies (part 0, opaque, writing depth) or the edges of their
    /// outlines (part 1: the pixels within half a pixel of the outline, blended by how much of each the shape covers,
    /// tested against depth at the shape's centre so what is in front hides them; drawn last).</summary>
    void BallPass(int part)
    {
        if (roundCount == 0) return;
        if (part == 0) RoundBatch(ballBody, stems: false);
        else BallRings();
        RoundBatch(part == 0 ? stemBody : stemEdge, stems: true);
    }

    /// <summary>The balls' outline edges: a ring round each outline in place of its whole square, so the pixels inside
    /// (already drawn) are not even looked at again.</summary>
    void BallRings()
    {
        if (!ballEdge.valid) return;
        if (roundCount > ringsCapacity) GrowRings(Math.Min(roundCount, MaxRings));
        var pos = (Vector3*)rings.Vertices;
        var tex = (Vector2*)rings.TexCoords;
        var col = (RColor*)rings.Colors;
        int n = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.shape != MeshShape.Sphere || !Round(m.transform.lossyScale, out float r)) continue;
            if (n == ringsCapacity) { FlushRings(n); n = 0; }
            var o = m.transform.position;
            var c = MeshColor(m);
            int v = n * RingCorners;
            for (int k = 0; k < RingCorners; k++)
            {
                pos[v + k] = o;
                tex[v + k].X = r;
                col[v + k] = c;
            }
            n++;
        }
        FlushRings(n);
    }

    void FlushRings(int n)
    {
        if (n == 0) return;
        int v = n * RingCorners;
        Raylib.UpdateMeshBuffer(rings, 0, rings.Vertices, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rings, 1, rings.TexCoords, v * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rings, 3, rings.Colors, v * 4, 0);
        rings.VertexCount = v;
        rings.TriangleCount = n * 16;
        Raylib.DrawMesh(rings, ringMaterial, Matrix4x4.Identity);
    }

    /// <summary>Room for <paramref name="balls"/> rings: each piece's corners carry their place on the ring (the piece
    /// times two, plus one on the outer side) once and for all.</summary>
    void GrowRings(int balls)
    {
        FreeRings();
        int cap = Math.Min(MaxRings, Math.Max(balls, Math.Max(256, ringsCapacity * 2)));
        rings = new Mesh(cap * RingCorners, cap * 16);
        rings.AllocVertices();
        rings.AllocTexCoords();
        rings.AllocColors();
        rings.AllocIndices();
        new Span<byte>(rings.Vertices, cap * RingCorners * 3 * sizeof(float)).Clear();
        new Span<byte>(rings.Colors, cap * RingCorners * 4).Clear();
        var tex = (Vector2*)rings.TexCoords;
        var idx = rings.Indices;
        for (int b = 0; b < cap; b++)
        {
            for (int j = 0; j < 8; j++)
            {
                int v = b * RingCorners + j * 4;
                tex[v] = new Vector2(0, 2 * j); tex[v + 1] = new Vector2(0, 2 * j + 1);
                tex[v + 2] = new Vector2(0, 2 * j + 3); tex[v + 3] = new Vector2(0, 2 * j + 2);
                int t = (b * 8 + j) * 6;
                idx[t] = (ushort)v; idx[t + 1] = (ushort)(v + 1); idx[t + 2] = (ushort)(v + 2);
                idx[t + 3] = (ushort)v; idx[t + 4] = (ushort)(v + 2); idx[t + 5] = (ushort)(v + 3);
            }
        }
        Raylib.UploadMesh(ref rings, true);
        ringsCapacity = cap;
    }

    void FreeRings()
    {
        if (ringsCapacity == 0) return;
        rings.VertexCount = ringsCapacity * RingCorners;
        rings.TriangleCount = ringsCapacity * 16;
        Raylib.UnloadMesh(rings);
        ringsCapacity = 0;
    }

    /// <summary>The camera's balls (or stems) as one batch of quads drawn with <paramref name="prog"/>.</summary>
    void RoundBatch(in RoundProgram prog, bool stems)
    {
        if (!prog.valid) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(prog.shader);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            Vector3 axis = Vector3.UnitY;
            float r, len = 0;
            if (!stems)
            {
                if (m.shape != MeshShape.Sphere || !Round(m.transform.lossyScale, out r)) continue;
            }
            else
            {
                if (!RoundStem(m)) continue;
                var s = m.transform.lossyScale;
                r = 0.5f * MathF.Abs(s.X);
                len = 0.5f * MathF.Abs(s.Y);
                axis = Vector3.Transform(Vector3.UnitY, m.transform.rotation);
            }
            float l = len + 1; // kept above zero, so that its sign can carry the corner
            var c = MeshColor(m);
            var o = m.transform.position;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(axis.X, axis.Y, axis.Z);
            Rlgl.TexCoord2f(-r, -l); Rlgl.Vertex3f(o.X, o.Y, o.Z);
            Rlgl.TexCoord2f(r, -l); Rlgl.Vertex3f(o.X, o.Y, o.Z);
            Rlgl.TexCoord2f(r, l); Rlgl.Vertex3f(o.X, o.Y, o.Z);
            Rlgl.TexCoord2f(-r, l); Rlgl.Vertex3f(o.X, o.Y, o.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.Normal3f(0, 0, 1);
    }

    /// <summary>The smoothed outer edges of the camera's balls, stems and boxes.</summary>
    void Outlines(Matrix4x4 viewProj, Vector3 camRight, int vw, int vh)
    {
        Rlgl.DrawRenderBatchActive();
        BallPass(1);
        BoxOutlines(viewProj, camRight, vw, vh);
    }

    /// <summary>A background of an opaque tile (drawn without blending, it covers what is behind it).</summary>
    bool BackgroundTile(SpriteRenderer s)
    {
        var mat = s.material;
        if (mat?.GetTexture(Engine.Material.TileTexture) is not { } tile || (s.color * mat.color).a < 1f) return false;
        Gpu(tile, repeat: true);
        return Opaque(tile);
    }

    /// <summary>The outline of each opaque box, smoothed: its silhouette (the hull of its corners on the screen) gets a
    /// strip a pixel wide outside it, in the colour of the face it bounds as lit, fading from that colour to clear, tested
    /// against depth at the box's edge so that what is in front hides it. The box's own pixels are left alone, so the
    /// outline looks half a pixel fuller but keeps no stairs.</summary>
    void BoxOutlines(Matrix4x4 viewProj, Vector3 camRight, int vw, int vh)
    {
        var toLight = Lighting.direction.LengthSquared() > 0 ? -Vector3.Normalize(Lighting.direction) : Vector3.Zero;
        var lc = Lighting.lightColor;
        float amb = Lighting.ambient;
        Span<Vector3> world = stackalloc Vector3[8];
        Span<Vector2> screen = stackalloc Vector2[8];
        Span<int> hull = stackalloc int[9];
        bool any = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.shape != MeshShape.Cube) continue;
            var c = MeshColor(m);
            if (c.A != 255) continue;
            var model = m.localToWorldMatrix;
            if (!Matrix4x4.Invert(model, out var inv)) continue;
            bool inFront = true;
            for (int k = 0; k < 8 && inFront; k++)
            {
                world[k] = Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), model);
                var clip = Vector4.Transform(new Vector4(world[k], 1), viewProj);
                inFront = clip.W > 1e-4f;
                screen[k] = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * vw, (clip.Y / clip.W * 0.5f + 0.5f) * vh);
            }
            if (!inFront) continue;
            int n = BoxHull.Of(screen, hull);
            if (n < 3) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.SetTexture(white.Id); any = true; }
            var normalM = Matrix4x4.Transpose(inv);
            for (int e = 0; e < n; e++)
            {
                int a = hull[e], b = hull[(e + 1) % n];
                int face = BoxHull.FrontFace(a, b, world, model, camPos, camFwd, camOrtho);
                if (face < 0) continue;
                // The face's normal lit as the lit shader lights it.
                var axis = (face >> 1) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
                var normal = Vector3.Normalize(Vector3.TransformNormal((face & 1) == 1 ? axis : -axis, normalM));
                float d = MathF.Max(Vector3.Dot(normal, toLight), 0);
                float k0 = amb + (1 - amb) * d;
                var lit = new RColor(B(c.R / 255f * k0 * lc.r), B(c.G / 255f * k0 * lc.g), B(c.B / 255f * k0 * lc.b), (byte)255);
                var edge = screen[b] - screen[a];
                if (edge.LengthSquared() < 1e-6f) continue;
                var outward = Vector2.Normalize(new Vector2(edge.Y, -edge.X)); // the hull runs anticlockwise
                var dir = camRight * outward.X + camUpAxis * outward.Y;
                var pa = world[a]; var pb = world[b];
                var oa = dir * PixelAt(pa); var ob = dir * PixelAt(pb);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Quads);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Color4ub(lit.R, lit.G, lit.B, 255); V(pa);
                Rlgl.Color4ub(lit.R, lit.G, lit.B, 0); V(pa + oa);
                Rlgl.Color4ub(lit.R, lit.G, lit.B, 0); V(pb + ob);
                Rlgl.Color4ub(lit.R, lit.G, lit.B, 255); V(pb);
                Rlgl.End();
            }
        }
        if (any) { Rlgl.SetTexture(0); Rlgl.DrawRenderBatchActive(); }
    }

    /// <summary>The world size of one of the current camera's pixels at <paramref name="p"/>.</summary>
    float PixelAt(Vector3 p) => camOrtho ? camPixel : camPixel * MathF.Max(Vector3.Dot(p - camPos, camFwd), 1e-4f);

    // ------------------------------------------------------------------ sprites, lines, particles

    void DrawSprite(SpriteRenderer s)
    {
        var t = s.transform;
        var sprite = s.sprite;
        var col = s.color;
        var mat = s.material;
        ETexture? tile = mat?.GetTexture(Engine.Material.TileTexture);
        Vector2 size = sprite?.size ?? Vector2.One;
        Vector2 pivot = sprite?.pivot ?? new Vector2(0.5f, 0.5f);
        var scale = t.lossyScale;
        float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X;
        float y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;
        float u0 = 0, u1 = 1, v0 = 1, v1 = 0; // texture rows run top to bottom; world y runs up
        Texture2D tex;
        if (tile != null)
        {
            // Tiled background: the texture repeats _Scale times per world unit across the quad.
            tex = Gpu(tile, repeat: true);
            float sc = mat!.HasFloat(Engine.Material.TileScale) ? mat.GetFloat(Engine.Material.TileScale) : 1f;
            float ww = size.X * MathF.Abs(scale.X), wh = size.Y * MathF.Abs(scale.Y);
            u1 = ww * sc; v0 = wh * sc; v1 = 0;
            col *= mat.color;
            // A background of an opaque tile covers what is behind it: drawn without blending, it only writes.
            if (col.a >= 1f && Opaque(tile))
            {
                if (s.flipX) (u0, u1) = (u1, u0);
                if (s.flipY) (v0, v1) = (v1, v0);
                // It writes depth too (where depth is tested): an outline's edge behind it stays hidden.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
                if (ClipToView(t, scale, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) QuadOf(t, scale, x0, y0, x1, y1, tex.Id, C(col), u0, v0, u1, v1);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.EnableColorBlend();
                return;
            }
        }
        else
        {
            if (mat != null) col *= mat.color;
            if (s.flipX) (u0, u1) = (u1, u0);
            if (s.flipY) (v0, v1) = (v1, v0);
            if (sprite == null) { if (ClipToView(t, scale, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) QuadOf(t, scale, x0, y0, x1, y1, white.Id, C(col), u0, v0, u1, v1); return; }
            var pic = Picture(sprite.texture);
            var g = (GpuTexture)sprite.texture.gpuHandle!;
            if (g.placed)
            {
                if (g.tu1 <= g.tu0) return; // a fully transparent picture
                Cut(ref x0, ref x1, ref u0, ref u1, g.tu0, g.tu1);
                Cut(ref y0, ref y1, ref v0, ref v1, g.tv0, g.tv1);
            }
            if (ClipToView(t, scale, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) QuadOf(t, scale, x0, y0, x1, y1, pic.page, C(col), pic.U(u0), pic.V(v0), pic.U(u1), pic.V(v1));
            return;
        }
        if (s.flipX) (u0, u1) = (u1, u0);
        if (s.flipY) (v0, v1) = (v1, v0);
        if (ClipToView(t, scale, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) QuadOf(t, scale, x0, y0, x1, y1, tex.Id, C(col), u0, v0, u1, v1);
    }

    /// <summary>Cuts a sprite's quad (its local corners and their texture coordinates) to the camera's view when both
    /// are axis-aligned; false when nothing of it shows. Texture coordinates follow the corners linearly, so what is
    /// drawn stays where it was.</summary>
    bool ClipToView(Engine.Transform t, Vector3 scale, ref float x0, ref float y0, ref float x1, ref float y1,
        ref float u0, ref float v0, ref float u1, ref float v1)
    {
        if (!clipToView || t.rotation != Quaternion.Identity || scale.X == 0 || scale.Y == 0) return true;
        var p = t.position;
        float lx0 = (viewX0 - p.X) / scale.X, lx1 = (viewX1 - p.X) / scale.X;
        float ly0 = (viewY0 - p.Y) / scale.Y, ly1 = (viewY1 - p.Y) / scale.Y;
        return QuadCut.Clip(ref x0, ref x1, ref u0, ref u1, MathF.Min(lx0, lx1), MathF.Max(lx0, lx1))
            && QuadCut.Clip(ref y0, ref y1, ref v0, ref v1, MathF.Min(ly0, ly1), MathF.Max(ly0, ly1));
    }

    static void QuadOf(Engine.Transform t, Vector3 scale, float x0, float y0, float x1, float y1, uint texId, RColor c, float u0, float v0, float u1, float v1)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        var p00 = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var p10 = Vector3.Transform(new Vector3(x1, y0, 0), m);
        var p11 = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var p01 = Vector3.Transform(new Vector3(x0, y1, 0), m);
        Quad(texId, c, p00, p10, p11, p01, u0, v0, u1, v1);
    }

    /// <summary>Every pixel of the texture is fully opaque (looked at once per version).</summary>
    bool Opaque(ETexture t)
    {
        var g = (GpuTexture)t.gpuHandle!; // uploaded by Gpu() just before
        if (g.opaqueVersion != t.version)
        {
            bool all = true;
            var px = t.ReadPixels(ref unpacked);
            for (int i = 0; i < px.Length && all; i++) all = (px[i] >> 24) == 0xFF;
            g.opaque = all;
            g.opaqueVersion = t.version;
        }
        return g.opaque;
    }

    static void Quad(uint texId, RColor c, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, float u0, float v0, float u1, float v1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawLine(LineRenderer l, Camera cam)
    {
        int n = l.positionCount;
        if (n < 2) return;
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(l.GetWorldPosition(i - 1), l.GetWorldPosition(i));
        if (total <= 0) return;
        var viewDir = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        float along = 0;
        var mc = l.material?.color ?? EColor.white;
        for (int i = 1; i < n; i++)
        {
            var a = l.GetWorldPosition(i - 1);
            var b = l.GetWorldPosition(i);
            float seg = Vector3.Distance(a, b);
            if (seg <= 1e-6f) continue;
            float ta = along / total, tb = (along + seg) / total;
            along += seg;
            // Widen across the line, in the plane facing the camera.
            var side = Vector3.Cross(b - a, viewDir);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            var sa = side * (l.WidthAt(ta) * 0.5f);
            var sb = side * (l.WidthAt(tb) * 0.5f);
            var ca = C(l.ColorAt(ta) * mc);
            var cb = C(l.ColorAt(tb) * mc);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(Quads);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    void DrawParticles(ParticleSystem p, Vector3 right, Vector3 up)
    {
        var ps = p.particles;
        if (ps.Length == 0) return;
        var pic = Picture(p.sprite?.texture ?? (softDot ??= SpriteFactory.SoftDot().texture));
        float pu0 = pic.U(0), pu1 = pic.U(1), pv0 = pic.V(0), pv1 = pic.V(1);
        var mc = p.material?.color ?? EColor.white;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var q = ref ps[i];
            float half = p.SizeAt(q) * 0.5f;
            if (half <= 0) continue;
            var c = C(p.ColorAt(q.normalizedAge) * mc);
            float rad = q.rotation * MathF.PI / 180f;
            float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
            var ax = right * cs + up * sn;   // the quad's rotated half axes, facing the camera
            var ay = up * cs - right * sn;
            var o = p.DrawnPosition(q);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(pic.page);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(pu0, pv1); V(o - ax - ay);
            Rlgl.TexCoord2f(pu1, pv1); V(o + ax - ay);
            Rlgl.TexCoord2f(pu1, pv0); V(o + ax + ay);
            Rlgl.TexCoord2f(pu0, pv0); V(o - ax + ay);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // ------------------------------------------------------------------ textures

    /// <summary>The GPU copy of an engine texture, uploaded on first use and again when its version changes.</summary>
    public Texture2D Gpu(ETexture t, bool repeat)
    {
        var g = Handle(t);
        if (!g.standalone)
        {
            g.tex = Upload(t);
            g.version = t.version;
            g.standalone = true;
            uploaded.Add(g);
        }
        else if (g.version != t.version)
        {
            fixed (uint* px = t.ReadPixels(ref unpacked)) Raylib.UpdateTexture(g.tex, px);
            g.version = t.version;
        }
        if (repeat && !g.repeat)
        {
            Raylib.SetTextureWrap(g.tex, TextureWrap.Repeat);
            g.repeat = true;
        }
        return g.tex;
    }

    static GpuTexture Handle(ETexture t)
    {
        if (t.gpuHandle is GpuTexture g) return g;
        g = new GpuTexture();
        t.gpuHandle = g;
        return g;
    }

    /// <summary>Where a sprite or particle picture is drawn from: its place on an atlas page (written on first use and
    /// again when its version changes), or, for a picture the atlas does not take, its own texture's whole area.</summary>
    SpriteAtlas.Place Picture(ETexture t)
    {
        var g = Handle(t);
        if (!g.placed && SpriteAtlas.Fits(t) && atlas.Reserve(t.width, t.height, out var page, out g.ax, out g.ay))
        {
            g.place = atlas.PlaceOf(page, g.ax, g.ay, t.width, t.height);
            g.placed = true;
            g.atlasVersion = t.version - 1;
            g.area = (t.width + 4) * (t.height + 4);
            placedPictures.Add(g);
        }
        if (g.placed)
        {
            g.lastDrawn = drawFrame;
            if (g.atlasVersion != t.version)
            {
                var px = t.ReadPixels(ref unpacked);
                atlas.Write(g.place.page, g.ax, g.ay, t, px);
                g.atlasVersion = t.version;
                VisibleBounds(t, px, g);
            }
            return g.place;
        }
        return new SpriteAtlas.Place(Gpu(t, t.repeat).Id, 0, 0, 1, 1);
    }

    /// <summary>Gives back the atlas pages that hold mostly pictures out of use (<see cref="AtlasSweep"/>); the pictures on
    /// them are placed again when next drawn.</summary>
    void SweepAtlas()
    {
        int pages = atlas.PageCount;
        if (pages == 0) return;
        sweep.Begin(pages);
        foreach (var g in placedPictures) sweep.Note(atlas.IndexOf(g.place.page), g.area, g.lastDrawn, drawFrame);
        for (int i = pages - 1; i >= 0; i--)
        {
            if (!sweep.Frees(i)) continue;
            uint id = atlas.PageId(i);
            int kept = 0;
            for (int k = 0; k < placedPictures.Count; k++)
            {
                var g = placedPictures[k];
                if (g.place.page == id) g.placed = false;
                else placedPictures[kept++] = g;
            }
            placedPictures.RemoveRange(kept, placedPictures.Count - kept);
            atlas.Release(id);
        }
    }

    /// <summary>Finds the picture's visible part: a sprite's quad is cut down to it, so its clear margins cost no blending.</summary>
    static void VisibleBounds(ETexture t, ReadOnlySpan<uint> px, GpuTexture g)
    {
        int w = t.width, h = t.height, minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                if ((px[row + x] >> 24) == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        if (maxX < 0) { g.tu0 = g.tv0 = 0; g.tu1 = g.tv1 = 0; return; } // nothing to see
        // One texel more on each side: bilinear filtering lets an edge texel show half a texel beyond it.
        g.tu0 = Math.Max(0, minX - 1) / (float)w;
        g.tu1 = Math.Min(w, maxX + 2) / (float)w;
        g.tv0 = Math.Max(0, minY - 1) / (float)h;
        g.tv1 = Math.Min(h, maxY + 2) / (float)h;
    }

    /// <summary>Cuts a quad's side from <paramref name="a0"/>..<paramref name="a1"/> (texture coordinates
    /// <paramref name="t0"/>..<paramref name="t1"/>, one of them 0 and the other 1) down to the coordinates lo..hi.</summary>
    static void Cut(ref float a0, ref float a1, ref float t0, ref float t1, float lo, float hi)
    {
        float n0 = Math.Clamp(t0, lo, hi), n1 = Math.Clamp(t1, lo, hi);
        float k = (a1 - a0) / (t1 - t0);
        float na0 = a0 + (n0 - t0) * k, na1 = a0 + (n1 - t0) * k;
        a0 = na0; a1 = na1; t0 = n0; t1 = n1;
    }

    Texture2D Upload(ETexture t)
    {
        fixed (uint* px = t.ReadPixels(ref unpacked))
        {
            var img = new Raylib_cs.Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img); // copies the pixels to the GPU
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            if (t.repeat) Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public static RColor C(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public void Dispose()
    {
        foreach (var g in uploaded) Raylib.UnloadTexture(g.tex);
        uploaded.Clear();
        atlas.Dispose();
        if (hasTarget) { Raylib.UnloadRenderTexture(target); hasTarget = false; }
        if (meshesReady)
        {
            Raylib.UnloadMesh(sphere); Raylib.UnloadMesh(cube); Raylib.UnloadMesh(cylinder); Raylib.UnloadMesh(plane);
            if (litValid) Raylib.UnloadShader(litShader);
            foreach (var prog in (ReadOnlySpan<RoundProgram>)[ballBody, ballEdge, stemBody, stemEdge])
                if (prog.valid) Raylib.UnloadShader(prog.shader);
            if (Raylib.IsShaderValid(woodFinish.shader)) Raylib.UnloadShader(woodFinish.shader);
            if (Raylib.IsShaderValid(pictureFinish.shader)) Raylib.UnloadShader(pictureFinish.shader);
            FreeSolids();
            FreeRings();
            meshesReady = false;
        }
    }

    const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFs = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            // a mesh without vertex colours reads white from them (raylib's default), the solids' mesh white from colDiffuse
            vec4 albedo = colDiffuse * fragColor;
            float d = max(dot(normalize(fragNormal), -normalize(lightDir)), 0.0);
            vec3 lit = albedo.rgb * (ambient + (1.0 - ambient) * d * lightColor);
            finalColor = vec4(lit, albedo.a);
        }
        """;

    /// <summary>A finished box: its corner in the box's own frame in world units (the unit cube times the scale), its
    /// half size and axes, and where it is in the world.</summary>
    const string FinishVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragLocal;
        out vec3 fragWorld;
        flat out vec3 fragNormal;
        flat out vec3 fragHalf;
        flat out vec3 axisX;
        flat out vec3 axisY;
        flat out vec3 axisZ;
        void main()
        {
            vec3 s = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            axisX = matModel[0].xyz / s.x;
            axisY = matModel[1].xyz / s.y;
            axisZ = matModel[2].xyz / s.z;
            fragHalf = 0.5 * s;
            fragLocal = vertexPosition * s;
            fragNormal = vertexNormal;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A finished box's pixel: its edges rounded over <c>bevel</c> (the normal turns out toward the edge), then
    /// wood (rings and streaks along the grain, boards with a seam between them, each a little lighter or darker) or the
    /// picture (paled by <c>lift</c> toward the box's colour, shaded where it meets the box's sides and bottom), lit with a soft sheen.</summary>
    const string FinishFs = """
        in vec3 fragLocal;
        in vec3 fragWorld;
        flat in vec3 fragNormal;
        flat in vec3 fragHalf;
        flat in vec3 axisX;
        flat in vec3 axisY;
        flat in vec3 axisZ;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 camPos;
        uniform float finish;
        uniform float bevel;
        uniform float plank;
        uniform float tileScale;
        uniform float lift;
        out vec4 finalColor;
        float hash(float x) { return fract(sin(x * 127.1 + 17.3) * 43758.5453); }
        void main()
        {
            vec3 p = fragLocal;
            vec3 n = fragNormal;
            vec3 an = abs(n);
            // the face's two axes, and how far the pixel is from each of its four edges
            vec3 across = an.x > 0.5 ? vec3(0.0, 1.0, 1.0) : an.y > 0.5 ? vec3(1.0, 0.0, 1.0) : vec3(1.0, 1.0, 0.0);
            vec3 d = mix(vec3(1e6), fragHalf - abs(p), across);
            float e = min(d.x, min(d.y, d.z));
            vec3 out_ = d.x <= e ? vec3(sign(p.x), 0.0, 0.0) : d.y <= e ? vec3(0.0, sign(p.y), 0.0) : vec3(0.0, 0.0, sign(p.z));
            vec3 nl = n;
            if (bevel > 0.0 && e < bevel) nl = normalize(n + out_ * (1.0 - e / bevel) * 1.2);
            vec3 wn = normalize(axisX * nl.x + axisY * nl.y + axisZ * nl.z);
            vec3 albedo = colDiffuse.rgb;
            float sheen = 0.0;
        #ifdef PICTURE
            {
                vec3 pic = texture(texture0, vec2(p.x, -p.y) * tileScale).rgb;
                pic = mix(pic, albedo, lift); // the box's colour is the paper the picture is paled toward
                float side = fragHalf.x - abs(p.x), below = p.y + fragHalf.y;
                float shade = mix(0.6, 1.0, smoothstep(0.0, 0.8, min(side, below * 1.4)));
                albedo = pic * shade;
            }
        #else
            {
                // the grain runs along x or y; the board's face lies across it
                float along = finish < 1.5 ? p.x : p.y;
                vec2 cut = finish < 1.5 ? p.yz : p.xz;
                float r = length(cut - vec2(1.7, -2.9));
                float wobble = sin(along * 1.7 + r * 2.0);
                float ring = fract(r * 6.0 + 0.45 * wobble);
                float band = smoothstep(0.0, 0.18, ring) * (1.0 - smoothstep(0.55, 1.0, ring));
                float streak = sin((cut.x + cut.y) * 150.0 + 3.0 * wobble);
                float k = 0.9 + 0.1 * band + 0.04 * streak;
                if (plank > 0.0)
                {
                    // boards across the face: the coordinate across the grain that lies in this face
                    float c = finish < 1.5 ? (an.y > 0.5 ? p.z : p.y) : (an.x > 0.5 ? p.z : p.x);
                    float b = c / plank;
                    float seam = abs(fract(b) - 0.5) * plank; // half a board at the seam, 0 in a board's middle
                    k *= 0.92 + 0.16 * hash(floor(b));
                    k *= mix(1.0, 0.55, smoothstep(0.5 * plank - 0.02, 0.5 * plank - 0.006, seam)); // dark at the seam
                }
                if (e < 0.012) k *= 0.8; // a dark line where two faces meet
                albedo *= k;
                sheen = 0.22;
            }
        #endif
            vec3 l = -normalize(lightDir);
            float diff = max(dot(wn, l), 0.0);
            vec3 lit = albedo * (ambient + (1.0 - ambient) * diff * lightColor);
        #ifndef PICTURE
            vec3 h = normalize(l + normalize(camPos - fragWorld));
            lit += sheen * pow(max(dot(wn, h), 0.0), 24.0) * lightColor;
        #endif
            finalColor = vec4(lit, 1.0);
        }
        """;

    /// <summary>What the vertex stages of balls, stems and balls' edge rings share: the corners' inputs, the camera, what
    /// they hand the fragment stage, and the radius at which sight lines from the eye <c>d</c> away graze a sphere of
    /// radius <c>r</c>, measured in the plane through its centre facing the eye.</summary>
    const string RoundCommonVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 camPos;
        uniform vec3 camFwd;
        uniform vec3 camUp;
        uniform float ortho;
        uniform float pixel;
        out vec3 fragWorld;
        flat out vec3 fragCenter;
        flat out vec3 fragAxis;
        flat out float fragRadius;
        flat out vec4 fragColor;
        float GrazingRadius(float r, float d)
        {
            return r * d / sqrt(max(d * d - r * r, 1e-6));
        }
        """;

    /// <summary>A ball's or stem's quad: the four corners arrive at the centre with their corner (the signs) and the radius
    /// (the size) in the texture coordinates with a stem's half length (plus one; a ball's is none), a stem's axis in the
    /// normal. Under perspective the
    /// square faces the eye and is as large as the cone of sight lines that graze the shape's bounding sphere where it
    /// crosses the centre; under an orthographic camera it is the sphere's own size; either way <c>margin</c> pixels more
    /// (a stem's, for its outline's smoothed edge: a ball's edge has a ring of its own).</summary>
    const string BallVs = RoundCommonVs + """
        in vec3 vertexNormal;
        uniform float margin;
        void main()
        {
            vec3 c = vertexPosition;
            float r = abs(vertexTexCoord.x);
            vec2 corner = sign(vertexTexCoord);
            float len = abs(vertexTexCoord.y) - 1.0;
            float reach = sqrt(r * r + len * len);
            vec3 axis = camFwd;
            float extent = reach + margin * pixel;
            if (ortho < 0.5)
            {
                vec3 to = c - camPos;
                float d = length(to);
                axis = to / d;
                extent = GrazingRadius(reach, d) + margin * pixel * d;
            }
            vec3 right = normalize(cross(camUp, axis));
            vec3 up = cross(axis, right);
            vec3 p = c + (right * corner.x + up * corner.y) * extent;
            fragWorld = p;
            fragCenter = c;
            fragAxis = normalize(vertexNormal) * len;
            fragRadius = r;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>A corner of a ball's edge ring: at the centre with the radius and its place on the ring (piece k of eight
    /// times two, plus one on the outer side) in the texture coordinates. The ring lies in the plane through the centre
    /// facing the eye, from a pixel inside the outline there to a pixel outside it (the outer side's corners are
    /// further out, so that its straight pieces clear the circle).</summary>
    const string BallRingVs = RoundCommonVs + """
        void main()
        {
            vec3 c = vertexPosition;
            float r = vertexTexCoord.x;
            float k = floor(vertexTexCoord.y * 0.5 + 0.25);
            bool outer = vertexTexCoord.y - 2.0 * k > 0.5;
            vec3 axis = camFwd;
            float rho = r, px = pixel;
            if (ortho < 0.5)
            {
                vec3 to = c - camPos;
                float d = length(to);
                axis = to / d;
                rho = GrazingRadius(r, d);
                px = pixel * d;
            }
            float reach = outer ? (rho + px) * 1.0823922 : max(rho - px, 0.0);
            float a = (k + 0.5) * 0.78539816;
            vec3 right = normalize(cross(camUp, axis));
            vec3 up = cross(axis, right);
            vec3 p = c + (right * cos(a) + up * sin(a)) * reach;
            fragWorld = p;
            fragCenter = c;
            fragAxis = vec3(0.0);
            fragRadius = r;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>What the bodies and edges of balls and stems share: the pixel's sight line (<c>ro</c> + t <c>rd</c>) and the
    /// lighting (<c>toLight</c> is the unit vector toward the light).</summary>
    const string RoundCommonFs = """
        #version 330
        in vec3 fragWorld;
        flat in vec3 fragCenter;
        flat in vec3 fragAxis;
        flat in float fragRadius;
        flat in vec4 fragColor;
        uniform mat4 mvp;
        uniform vec3 camPos;
        uniform vec3 camFwd;
        uniform float ortho;
        uniform float pixel;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        vec3 ro, rd;
        void sight()
        {
            ro = ortho > 0.5 ? fragWorld : camPos;
            rd = ortho > 0.5 ? camFwd : normalize(fragWorld - camPos);
        }
        vec3 lit(vec3 n)
        {
            float d = max(dot(n, toLight), 0.0);
            return fragColor.rgb * (ambient + (1.0 - ambient) * d * lightColor);
        }
        """;

    /// <summary>A body's depth: that of the point where its sight line meets it.</summary>
    const string RoundDepthFs = """
        void depthAt(float t)
        {
            vec4 clip = mvp * vec4(ro + rd * t, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
        }
        """;

    /// <summary>A ball's body: the sight line meets the sphere (or the pixel is outside the outline, or within
    /// <c>inner</c> pixels of it and left for the edge), lit as the lit shader lights a mesh, at the depth of the point
    /// it meets. The distance to the outline is measured where the line passes nearest the centre, in pixels there.</summary>
    const string BallFs = RoundCommonFs + RoundDepthFs + """
        uniform float inner;
        void main()
        {
            sight();
            vec3 oc = ro - fragCenter;
            float b = dot(oc, rd);
            float rr = fragRadius * fragRadius;
            float h = b * b - dot(oc, oc) + rr;
            if (h < 0.0) discard;
            float px = ortho > 0.5 ? pixel : -b * pixel;
            if (fragRadius - sqrt(rr - h) < inner * px) discard;
            float t = -b - sqrt(h);
            finalColor = vec4(lit((oc + rd * t) / fragRadius), fragColor.a);
            depthAt(t);
        }
        """;

    /// <summary>A ball's edge: the pixels within half a pixel of the outline, lit as the outline is and as opaque as the
    /// part of the pixel the ball covers. It writes no depth (so what is already nearer rejects it early).</summary>
    const string BallEdgeFs = RoundCommonFs + """
        void main()
        {
            sight();
            vec3 oc = ro - fragCenter;
            float b = dot(oc, rd);
            vec3 q = oc - rd * b;
            float dq = length(q);
            float d = (dq - fragRadius) / (ortho > 0.5 ? pixel : -b * pixel);
            if (d <= -0.5 || d >= 0.5) discard;
            finalColor = vec4(lit(q / max(dq, 1e-6)), fragColor.a * (0.5 - d));
        }
        """;

    /// <summary>A stem's signed distance to its outline in pixels, measured where the sight line passes nearest the
    /// centre (outward positive); <c>rim</c> is the outward normal there.</summary>
    const string StemOutlineFs = RoundCommonFs + """
        float outline(out vec3 rim)
        {
            float tc = dot(fragCenter - ro, rd);
            vec3 q = ro + rd * tc - fragCenter;
            float len = length(fragAxis);
            vec3 a = fragAxis / len;
            float y = dot(q, a);
            vec3 radial = q - a * y;
            float lr = length(radial);
            vec2 e = vec2(lr - fragRadius, abs(y) - len);
            rim = e.x > e.y ? radial / max(lr, 1e-6) : a * sign(y);
            float dist = min(max(e.x, e.y), 0.0) + length(max(e, 0.0));
            return dist / (ortho > 0.5 ? pixel : pixel * tc);
        }
        """;

    /// <summary>A stem's body: the sight line meets the capped cylinder (its side first, then the cap the side's hit lies
    /// beyond), lit and given depth as a ball's is.</summary>
    const string StemFs = StemOutlineFs + RoundDepthFs + """
        uniform float inner;
        void main()
        {
            sight();
            vec3 rim;
            if (outline(rim) > -inner) discard;
            vec3 ba = 2.0 * fragAxis, oc = ro - (fragCenter - fragAxis);
            float baba = dot(ba, ba), bard = dot(ba, rd), baoc = dot(ba, oc);
            float k2 = baba - bard * bard;
            float k1 = baba * dot(oc, rd) - baoc * bard;
            float k0 = baba * dot(oc, oc) - baoc * baoc - fragRadius * fragRadius * baba;
            float h = k1 * k1 - k2 * k0;
            if (h < 0.0) discard;
            h = sqrt(h);
            float t = (-k1 - h) / k2;
            float y = baoc + t * bard;
            vec3 n;
            if (y > 0.0 && y < baba) n = (oc + rd * t - ba * y / baba) / fragRadius;
            else
            {
                t = ((y < 0.0 ? 0.0 : baba) - baoc) / bard;
                if (abs(k1 + k2 * t) >= h) discard;
                n = ba * sign(y) / sqrt(baba);
            }
            finalColor = vec4(lit(n), fragColor.a);
            depthAt(t);
        }
        """;

    /// <summary>A stem's edge, as a ball's.</summary>
    const string StemEdgeFs = StemOutlineFs + """
        void main()
        {
            sight();
            vec3 rim;
            float d = outline(rim);
            if (d <= -0.5 || d >= 0.5) discard;
            finalColor = vec4(lit(rim), fragColor.a * (0.5 - d));
        }
        """;
}
