using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Novaspire.Rendering;

/// <summary>
/// Draws the engine's render lists with raylib into a picture of the game's resolution: lit primitives in draw
/// order (each higher order on top of the lower ones), line renderers as camera-facing ribbons, particles as
/// additive soft sprites, a bloom from the bright self-lit parts of that picture, 3D texts, then the overlay (text elements, bars,
/// input fields and the immediate-mode GUI). The engine's axes are left-handed (+x right, +z up the screen seen
/// from above); raylib's are right-handed, so every world position is mirrored in x on the way in.
/// </summary>
internal sealed unsafe class SceneRenderer : IFrameRenderer, IDisposable
{
    private const int RL_QUADS = 0x0007;
    private const int RL_CULL_FACE_FRONT = 0, RL_CULL_FACE_BACK = 1;
    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_CONSTANT_ALPHA = 0x8003, GL_FUNC_ADD = 0x8006;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>
    /// How much each pixel of the main pass glows is kept in the picture's alpha, as a fraction of this: each draw
    /// sets its weight as the blend constant, and the alpha channel blends it like the colour (over for what is
    /// blended, added for what adds light), so an opaque body without glow hides the glow of what lies behind it.
    /// The glow is then taken from the picture itself, at a quarter of its size, instead of from a second draw of
    /// the world.
    /// </summary>
    internal const float GlowWeightMax = 4f;
    // The weights below match the look of the separate glow pass they replace: the glow's light relative to the
    // light of the same thing in the picture (a wider or brighter glow pass draw is a larger weight).
    private const float MeshGlow = 0.85f, LightningGlow = 1f, RibbonGlow = 2f, SparkGlow = 1.2f,
        SoftParticleGlow = 0.6f, FlareGlow = 3.4f;

    private readonly ShapeMeshes _meshes = new();
    private readonly TextDrawer _text = new();
    private readonly Shader _lit;
    private readonly Shader _glowShader;
    private readonly int _locGlowStep, _locGlowTexel, _locGlowWeights;
    /// <summary>The lit shader of <see cref="_batch"/> (colour and glow per vertex).</summary>
    private readonly Shader _litBatch;
    /// <summary>The scene's lights as each of the two lit shaders takes them.</summary>
    private readonly LitLights _litLights, _batchLights;
    /// <summary>The opaque solids of the current draw order, drawn together (see <see cref="MeshBatch"/>); null
    /// where the GL cannot keep its buffers (each mesh is then drawn by itself).</summary>
    private readonly MeshBatch? _batch;
    private readonly Shader _bright;
    private readonly int _locBrightGain, _locBrightTexel;
    /// <summary>Whether this frame's main pass keeps the glow weights in the picture's alpha.</summary>
    private bool _weighted;
    /// <summary>The blend constant's alpha now set (-1: not known).</summary>
    private float _weight = -1f;
    /// <summary>
    /// What shows faintly in the picture but glows in full: translucent self-lit meshes (a fading shock-wave ring)
    /// and ribbons (beams), whose glow is wider than they are, of draw order 0 and above. Their glow is drawn by itself into the glow's source
    /// at its quarter size; they are few, and cost next to nothing there. Opaque bodies without glow of a higher
    /// draw order than one of them (the HUD's plates, nearly opaque) are listed too, to be drawn black over the glows
    /// below them.
    /// </summary>
    private Renderer?[] _glowOwn = new Renderer?[64];
    /// <summary>Per entry of <see cref="_glowOwn"/>: a sun's corona (its texture's soft edge would glow only faintly
    /// from the picture, the weight fading with it), not the mesh itself.</summary>
    private bool[] _glowOwnHalo = new bool[64];
    private int _glowOwnCount;
    /// <summary>The lowest draw order in <see cref="_glowOwn"/> so far (int.MaxValue: none).</summary>
    private int _glowOwnOrder;
    private readonly PostEffectTable _effects;
    private readonly NamedTextures _textures = new();
    private readonly SurfaceShaders _surfaces;
    private readonly PostEffectTable.Effect[] _chain = new PostEffectTable.Effect[PostEffectTable.MaxChain];
    private readonly Novaspire.Engine.Material?[] _chainMaterials = new Novaspire.Engine.Material?[PostEffectTable.MaxChain];
    private float _time;
    private RenderTexture2D _post;
    private Raylib_cs.Material _material;
    private readonly int _locPointLimit;
    /// <summary>Point lights lit this frame (the first ones in <see cref="_pointPos"/>).</summary>
    private int _pointCount;
    private readonly int _locGlow, _locGlowPass;
    private const int MaxPointLights = 4;
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[MaxPointLights];
    /// <summary>The particles' soft dot as a texture: bound while they are drawn, read only where the particle shader
    /// did not compile (raylib's default one is then used).</summary>
    private readonly Texture2D _dot;
    /// <summary>Draws the soft dot of <see cref="_dot"/> without reading it (see <see cref="Shaders.ParticleFragment"/>).</summary>
    private readonly Shader _particle;
    /// <summary>A star: a hard round core inside a faint halo (the soft dot would read as blur at 4 pixels); its colour
    /// premultiplied by its alpha, so that the sprite's own alpha is free to carry its glow.</summary>
    private readonly Texture2D _star;
    /// <summary>Whether a batch of star sprites is open (see <see cref="DrawStarSprite"/>).</summary>
    private bool _starBatch;
    /// <summary>Small background spheres are drawn as sprites when they cover fewer pixels than this.</summary>
    private const float StarSpritePixels = 16f;
    /// <summary>The picture; the glow's source at a quarter of its size; its tight and wide blurs.</summary>
    private RenderTexture2D _scene, _glow, _glowB;
    /// <summary>The 3D pass at twice the picture's size, averaged down into the picture: smooth edges without MSAA
    /// (raylib's render textures have none).</summary>
    private RenderTexture2D _super;
    private int _superFactor;
    /// <summary>The glow's source texture is the picture's size divided by this.</summary>
    private const int GlowDivisor = 4;
    private int _width, _height;

    // Per-frame work lists, reused.
    private long[] _keys = new long[1024];
    // A kept comparison: the native program's default comparer path makes a new delegate per sort.
    private static readonly Comparison<long> Ascending = static (x, y) => x.CompareTo(y);
    private Renderer[] _items = new Renderer[1024];
    private int _count;

    private Camera? _camera;
    private Camera3D _cam3;
    private Vector3 _camRight, _camUp, _camForward, _camPos;
    /// <summary>Picture pixels covered by one world unit at depth 1 (divide by the depth for others).</summary>
    private float _pixelsPerUnitAtOne;
    private readonly List<Light> _lights = new(16);

    /// <summary>Bloom strength (0 turns the glow off).</summary>
    public float bloom = 1.0f;

    /// <summary>
    /// Asked by the window for its frames: when the window is the picture's size, the finishing pass, the 3D texts
    /// and the overlay are drawn straight into the window's back buffer instead of into the picture and then copied
    /// there (on software GL the copy costs as much as a full-screen pass, and the window needs no clearing).
    /// Off for anyone else who shows the picture later (a replay that may stand paused).
    /// </summary>
    public bool drawIntoWindow
    {
        get => _drawIntoWindow;
        set
        {
            _drawIntoWindow = value;
            if (!value) _inWindow = false;
        }
    }
    private bool _drawIntoWindow;
    /// <summary>Whether this frame's finished picture is in the window's back buffer, not in <see cref="picture"/>.</summary>
    private bool _inWindow;
    public bool pictureInWindow => _inWindow;

    /// <summary>Whether the 3D pass is supersampled. Off on software GL (four times the fill on the processor) unless
    /// the picture matters more than the frame rate (a screenshot).</summary>
    private readonly bool _supersample;

    /// <summary>
    /// Whether the 3D pass is handed to the GL in parts (software GL). llvmpipe bins a target's draws on this thread
    /// and rasterises them on its own threads only when they are handed over (a flush, or the next target): drawn in
    /// one piece, its threads wait while the whole world is issued and this thread waits while they fill it. Handed
    /// over after the backdrop and after the particles, each part fills while the next is issued. Every handover is a
    /// round of the rasteriser's threads; more parts than these two measured slower.
    /// </summary>
    private readonly bool _handOverParts;

    /// <summary>
    /// Whether the glow's source is taken ahead (software GL, not a screenshot): once a frame is shown, from that
    /// frame's picture, for the next frame to blur and add. On llvmpipe a pass that reads a target drawn by work not
    /// yet filled waits for all of it, so taken in its own frame the glow cost two such waits (the source for the
    /// picture, the blur for the source) before the finishing pass could even be issued. Taken ahead, its source
    /// fills while this thread runs the next frame's update and sorts its renderers, and its blur while the next
    /// picture is issued. A frame's glow is then that of the frame before, 1/60 s behind: a fast shot's halo trails
    /// it by one frame's flight. A frame that does not follow its source (the first, one after frames not drawn, a
    /// new camera or size) takes its own, as before.
    /// </summary>
    private readonly bool _glowAhead;
    private readonly GlowAhead _ahead = new();
    /// <summary>The texture the last frame's 3D pass was drawn in (the finishing pass may draw into the other one
    /// and swap them): the glow's source taken ahead reads it.</summary>
    private RenderTexture2D _drawnPicture;

    public SceneRenderer(int width, int height, bool preferQuality = false)
    {
        NativeBits.LoadGl();
        bool software = NativeBits.IsSoftwareGl();
        _supersample = preferQuality || !software;
        _handOverParts = software;
        _glowAhead = software && !preferQuality;
        if (!_supersample) Log.Info("software GL: the 3D pass is not supersampled");
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _bright = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BrightFragment);
        _locBrightGain = Raylib.GetShaderLocation(_bright, "gain");
        _locBrightTexel = Raylib.GetShaderLocation(_bright, "texel");
        _glowShader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.GlowFragment);
        _locGlowStep = Raylib.GetShaderLocation(_glowShader, "step");
        _locGlowTexel = Raylib.GetShaderLocation(_glowShader, "texel");
        _locGlowWeights = Raylib.GetShaderLocation(_glowShader, "weights");
        _litLights = new LitLights(_lit);
        _locGlow = Raylib.GetShaderLocation(_lit, "glow");
        _locGlowPass = Raylib.GetShaderLocation(_lit, "glowPass");
        _locPointLimit = Raylib.GetShaderLocation(_lit, "pointLimit");
        _litBatch = Raylib.LoadShaderFromMemory(Shaders.LitBatchVertex, Shaders.LitBatchFragment);
        _batchLights = new LitLights(_litBatch);
        if (Raylib.IsShaderValid(_litBatch))
        {
            _batch = new MeshBatch();
            if (!_batch.Upload(_litBatch))
            {
                Log.Warning("no buffers for batched meshes: each is drawn by itself");
                _batch.Dispose();
                _batch = null;
            }
        }
        _effects = new PostEffectTable();
        _surfaces = new SurfaceShaders();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        _particle = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.ParticleFragment);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref _dot);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _star = MakeStarTexture(32);
        Resize(width, height);
    }

    private static Texture2D MakeStarTexture(int n)
    {
        var img = Raylib.GenImageColor(n, n, new RlColor(255, 255, 255, 0));
        float h = n * 0.5f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float r = MathF.Sqrt((x + 0.5f - h) * (x + 0.5f - h) + (y + 0.5f - h) * (y + 0.5f - h)) / h;
            float core = Math.Clamp((0.62f - r) / 0.18f, 0f, 1f);
            float halo = r < 1f ? 0.3f * (1f - r) * (1f - r) : 0f;
            int a = (int)(Math.Clamp(MathF.Max(core, halo), 0f, 1f) * 255f);
            Raylib.ImageDrawPixel(ref img, x, y, new RlColor(a, a, a, a));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public RenderTexture2D picture => _scene;
    public int width => _width;
    public int height => _height;

    private void Resize(int w, int h)
    {
        if (w == _width && h == _height) return;
        _ahead.Reset();
        if (_width > 0)
        {
            Raylib.UnloadRenderTexture(_scene);
            if (_superFactor > 1) Raylib.UnloadRenderTexture(_super);
            Raylib.UnloadRenderTexture(_glow);
            Raylib.UnloadRenderTexture(_glowB);
            Raylib.UnloadRenderTexture(_post);
        }
        _width = w;
        _height = h;
        _scene = Raylib.LoadRenderTexture(w, h);
        _superFactor = _supersample && w * h <= 1200 * 2200 ? 2 : 1;
        // At factor 1 the 3D pass draws straight into the picture: no second texture, no full-screen copy.
        if (_superFactor > 1)
        {
            _super = Raylib.LoadRenderTexture(w * _superFactor, h * _superFactor);
            Raylib.SetTextureFilter(_super.Texture, TextureFilter.Bilinear);
        }
        // The picture and its finished copy are read texel for texel (nearest is exact there and cheaper on software
        // GL); a scaled presentation asks for bilinear while it draws.
        _post = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_post.Texture, TextureFilter.Point);
        // The glow's source and its blurs at a quarter of the picture's size.
        _glow = Raylib.LoadRenderTexture(Math.Max(1, w / GlowDivisor), Math.Max(1, h / GlowDivisor));
        _glowB = Raylib.LoadRenderTexture(Math.Max(1, w / GlowDivisor), Math.Max(1, h / GlowDivisor));
        Raylib.SetTextureFilter(_glowB.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Point);
        Raylib.SetTextureFilter(_glow.Texture, TextureFilter.Bilinear);
    }

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static RlColor ToRl(Color c, float alphaScale = 1f) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a * alphaScale, 0f, 1f) * 255f + 0.5f));

    // ---- The scene ----

    public void RenderScene(World world)
    {
        Resize(Math.Max(1, world.screen.width), Math.Max(1, world.screen.height));
        _time = world.time.time;
        _camera = Camera.main;
        var bg = _camera != null ? _camera.backgroundColor : new Color(0, 0, 0);
        bool glow = _camera != null && bloom > 0f;
        _weighted = glow;
        _inWindow = false;
        long frame = world.time.frameCount;
        // The glow's source taken ahead from the picture just before this one (see _glowAhead).
        bool ahead = _ahead.Take(frame, _camera, glow);
        PhaseProbe.Mark(0, "sim");

        if (_camera != null)
        {
            SetupCamera(_camera, world);
            CollectAndSort(world);
            PhaseProbe.Mark(1, "collect");
        }
        // Its blur is issued before the picture, whose first part it fills beside.
        if (ahead) Blur();
        PhaseProbe.Mark(5, "blur");

        // The picture itself at factor 1 (the post effects swap which texture that is, so it is taken each frame).
        // With the glow on, its alpha is the glow's weight: the background gives none.
        Raylib.BeginTextureMode(_superFactor > 1 ? _super : _scene);
        Raylib.ClearBackground(ToRl(new Color(bg.r, bg.g, bg.b, glow ? 0f : 1f)));
        if (_camera != null)
        {
            Raylib.BeginMode3D(_cam3);
            Rlgl.DisableBackfaceCulling();
            _weight = -1f;
            _glowOwnCount = 0;
            _glowOwnOrder = int.MaxValue;
            BlendOver();
            DrawWorld(world);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
        Raylib.EndTextureMode();
        PhaseProbe.Mark(2, "main");
        if (_superFactor > 1)
        {
            // A copy, not a blend: the alpha is the glow's weight, not coverage.
            Raylib.BeginTextureMode(_scene);
            Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.Custom);
            Raylib.DrawTexturePro(_super.Texture, new Rectangle(0, 0, _super.Texture.Width, -_super.Texture.Height),
                new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
        }

        // The picture its glow's source is taken from, now or after the frame is shown.
        _drawnPicture = _scene;
        if (glow && !ahead)
        {
            IssueGlowSource(_scene);
            Blur();
            PhaseProbe.Mark(5, "blur");
        }
        _ahead.Drawn(frame, _camera, glow, sourceMade: glow && !ahead);
        if (_camera != null) FinishPicture(_camera, glow);
        PhaseProbe.Mark(6, "finish");

        if (!_inWindow) Raylib.BeginTextureMode(_scene);
        if (_camera != null) DrawTextMeshes(world);
        if (!_inWindow) Raylib.EndTextureMode();
        PhaseProbe.Mark(7, "text3d");
    }

    /// <summary>
    /// Called by the window once the last frame drawn is shown, before the next frame's update: on software GL, the
    /// glow's source for the next frame is issued now, from the last one's picture (see <see cref="_glowAhead"/>).
    /// </summary>
    public void FrameShown()
    {
        // (Never supersampled: that is for screenshots and real GPUs, which take their own.)
        if (!_glowAhead) return;
        if (_ahead.Shown())
        {
            IssueGlowSource(_drawnPicture);
            // Handed to the rasteriser now: a target left bound is not (its work waits for the next draw).
            NativeBits.Flush();
        }
    }

    /// <summary>The glow's source: the picture's glowing light at a quarter of its size, one pass, with the glows
    /// of <see cref="_glowOwn"/> added.</summary>
    private void IssueGlowSource(RenderTexture2D picture)
    {
        Raylib.SetShaderValue(_bright, _locBrightGain, GlowWeightMax / 4f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_bright, _locBrightTexel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        // Read with bilinear filtering here (each tap the mean of four pixels), texel for texel elsewhere.
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_glow);
        Raylib.BeginShaderMode(_bright);
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, _width, -_height),
            new Rectangle(0, 0, _glow.Texture.Width, _glow.Texture.Height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point);
        // In the same pass (on software GL every change of target is a wait for all the rasteriser's threads).
        PhaseProbe.Mark(3, "bright");
        DrawOwnGlows();
        Raylib.EndTextureMode();
        PhaseProbe.Mark(4, "ownglow");
    }

    /// <summary>
    /// The tight glow and the wide one, summed in one pass from the glow's source: the glow the finishing pass adds,
    /// in one texture. The two additive layers as they always were: the tight one at 170/255 and the wide one at
    /// 230/255 of the bloom strength. The tight blur's steps are in source texels: 2.3 times the old separable
    /// passes' spacing gives the same spread.
    /// </summary>
    private void Blur()
    {
        float k = Math.Clamp(bloom, 0f, 1f);
        var texel = new Vector2(1f / _glow.Texture.Width, 1f / _glow.Texture.Height);
        Raylib.SetShaderValue(_glowShader, _locGlowStep, texel * (0.5f * 2.3f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_glowShader, _locGlowTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_glowShader, _locGlowWeights, new Vector2(k * (170f / 255f), k * (230f / 255f)), ShaderUniformDataType.Vec2);
        GlowPass(_glow, _glowB, _glowShader);
    }

    /// <summary>
    /// The glow added and the camera's full-screen materials applied, in one pass over the picture: each material
    /// through its effect from the table, in order; a material the table has no effect for leaves the picture as
    /// it is.
    /// </summary>
    private void FinishPicture(Camera cam, bool glow)
    {
        var fx = cam.postEffects;
        int n = 0;
        for (int i = 0; i < fx.Count && n < PostEffectTable.MaxChain; i++)
        {
            var effect = _effects.Resolve(fx[i].shaderName);
            if (effect == null) continue;
            _chain[n] = effect;
            _chainMaterials[n] = fx[i];
            n++;
        }
        if (n == 0 && !glow) return;
        var pass = _effects.PassFor(_chain.AsSpan(0, n));
        if (pass == null)
        {
            n = 0;
            pass = _effects.PassFor([]);
            if (pass == null || !glow) return;
        }
        PostEffectTable.Locate(pass);
        // The sampling grid: the first material that gives one, else the picture's size.
        float rx = 0f, ry = 0f;
        for (int i = 0; i < n && rx <= 0f; i++)
        {
            rx = _chainMaterials[i]!.GetFloat("_ResX");
            ry = _chainMaterials[i]!.GetFloat("_ResY");
        }
        Raylib.SetShaderValue(pass.shader, pass.locResX, rx > 0 ? rx : _width, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(pass.shader, pass.locResY, ry > 0 ? ry : _height, ShaderUniformDataType.Float);
        // The glow's layers are summed with their strengths already (see RenderScene).
        Raylib.SetShaderValue(pass.shader, pass.locGlowWeight, glow ? 1f : 0f, ShaderUniformDataType.Float);
        for (int i = 0; i < n; i++) PostEffectTable.Bind(pass, _chain[i], _chainMaterials[i]!);

        // Into the window when it is the picture's size (every target switch before here has ended in the window's
        // framebuffer, with its projection); into the other picture texture otherwise.
        _inWindow = drawIntoWindow && WindowIsPicture();
        if (!_inWindow) Raylib.BeginTextureMode(_post);
        Raylib.BeginShaderMode(pass.shader);
        // Every pixel is written opaque: no blending (it would read the target back for nothing).
        Rlgl.DisableColorBlend();
        Raylib.SetShaderValueTexture(pass.shader, pass.locGlow, _glowB.Texture);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        if (!_inWindow)
        {
            Raylib.EndTextureMode();
            (_scene, _post) = (_post, _scene);
        }
        for (int i = 0; i < n; i++) _chainMaterials[i] = null;
    }

    private void SetupCamera(Camera cam, World world)
    {
        var t = cam.transform;
        _camPos = t.position;
        _camForward = t.forward;
        _camUp = t.up;
        _camRight = t.right;
        _pixelsPerUnitAtOne = _height / (2f * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad));
        _cam3 = new Camera3D
        {
            Position = M(_camPos),
            Target = M(_camPos + _camForward),
            Up = M(_camUp),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        // The key light: the first live directional light, else a default from the upper left.
        var lightDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        var lightColor = new Vector3(1f, 1f, 1f);
        _lights.Clear();
        var lights = world.render.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional || !l.enabled || !l.gameObject.activeInHierarchy || l.gameObject.IsDestroyed) continue;
            var d = l.transform.forward;
            // A light grazing the field from the side would leave it dark from above: keep it mostly downwards.
            d = Vector3.Normalize(new Vector3(d.X, -MathF.Max(0.6f, MathF.Abs(d.Y)), d.Z));
            lightDir = d;
            float k = Math.Clamp(l.intensity, 0.3f, 1.6f);
            lightColor = new Vector3(l.color.r, l.color.g, l.color.b) * k;
            break;
        }
        SetupPointLights(lights);
        var ld = M(lightDir);
        var vp = M(_camPos);
        _litLights.SetKeyLight(ld, lightColor, vp);
        if (_batch != null) _batchLights.SetKeyLight(ld, lightColor, vp);
    }

    /// <summary>The brightest point lights of the frame, for the lit shader (the rest light nothing).</summary>
    private void SetupPointLights(List<Light> lights)
    {
        Array.Clear(_pointPos);
        Array.Clear(_pointColor);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0.01f || l.range <= 0f) continue;
            float k = MathF.Min(l.intensity, 4f);
            // Replace the dimmest slot if this one is brighter.
            int slot = 0;
            for (int j = 1; j < MaxPointLights; j++) if (_pointColor[j].W < _pointColor[slot].W) slot = j;
            if (_pointColor[slot].W >= k) continue;
            var p = M(l.transform.position);
            _pointPos[slot] = new Vector4(p, l.range);
            _pointColor[slot] = new Vector4(l.color.r * k, l.color.g * k, l.color.b * k, k);
        }
        // The lit ones first: the shader loops over as many as there are.
        int count = 0;
        for (int i = 0; i < MaxPointLights; i++)
        {
            if (_pointColor[i].W <= 0f) continue;
            (_pointPos[count], _pointPos[i]) = (_pointPos[i], _pointPos[count]);
            (_pointColor[count], _pointColor[i]) = (_pointColor[i], _pointColor[count]);
            count++;
        }
        _pointCount = count;
        _litLights.SetPointLights(_pointPos, _pointColor, count);
        if (_batch != null) _batchLights.SetPointLights(_pointPos, _pointColor, count);
    }

    /// <summary>Where a lit shader takes the key light, the eye and the point lights.</summary>
    private readonly struct LitLights(Shader shader)
    {
        private readonly Shader _shader = shader;
        private readonly int _viewPos = Raylib.GetShaderLocation(shader, "viewPos"), _lightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor"), _pointPos = Raylib.GetShaderLocation(shader, "pointPos"),
            _pointColor = Raylib.GetShaderLocation(shader, "pointColor"), _pointCount = Raylib.GetShaderLocation(shader, "pointCount");

        public void SetKeyLight(Vector3 direction, Vector3 colour, Vector3 eye)
        {
            Raylib.SetShaderValue(_shader, _lightDir, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _lightColor, colour, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        }

        public void SetPointLights(Vector4[] positions, Vector4[] colours, int count)
        {
            Raylib.SetShaderValue(_shader, _pointCount, count, ShaderUniformDataType.Int);
            Raylib.SetShaderValueV<Vector4>(_shader, _pointPos, positions, ShaderUniformDataType.Vec4, positions.Length);
            Raylib.SetShaderValueV<Vector4>(_shader, _pointColor, colours, ShaderUniformDataType.Vec4, colours.Length);
        }
    }

    private void CollectAndSort(World world)
    {
        _count = 0;
        // Only the meshes on active objects (most of the scene's are switched off), in the draw list's order.
        var meshes = world.render.shownMeshes;
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = meshes[i];
            if (m.isVisible) Add(m, m.sharedMaterial.color.a < 0.999f);
        }
        var lines = world.render.lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.isVisible && l.positionCount >= 2) Add(l, true);
        }
        _keys.AsSpan(0, _count).Sort(Ascending);
    }

    private void Add(Renderer r, bool translucent)
    {
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _items, _count * 2);
        }
        _items[_count] = r;
        _keys[_count] = SortKey(r.drawOrder, translucent, _count);
        _count++;
    }

    /// <summary>
    /// Order, then solids before translucent things, then registration order (stable). The order is offset into
    /// 30 bits so that, shifted over the 33 low bits, the key stays positive for every order a scene uses.
    /// </summary>
    internal static long SortKey(int drawOrder, bool translucent, int index)
    {
        long order = Math.Clamp((long)drawOrder, -(1L << 28), (1L << 28) - 1) + (1L << 28);
        return (order << 33) | ((translucent ? 1L : 0L) << 32) | (uint)index;
    }

    /// <param name="halo">A corona: it leaves the covers alone (it is the background's, and whatever passes over
    /// the sun would need covering).</param>
    private void AddOwnGlow(Renderer r, bool halo = false)
    {
        if (!_weighted) return;
        if (_glowOwnCount == _glowOwn.Length)
        {
            Array.Resize(ref _glowOwn, _glowOwnCount * 2);
            Array.Resize(ref _glowOwnHalo, _glowOwnCount * 2);
        }
        _glowOwnHalo[_glowOwnCount] = halo;
        _glowOwn[_glowOwnCount++] = r;
        if (!halo) _glowOwnOrder = Math.Min(_glowOwnOrder, r.drawOrder);
    }

    /// <summary>The glows of <see cref="_glowOwn"/>, added to the glow's source, the target now drawn (over
    /// everything: they are the translucent top layers of the picture).</summary>
    private void DrawOwnGlows()
    {
        if (_glowOwnCount == 0) return;
        Raylib.BeginMode3D(_cam3);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Raylib.SetShaderValue(_lit, _locGlowPass, 1f, ShaderUniformDataType.Float);
        for (int i = 0; i < _glowOwnCount; i++)
        {
            if (_glowOwnHalo[i] && _glowOwn[i] is MeshRenderer sun)
            {
                if (sun.sharedMaterial.GetTexture(Game.Control.MaterialProps._Illum) is string illum) DrawHalo(sun, illum, glowForm: true);
            }
            else if (_glowOwn[i] is MeshRenderer m)
            {
                // A cover replaces what is there (black, opaque); a glow adds.
                bool cover = m.sharedMaterial.glow <= 0.01f;
                Rlgl.SetBlendMode(cover ? BlendMode.Alpha : BlendMode.Additive);
                DrawMeshGlow(m, cover);
            }
            else if (_glowOwn[i] is LineRenderer l)
            {
                Rlgl.SetBlendMode(BlendMode.Additive);
                DrawLineGlow(l);
            }
            _glowOwn[i] = null;
        }
        _glowOwnCount = 0;
        Raylib.SetShaderValue(_lit, _locGlowPass, 0f, ShaderUniformDataType.Float);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    /// <summary>A translucent self-lit mesh's glow: its colour times its glow, in full whatever its alpha; or a
    /// cover, in black.</summary>
    private void DrawMeshGlow(MeshRenderer m, bool cover)
    {
        var mat = m.sharedMaterial;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = cover ? new RlColor(0, 0, 0, 255) : ToRl(mat.color with { a = 1f });
        Raylib.SetShaderValue(_lit, _locGlow, Math.Clamp(mat.glow, 0f, 2f), ShaderUniformDataType.Float);
        // The glow's source is a quarter the size: the same mesh covers a quarter of the pixels there.
        var mesh = _meshes.For(m.shape, PixelsAcross(m.transform) / GlowDivisor).gpu;
        Raylib.DrawMesh(mesh, _material, ModelMatrix(m.transform));
    }

    /// <summary>A mesh's model matrix for raylib: mirrored into its axes, transposed.</summary>
    private static Matrix4x4 ModelMatrix(Novaspire.Engine.Transform t) => Matrix4x4.Transpose(WorldMatrix(t));

    /// <summary>A mesh's place in raylib's world (row vectors): scaled, turned, moved, mirrored into its axes.</summary>
    private static Matrix4x4 WorldMatrix(Novaspire.Engine.Transform t)
        => Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position) * Mirror;

    /// <summary>About how many pixels of the picture a mesh spans (its largest scale at its depth): picks its mesh's detail.</summary>
    private float PixelsAcross(Novaspire.Engine.Transform t)
    {
        var scale = t.lossyScale;
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float depth = MathF.Max(0.1f, Vector3.Dot(t.position - _camPos, _camForward));
        return size * _pixelsPerUnitAtOne / depth;
    }

    /// <summary>A ribbon's glow: 2.2 times as wide, its colour times its glow.</summary>
    private void DrawLineGlow(LineRenderer l)
    {
        if (l.positions.Length < 2) return;
        float glow = MathF.Max(l.sharedMaterial.glow, 0.8f);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RL_QUADS);
        Ribbon(l, 2.2f, 0f, glow);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    // ---- Blending in the main pass: the colour as usual, the alpha the glow's weight (see GlowWeightMax) ----

    /// <summary>Blended over what is there; the weight too.</summary>
    private void BlendOver()
    {
        if (!_weighted) { Rlgl.SetBlendMode(BlendMode.Alpha); return; }
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_CONSTANT_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Light added to what is there; the weight too.</summary>
    private void BlendAdd()
    {
        if (!_weighted) { Rlgl.SetBlendMode(BlendMode.Additive); return; }
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE, GL_CONSTANT_ALPHA, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Premultiplied light added (the star sprites): the vertex alpha is the weight, sprite by sprite.</summary>
    private static void BlendAddPremultiplied()
    {
        Rlgl.SetBlendFactorsSeparate(GL_ONE, GL_ONE, GL_ONE, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>A glow weight as the picture's alpha keeps it.</summary>
    private static byte WeightByte(float w) => (byte)MathF.Round(Math.Clamp(w / GlowWeightMax, 0f, 1f) * 255f);

    /// <summary>The glow weight of what is drawn next; what is batched is drawn first when it changes.</summary>
    private void Weight(float w)
    {
        if (!_weighted) return;
        float a = WeightByte(w) / 255f;
        if (a == _weight) return;
        Rlgl.DrawRenderBatchActive();
        NativeBits.BlendConstantAlpha(a);
        _weight = a;
    }

    private void DrawWorld(World world)
    {
        bool particlesDone = false;
        int prevOrder = int.MinValue;
        for (int k = 0; k < _count; k++)
        {
            var r = _items[(int)(_keys[k] & 0xFFFFFFFF)];
            int order = r.drawOrder;
            if (order != prevOrder && prevOrder != int.MinValue)
            {
                EndStars();
                DrawBatch();
                if (prevOrder < 0 && order >= 0) HandOverPart();
                // Particles belong with the ordinary (order 0 or below) scenery: under the ship and the HUD pieces.
                if (!particlesDone && order > 0)
                {
                    DrawParticles(world);
                    particlesDone = true;
                    HandOverPart();
                }
                NativeBits.ClearDepth();
            }
            prevOrder = order;
            if (r is MeshRenderer m)
            {
                if (!DrawStarSprite(m))
                {
                    EndStars();
                    if (!TryBatch(m))
                    {
                        DrawBatch();
                        DrawMesh(m);
                        if (m.sharedMaterial.GetTexture(Game.Control.MaterialProps._Illum) is string illum) DrawHalo(m, illum, glowForm: false);
                    }
                }
            }
            else if (r is LineRenderer l)
            {
                EndStars();
                DrawBatch();
                DrawLine(l);
            }
        }
        EndStars();
        DrawBatch();
        if (!particlesDone) DrawParticles(world);
    }

    /// <summary>See <see cref="_handOverParts"/>.</summary>
    private void HandOverPart()
    {
        if (_handOverParts) NativeBits.Flush();
    }

    /// <summary>
    /// A small sphere of the background (negative draw order: stars) as one textured quad in a shared batch instead
    /// of a lit mesh: at a few pixels it looks the same, and hundreds of them cost one draw call. False when the
    /// sphere is not one of those.
    /// </summary>
    private bool DrawStarSprite(MeshRenderer m)
    {
        if (m.shape != MeshShape.Sphere || m.drawOrder >= 0) return false;
        var t = m.transform;
        var scale = t.lossyScale;
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var pos = t.position;
        float depth = MathF.Max(0.1f, Vector3.Dot(pos - _camPos, _camForward));
        if (size * _pixelsPerUnitAtOne / depth >= StarSpritePixels) return false;
        var mat = m.sharedMaterial;
        var c = mat.color;
        float glow = Math.Clamp(mat.glow, 0f, 2f);
        const float k = 0.95f;
        // Premultiplied (the texture too); the alpha is the star's glow weight: a glowing star's glow was a soft
        // dot 1.6 times its size.
        c = c * ((0.6f + 0.25f * glow) * mat.color.a);
        c.a = glow > 0.01f ? 1.35f * glow / (0.6f + 0.25f * glow) / GlowWeightMax : 0f;
        if (!_starBatch)
        {
            // The sprites add light over what lies behind them: that must be drawn first.
            DrawBatch();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            BlendAddPremultiplied();
            Rlgl.SetTexture(_star.Id);
            Rlgl.Begin(RL_QUADS);
            _starBatch = true;
        }
        // The camera looks along -y, so the sphere's x and z extents are the sprite's width and height.
        var right = _camRight * (MathF.Abs(scale.X) * k);
        var up = _camUp * (MathF.Abs(scale.Z) * k);
        Rlgl.CheckRenderBatchLimit(4);
        Quad(pos - right - up, pos - right + up, pos + right + up, pos + right - up, c, c, c, c);
        return true;
    }

    /// <summary>
    /// A mesh's self-light texture ("_Illum", a sun's glow frame) as an additive quad facing the camera, about two
    /// and a half times the mesh's size: the corona round it.
    /// </summary>
    /// <param name="glowForm">Its glow (into the glow's source): the same quad at 0.8 of its colour.</param>
    private void DrawHalo(MeshRenderer m, string textureName, bool glowForm)
    {
        if (!_textures.TryGet(textureName, out var tex)) return;
        var t = m.transform;
        var scale = t.lossyScale;
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 1.3f;
        var c = m.sharedMaterial.color;
        c.a = 1f;
        if (glowForm) c = c * 0.8f;
        var pos = t.position;
        var right = _camRight * size;
        var up = _camUp * size;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (glowForm) Rlgl.SetBlendMode(BlendMode.Additive);
        else
        {
            BlendAdd();
            AddOwnGlow(m, halo: true);
            Weight(0f);
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RL_QUADS);
        Quad(pos - right - up, pos - right + up, pos + right + up, pos + right - up, c, c, c, c);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (!glowForm) BlendOver();
        Rlgl.EnableDepthMask();
    }

    private void EndStars()
    {
        if (!_starBatch) return;
        _starBatch = false;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        BlendOver();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// An opaque closed solid of the standard look goes into the batch instead of being drawn now: its place in the
    /// draw order does not matter among its kind (depth decides), and its weight replaces what is there as an
    /// opaque body's does (see <see cref="BlendOver"/>). False when it must be drawn by itself.
    /// </summary>
    private bool TryBatch(MeshRenderer m)
    {
        if (_batch == null) return false;
        var mat = m.sharedMaterial;
        var c = mat.color;
        if (c.a < 0.999f || !ShapeMeshes.IsClosed(m.shape) || mat.shaderName == Game.Scenery.CameraShaders.Lightning
            || mat.GetTexture(Game.Control.MaterialProps._Illum) != null) return false;
        float glow = Math.Clamp(mat.glow, 0f, 2f);
        float weight = glow > 0.01f ? MeshGlow * glow : 0f;
        if (weight <= 0f && m.drawOrder > _glowOwnOrder) AddOwnGlow(m);
        var t = m.transform;
        var mesh = _meshes.For(m.shape, PixelsAcross(t));
        var scale = t.lossyScale;
        var model = WorldMatrix(t);
        var colour = ToRl(c);
        // The alpha written is the weight the blend constant would have given (1 without the glow).
        colour.A = _weighted ? WeightByte(weight) : (byte)255;
        // Drawn with the front faces culled (the mirror into raylib's axes turns the winding over); a negative
        // scale turns it back, so those triangles are turned over once more.
        bool flip = scale.X * scale.Y * scale.Z < 0f;
        var eye = M(_camPos);
        int lights = LightsReaching(t, m.shape);
        if (_batch.Add(mesh, model, eye, flip, colour, glow, lights)) return true;
        DrawBatch();
        return _batch.Add(mesh, model, eye, flip, colour, glow, lights);
    }

    /// <summary>
    /// How many of the frame's point lights the lit shader loops over for a mesh: up to the last one whose reach
    /// (its range) touches the mesh's bounding sphere. A light adds nothing beyond its range, so the picture is the
    /// same; most meshes are far from every muzzle flash and explosion, and each light costs every pixel its sums.
    /// </summary>
    private int LightsReaching(Novaspire.Engine.Transform t, MeshShape shape)
    {
        if (_pointCount == 0) return 0;
        var scale = t.lossyScale;
        float radius = ShapeMeshes.BoundingRadius(shape) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return LightsReaching(_pointPos.AsSpan(0, _pointCount), M(t.position), radius);
    }

    /// <param name="lights">Each light's position and, in w, its range.</param>
    internal static int LightsReaching(ReadOnlySpan<Vector4> lights, Vector3 centre, float radius)
    {
        int n = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var p = lights[i];
            float reach = p.W + radius;
            if (Vector3.DistanceSquared(centre, new Vector3(p.X, p.Y, p.Z)) < reach * reach) n = i + 1;
        }
        return n;
    }

    /// <summary>Draws the batched solids, if any: their colour and weight replace what is there.</summary>
    private void DrawBatch()
    {
        if (_batch == null || _batch.count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GL_ONE, GL_ZERO, GL_ONE, GL_ZERO, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        Rlgl.EnableBackfaceCulling();
        _batch.Draw();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        BlendOver();
    }

    private void DrawMesh(MeshRenderer m)
    {
        var mat = m.sharedMaterial;
        var c = mat.color;
        float glow = Math.Clamp(mat.glow, 0f, 2f);
        var t = m.transform;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        Raylib.SetShaderValue(_lit, _locGlow, glow, ShaderUniformDataType.Float);
        bool translucent = c.a < 0.999f;
        if (translucent) Rlgl.DisableDepthMask();
        // A thin translucent box seen face on (the HUD's plate): its far face lies under its near one, lit the same
        // (the shader turns the normal to the eye). The near face alone, at the two layers' opacity a(2 - a), gives
        // the same picture at half the fill; the glow weight it leaves is the two layers' too.
        bool slab = translucent && m.shape == MeshShape.Cube && IsSlabFaceOn(t.lossyScale, t.rotation, _camForward);
        if (slab) _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c with { a = c.a * (2f - c.a) });
        var drawWith = _material;
        float weight = glow > 0.01f ? MeshGlow * glow : 0f;
        // A sun: its corona carries most of its glow, and the picture of its disc already holds the corona's light.
        if (weight > 0f && mat.GetTexture(Game.Control.MaterialProps._Illum) != null) weight *= 0.4f;
        // The background's (negative draw orders: nebulae) glow from the picture, boosted for their faintness: behind
        // everything, their own glow would need the whole world drawn over it again to be hidden.
        bool ownGlow = translucent && weight > 0f && m.drawOrder >= 0;
        if (translucent && m.drawOrder < 0) weight /= MathF.Max(c.a, 0.25f);
        if (mat.shaderName != "Standard" && _surfaces.TryLightning(mat, _time, out var surface))
        {
            weight = LightningGlow;
            ownGlow = false;
            surface.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
            drawWith = surface;
            slab = false;
            if (!translucent) Rlgl.DisableDepthMask();
            translucent = true;
        }
        if (ownGlow)
        {
            AddOwnGlow(m);
            weight = 0f;
        }
        else if (weight <= 0f && m.drawOrder > _glowOwnOrder) AddOwnGlow(m);
        Weight(weight);
        Raylib.SetShaderValue(_lit, _locPointLimit, LightsReaching(t, m.shape), ShaderUniformDataType.Int);
        var mesh = _meshes.For(m.shape, PixelsAcross(t), faint: translucent && c.a < ShapeMeshes.FaintAlpha).gpu;
        // An opaque solid's inner faces never show: culled, they cost neither setup nor fill. The mirror into
        // raylib's axes turns the winding over (and a negative scale turns it back).
        bool cull = (!translucent && ShapeMeshes.IsClosed(m.shape)) || slab;
        if (cull)
        {
            var scale = t.lossyScale;
            Rlgl.SetCullFace(scale.X * scale.Y * scale.Z < 0f ? RL_CULL_FACE_BACK : RL_CULL_FACE_FRONT);
            Rlgl.EnableBackfaceCulling();
        }
        Raylib.DrawMesh(mesh, drawWith, ModelMatrix(t));
        if (cull)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        }
        if (translucent) Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Whether a box of this scale and turn is a slab seen face on: its thinnest side under a twentieth of the
    /// other two, and that side's axis along <paramref name="viewDirection"/> (within about 2.5 degrees).
    /// </summary>
    internal static bool IsSlabFaceOn(Vector3 scale, Quaternion rotation, Vector3 viewDirection)
    {
        float ax = MathF.Abs(scale.X), ay = MathF.Abs(scale.Y), az = MathF.Abs(scale.Z);
        Vector3 axis;
        float thin, other;
        if (ax <= ay && ax <= az) (axis, thin, other) = (Vector3.UnitX, ax, MathF.Min(ay, az));
        else if (ay <= az) (axis, thin, other) = (Vector3.UnitY, ay, MathF.Min(ax, az));
        else (axis, thin, other) = (Vector3.UnitZ, az, MathF.Min(ax, ay));
        if (!(thin * 20f <= other)) return false;
        return MathF.Abs(Vector3.Dot(Vector3.Transform(axis, rotation), Vector3.Normalize(viewDirection))) >= 0.999f;
    }

    /// <summary>A line renderer as a ribbon facing the camera, its width and colour blended along the points.</summary>
    private void DrawLine(LineRenderer l)
    {
        var pts = l.positions;
        int n = pts.Length;
        if (n < 2) return;
        float glow = MathF.Max(l.sharedMaterial.glow, 0.8f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Its glow is drawn by itself (see _glowOwn).
        if (l.drawOrder >= 0)
        {
            AddOwnGlow(l);
            Weight(0f);
        }
        else Weight(RibbonGlow * glow);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RL_QUADS);
        Ribbon(l, 1f, 0f, 0f);
        // A hot core down the middle: a beam reads as light, its colour at the rim.
        Ribbon(l, 0.36f, 0.8f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <param name="glow">Above 0: the glow's form (the colour times this, opaque, for adding).</param>
    private void Ribbon(LineRenderer l, float widthScale, float whiten, float glow)
    {
        var pts = l.positions;
        int n = pts.Length;
        var t = l.transform;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = l.useWorldSpace ? pts[i] : t.TransformPoint(pts[i]);
            var b = l.useWorldSpace ? pts[i + 1] : t.TransformPoint(pts[i + 1]);
            float fa = i / (float)(n - 1), fb = (i + 1) / (float)(n - 1);
            float wa = Mathf.Lerp(l.startWidth, l.endWidth, fa) * 0.5f, wb = Mathf.Lerp(l.startWidth, l.endWidth, fb) * 0.5f;
            wa *= widthScale;
            wb *= widthScale;
            var ca = Color.Lerp(l.startColor, l.endColor, fa);
            var cb = Color.Lerp(l.startColor, l.endColor, fb);
            if (whiten > 0f) { ca = Color.Lerp(ca, Color.white with { a = ca.a }, whiten); cb = Color.Lerp(cb, Color.white with { a = cb.a }, whiten); }
            if (glow > 0f) { ca = ca * glow; cb = cb * glow; ca.a = cb.a = 1f; }
            var dir = b - a;
            var side = Vector3.Cross(dir, _camForward);
            if (side.LengthSquared() < 1e-10f) side = _camRight;
            side = Vector3.Normalize(side);
            Rlgl.CheckRenderBatchLimit(4);
            Quad(a - side * wa, a + side * wa, b + side * wb, b - side * wb, ca, ca, cb, cb);
        }
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c0, Color c1, Color c2, Color c3)
    {
        Vertex(p0, c0, 0, 0);
        Vertex(p1, c1, 0, 1);
        Vertex(p2, c2, 1, 1);
        Vertex(p3, c3, 1, 0);
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4f(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(-p.X, p.Y, p.Z);
    }

    /// <summary>The emitters a frame's particles are drawn from (see <see cref="DrawParticles"/>).</summary>
    private ParticleSystem[] _liveSystems = new ParticleSystem[512];

    /// <summary>
    /// Every live particle as a soft sprite facing the camera, its colour blended over its life; then the lens
    /// flares. Emitters whose start colour is mostly transparent (alpha under 0.5: flame and smoke) are blended
    /// normally, so a dense burst keeps its orange or grey instead of adding up to white; they swell as they age.
    /// The rest (cores, sparks, trails, flashes) add light. Dim emitters (brightest channel under 0.5: smoke) give
    /// no glow. Fast particles (sparks) stretch along their flight into streaks.
    /// </summary>
    private void DrawParticles(World world)
    {
        // The emitters with grains to show, in the list's order, found once: the list holds every emitter that
        // joined the scene, most of them on inactive copies (a deactivated emitter holds no grains), and each
        // visibility test reads its object.
        var all = world.render.particles;
        if (_liveSystems.Length < all.Count) Array.Resize(ref _liveSystems, Math.Max(all.Count, _liveSystems.Length * 2));
        int live = 0;
        for (int s = 0; s < all.Count; s++)
        {
            var ps = all[s];
            if (ps.particleCount > 0 && ps.isVisible) _liveSystems[live++] = ps;
        }
        var systems = _liveSystems.AsSpan(0, live);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_particle);
        Rlgl.DisableDepthMask();
        // The blend mode first: changing it draws the batch, which forgets the texture.
        BlendOver();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(RL_QUADS);
        for (int s = 0; s < systems.Length; s++)
        {
            var ps = systems[s];
            if (!IsBlended(ps)) continue;
            // Dense flame would add up to white in the bloom: it glows less than a lone spark or core.
            ParticleWeight(IsDim(ps) ? 0f : SoftParticleGlow);
            EmitParticles(ps, blended: true);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        BlendAdd();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(RL_QUADS);
        // Added light is the same in any order: the glowing ones, then the dim ones (no glow), then the flares.
        for (int dim = 0; dim < 2; dim++)
        {
            ParticleWeight(dim == 0 ? SparkGlow : 0f);
            for (int s = 0; s < systems.Length; s++)
            {
                var ps = systems[s];
                if (IsBlended(ps) || IsDim(ps) != (dim == 1)) continue;
                EmitParticles(ps, blended: false);
            }
        }
        // Their glow was a halo nearly twice as wide.
        ParticleWeight(FlareGlow);
        // Lens flares (sun, muzzle flashes): a soft halo whose size and strength follow the brightness.
        // The scratch keeps no emitter past the frame (a destroyed one would stay referenced).
        systems.Clear();
        var flares = world.render.flares;
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if (!f.isActiveAndEnabled || f.brightness <= 0.01f) continue;
            float b = MathF.Min(f.brightness, 4f);
            var c = f.color * MathF.Min(1f, 0.35f * b);
            c.a = 1f;
            float r = 1.2f * MathF.Sqrt(b);
            var right = _camRight * r;
            var up = _camUp * r;
            var pos = f.transform.position;
            Rlgl.CheckRenderBatchLimit(4);
            Quad(pos - right - up, pos - right + up, pos + right + up, pos + right - up, c, c, c, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        BlendOver();
        Rlgl.EnableDepthMask();
    }

    /// <summary><see cref="Weight"/> inside a batch of particle quads (drawing the batch forgets its texture).</summary>
    private void ParticleWeight(float w)
    {
        Rlgl.End();
        Weight(w);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(RL_QUADS);
    }

    private static bool IsBlended(ParticleSystem ps) => ps.main.startColor.a < 0.5f;

    private static bool IsDim(ParticleSystem ps)
    {
        var c = ps.main.startColor;
        return MathF.Max(c.r, MathF.Max(c.g, c.b)) < 0.5f;
    }

    private void EmitParticles(ParticleSystem ps, bool blended)
    {
        var parts = ps.particles;
        var c0 = ps.main.startColor;
        var c1 = ps.main.endColor;
        bool soft = IsBlended(ps);
        bool dim = IsDim(ps);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            float life = p.lifetime > 0f ? Math.Clamp(p.age / p.lifetime, 0f, 1f) : 1f;
            var c = Color.Lerp(c0, c1, life);
            float r;
            if (blended) r = p.size * (dim ? 0.5f + 1.1f * life : 0.55f + 0.5f * life);
            else r = p.size * (0.5f + 0.35f * life);
            var pos = p.position;
            var up = _camUp * r;
            var right = _camRight * r;
            // A fast particle: a streak along its flight, as long as the distance it covers in a twentieth of a second.
            var v = p.velocity - _camForward * Vector3.Dot(p.velocity, _camForward);
            float speed = v.Length();
            float stretch = speed * (1f / 20f);
            if (!soft && stretch > r)
            {
                up = v * ((stretch + r) * 0.5f / speed);
                var side = Vector3.Cross(v, _camForward);
                right = side * (r * 0.7f / side.Length());
            }
            Rlgl.CheckRenderBatchLimit(4);
            Quad(pos - right - up, pos - right + up, pos + right + up, pos + right - up, c, c, c, c);
        }
    }

    /// <summary>One pass of the glow: <paramref name="from"/> through <paramref name="shader"/> into <paramref name="to"/>
    /// (which may be smaller), unblended.</summary>
    private static void GlowPass(RenderTexture2D from, RenderTexture2D to, Shader shader)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height),
            new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>3D texts: projected with the engine's camera and drawn centred, facing the viewer.</summary>
    private void DrawTextMeshes(World world)
    {
        var texts = world.render.texts;
        float k = _height / 960f;
        for (int i = 0; i < texts.Count; i++)
        {
            var tm = texts[i];
            if (!tm.isActiveAndEnabled) continue;
            var chars = tm.chars;
            if (chars.IsEmpty) continue;
            var sp = _camera!.WorldToScreenPoint(tm.transform.position);
            if (!(sp.Z > 0f) || !float.IsFinite(sp.X) || !float.IsFinite(sp.Y)) continue;
            float size = MathF.Max(8f, tm.fontSize * tm.characterSize * k);
            _text.DrawAnchored(chars, new Vector2(sp.X, _height - sp.Y), size, ToRl(tm.color), TextAnchor.MiddleCenter);
        }
    }

    /// <summary>Whether the window's framebuffer is exactly the picture (same size, no scaling for a high-density screen).</summary>
    private bool WindowIsPicture()
        => Raylib.GetRenderWidth() == _width && Raylib.GetRenderHeight() == _height
           && Raylib.GetScreenWidth() == _width && Raylib.GetScreenHeight() == _height;

    // ---- The overlay ----

    public void RenderGui(World world)
    {
        Resize(Math.Max(1, world.screen.width), Math.Max(1, world.screen.height));
        // A picture resized since the scene was drawn no longer fits the window: draw over the texture, as before.
        if (_inWindow && !WindowIsPicture()) _inWindow = false;
        if (!_inWindow) Raylib.BeginTextureMode(_scene);
        float w = _width, h = _height;
        var r = world.render;

        for (int i = 0; i < r.bars.Count; i++)
        {
            var b = r.bars[i];
            if (!Shown(b)) continue;
            var rect = new Rectangle(b.rect.x * w, b.rect.y * h, b.rect.width * w, b.rect.height * h);
            Raylib.DrawRectangleRec(rect, ToRl(b.backColor));
            float v = Math.Clamp(b.Value, 0f, 1f);
            var fill = new Rectangle(rect.X, rect.Y, rect.Width * v, rect.Height);
            var fc = b.fillColor;
            Raylib.DrawRectangleRec(new Rectangle(fill.X - 2, fill.Y - 2, fill.Width + 4, fill.Height + 4), ToRl(fc, 0.25f));
            Raylib.DrawRectangleRec(fill, ToRl(fc));
            Raylib.DrawRectangleRec(new Rectangle(fill.X, fill.Y, fill.Width, MathF.Max(1f, fill.Height * 0.35f)), ToRl(new Color(1, 1, 1, 0.35f)));
            Raylib.DrawRectangleLinesEx(rect, 1f, ToRl(fc, 0.8f));
        }

        for (int i = 0; i < r.textElements.Count; i++)
        {
            var te = r.textElements[i];
            if (!Shown(te) || string.IsNullOrEmpty(te.text)) continue;
            // A line wider than the picture (a long title) shrinks to fit with a small margin instead of being cut.
            float size = te.fontSize;
            float tw = _text.Measure(te.text, size).X;
            if (tw > w * 0.94f) size *= w * 0.94f / tw;
            _text.DrawAnchored(te.text, new Vector2(te.position.X * w, te.position.Y * h), size, ToRl(te.color), te.alignment);
        }

        for (int i = 0; i < r.inputFields.Count; i++)
        {
            var f = r.inputFields[i];
            if (!Shown(f)) continue;
            var rect = new Rectangle(f.rect.x * w, f.rect.y * h, f.rect.width * w, f.rect.height * h);
            var frame = f.isFocused ? new Color(0.4f, 0.95f, 1f, 1f) : new Color(0.35f, 0.55f, 0.8f, f.interactable ? 1f : 0.5f);
            Raylib.DrawRectangleRounded(rect, 0.2f, 6, ToRl(new Color(0.03f, 0.06f, 0.14f, 0.85f)));
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.2f, 6, f.isFocused ? 3f : 2f, ToRl(frame));
            float size = MathF.Min(f.fontSize, rect.Height * 0.8f);
            bool empty = string.IsNullOrEmpty(f.text);
            var pt = new Vector2(rect.X + size * 0.4f, rect.Y + rect.Height * 0.5f);
            if (empty && !f.isFocused) _text.DrawAnchored(f.placeholder, pt, size, ToRl(new Color(0.6f, 0.65f, 0.75f, 0.7f)), TextAnchor.MiddleLeft, false);
            else _text.DrawAnchored(f.text, pt, size, ToRl(f.color), TextAnchor.MiddleLeft, false);
            if (f.isFocused && ((int)(world.time.realtimeSinceStartup * 2f) & 1) == 0)
            {
                float tw = empty ? 0f : _text.Measure(f.text, size).X;
                Raylib.DrawRectangleRec(new Rectangle(pt.X + tw + 3f, rect.Y + rect.Height * 0.18f, MathF.Max(2f, size * 0.08f), rect.Height * 0.64f), ToRl(frame));
            }
        }

        var cmds = world.gui.commands;
        for (int i = 0; i < cmds.Count; i++) DrawGuiCommand(cmds[i]);
        if (!_inWindow) Raylib.EndTextureMode();
        else Rlgl.DrawRenderBatchActive();
        PhaseProbe.Mark(8, "gui");
        _text.KeepPending();
    }

    private static bool Shown(Component c) => c.isActiveAndEnabled;

    private void DrawGuiCommand(in GuiCommand c)
    {
        var rect = new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height);
        float size = c.fontSize > 0 ? c.fontSize : 20;
        var col = c.color;
        switch (c.kind)
        {
            case GuiCommandKind.Label:
                _text.DrawAnchored(c.text, new Vector2(rect.X + 2f, rect.Y + 2f), size, ToRl(col), TextAnchor.UpperLeft);
                break;
            case GuiCommandKind.Box:
                Raylib.DrawRectangleRounded(rect, 0.08f, 6, ToRl(new Color(0.02f, 0.04f, 0.1f, 0.78f * col.a)));
                Raylib.DrawRectangleRoundedLinesEx(rect, 0.08f, 6, 2f, ToRl(new Color(col.r * 0.5f, col.g * 0.7f, col.b, 0.9f * col.a)));
                _text.DrawAnchored(c.text, new Vector2(rect.X + rect.Width * 0.5f, rect.Y + 6f), size, ToRl(col), TextAnchor.UpperCenter);
                break;
            case GuiCommandKind.Fill:
                Raylib.DrawRectangleRec(rect, ToRl(col));
                break;
            case GuiCommandKind.Icon:
                DrawIcon(c.icon, rect, ToRl(col));
                break;
            case GuiCommandKind.Button:
            {
                var accent = new Color(0.25f + 0.5f * col.r, 0.55f + 0.4f * col.g, 1f * col.b + 0.0f, col.a);
                var fill = c.hovered ? new Color(0.1f, 0.32f, 0.5f, 0.92f * col.a) : new Color(0.03f, 0.07f, 0.16f, 0.85f * col.a);
                if (c.hovered)
                    Raylib.DrawRectangleRounded(new Rectangle(rect.X - 4, rect.Y - 4, rect.Width + 8, rect.Height + 8), 0.3f, 6, ToRl(accent, 0.18f));
                Raylib.DrawRectangleRounded(rect, 0.25f, 6, ToRl(fill));
                Raylib.DrawRectangleRoundedLinesEx(rect, 0.25f, 6, c.hovered ? 3f : 2f, ToRl(accent, c.hovered ? 1f : 0.8f));
                float ts = MathF.Min(size, rect.Height * 0.7f);
                _text.DrawAnchored(c.text, new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), ts, ToRl(c.hovered ? new Color(1, 1, 1, col.a) : col), TextAnchor.MiddleCenter);
                break;
            }
        }
    }

    private static void DrawIcon(GuiIcon icon, Rectangle r, RlColor col)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float s = MathF.Min(r.Width, r.Height) * 0.5f;
        float line = MathF.Max(2f, s * 0.16f);
        switch (icon)
        {
            case GuiIcon.Ring:
                Raylib.DrawRing(c, s - line * 1.4f, s, 0f, 360f, 40, col);
                break;
            case GuiIcon.Clock:
                Raylib.DrawRing(c, s - line, s, 0f, 360f, 24, col);
                Raylib.DrawLineEx(c, c + new Vector2(0, -s * 0.62f), line, col);
                Raylib.DrawLineEx(c, c + new Vector2(s * 0.45f, 0), line, col);
                break;
            case GuiIcon.Heart:
            {
                float k = s * 0.5f;
                Raylib.DrawCircleV(c + new Vector2(-k, -k * 0.35f), k * 1.02f, col);
                Raylib.DrawCircleV(c + new Vector2(k, -k * 0.35f), k * 1.02f, col);
                Tri(c + new Vector2(-s, -k * 0.1f), c + new Vector2(0, s), c + new Vector2(s, -k * 0.1f), col);
                break;
            }
            case GuiIcon.Bolt:
                Tri(c + new Vector2(s * 0.25f, -s), c + new Vector2(-s * 0.55f, s * 0.15f), c + new Vector2(s * 0.1f, s * 0.15f), col);
                Tri(c + new Vector2(-s * 0.1f, -s * 0.15f), c + new Vector2(-s * 0.25f, s), c + new Vector2(s * 0.55f, -s * 0.15f), col);
                break;
            case GuiIcon.Rocket:
                Tri(c + new Vector2(0, -s), c + new Vector2(-s * 0.35f, -s * 0.35f), c + new Vector2(s * 0.35f, -s * 0.35f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.35f, c.Y - s * 0.35f, s * 0.7f, s * 0.95f), col);
                Tri(c + new Vector2(-s * 0.35f, s * 0.15f), c + new Vector2(-s * 0.75f, s * 0.75f), c + new Vector2(-s * 0.35f, s * 0.6f), col);
                Tri(c + new Vector2(s * 0.35f, s * 0.15f), c + new Vector2(s * 0.35f, s * 0.6f), c + new Vector2(s * 0.75f, s * 0.75f), col);
                Tri(c + new Vector2(-s * 0.2f, s * 0.6f), c + new Vector2(0, s), c + new Vector2(s * 0.2f, s * 0.6f), new RlColor((byte)255, (byte)170, (byte)60, col.A));
                break;
            case GuiIcon.Speaker:
            case GuiIcon.SpeakerMuted:
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.8f, c.Y - s * 0.3f, s * 0.4f, s * 0.6f), col);
                Tri(c + new Vector2(-s * 0.45f, -s * 0.3f), c + new Vector2(-s * 0.45f, s * 0.3f), c + new Vector2(0.05f * s, s * 0.75f), col);
                Tri(c + new Vector2(-s * 0.45f, -s * 0.3f), c + new Vector2(0.05f * s, s * 0.75f), c + new Vector2(0.05f * s, -s * 0.75f), col);
                if (icon == GuiIcon.SpeakerMuted)
                {
                    Raylib.DrawLineEx(c + new Vector2(s * 0.3f, -s * 0.35f), c + new Vector2(s * 0.9f, s * 0.35f), line, col);
                    Raylib.DrawLineEx(c + new Vector2(s * 0.3f, s * 0.35f), c + new Vector2(s * 0.9f, -s * 0.35f), line, col);
                }
                else Raylib.DrawRing(c + new Vector2(s * 0.05f, 0), s * 0.55f, s * 0.55f + line, -50f, 50f, 8, col);
                break;
        }
    }

    /// <summary>A filled triangle whatever its winding (raylib culls one winding; of the two orders one draws).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col);
    }

    // ---- Output ----

    /// <summary>Draws the picture into the window inside the letterbox (raylib's render textures are stored upside down).</summary>
    /// At the picture's own size it is a copy of the pixels (no draw: on software GL a textured full-screen draw
    /// costs several times a copy).
    public void Present(Letterbox box)
    {
        // Already there (see drawIntoWindow).
        if (_inWindow) return;
        int fbH = Raylib.GetRenderHeight();
        bool exact = box.width == _width && box.height == _height && box.x == MathF.Floor(box.x) && box.y == MathF.Floor(box.y)
                     && Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && fbH == Raylib.GetScreenHeight() && NativeBits.CanBlit;
        if (exact)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, _scene.Id);
            Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
            // Both are stored bottom row first, the picture drawn the same way up as the window would be.
            int x = (int)box.x, y = fbH - (int)box.y - _height;
            NativeBits.Blit(0, 0, _width, _height, x, y, x + _width, y + _height);
            Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
            return;
        }
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(box.x, box.y, box.width, box.height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Point);
    }

    /// <summary>Saves the game's picture as PNG. A picture drawn into the window is read back from its back buffer,
    /// so this comes before the frame's buffers are swapped and before anything else is drawn over it.</summary>
    public bool SavePng(string path)
    {
        Image img;
        if (_inWindow)
        {
            Rlgl.DrawRenderBatchActive();
            // Read bottom row first and turned the right way up by raylib.
            img = Raylib.LoadImageFromScreen();
        }
        else
        {
            img = Raylib.LoadImageFromTexture(_scene.Texture);
            Raylib.ImageFlipVertical(ref img);
        }
        // The picture is opaque: blending over the background may have left alpha below 1.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        return ok;
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_scene);
        if (_superFactor > 1) Raylib.UnloadRenderTexture(_super);
        Raylib.UnloadRenderTexture(_glow);
        Raylib.UnloadRenderTexture(_glowB);
        Raylib.UnloadRenderTexture(_post);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_particle);
        Raylib.UnloadTexture(_star);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_glowShader);
        _batch?.Dispose();
        Raylib.UnloadShader(_litBatch);
        Raylib.UnloadShader(_bright);
        _effects.Dispose();
        _textures.Dispose();
        _surfaces.Dispose();
        _text.Dispose();
        _meshes.Dispose();
    }
}
