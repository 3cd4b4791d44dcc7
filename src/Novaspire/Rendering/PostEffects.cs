using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>
/// The full-screen effects the renderer can run a camera's post-process materials through, by shader name: each
/// effect is a file in the program's "shaders" folder, read when the window opens, holding one GLSL function
/// <c>vec3 name(vec2 uv, vec3 col)</c> that turns the colour so far at a point into its own. The picture is finished
/// in ONE full-screen pass (on software GL every full-screen pass costs a few milliseconds of processor time): the
/// glow is added, then every effect's function runs in the camera's order. An effect that reads other points reads
/// the picture as drawn (<c>scene(uv)</c>), not what the effects before it made of it. A material whose shader is
/// unknown, or whose file is missing or does not compile, is drawn plain (left out of the pass), with one warning
/// per name.
/// </summary>
internal sealed class PostEffectTable : IDisposable
{
    public const string FolderName = "shaders";
    /// <summary>Effects of one camera beyond this many are left out.</summary>
    public const int MaxChain = 8;

    public enum Kind { Outline, HitVignette }

    /// <summary>The effects: shader name, file, which uniforms it takes from the material, and its function's name.</summary>
    public static readonly (string name, string file, Kind kind, string function)[] Known =
    {
        (Shaders.SobelOutlineName, "sobel_outline.fs", Kind.Outline, "outline"),
        (Game.Scenery.CameraShaders.HitVignette, "hit_vignette.fs", Kind.HitVignette, "hit_vignette"),
    };

    public sealed class Effect
    {
        public required string name;
        public required Kind kind;
        public required string function;
        public required string source;
    }

    /// <summary>One compiled finishing pass: the glow and one chain of effects.</summary>
    public sealed class Pass
    {
        public Shader shader;
        public int locGlow, locGlowWeight, locResX, locResY, locOutline, locHit;
        public bool located;
    }

    private readonly Dictionary<string, Effect?> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Pass?> _passes = new();
    private readonly Func<string, Shader?> _compile;
    private readonly bool _ownShaders;

    /// <param name="folder">Where the shader files are; the program's own "shaders" folder when null.</param>
    /// <param name="compile">Turns a fragment source into a shader (null when it fails); the window's GL by default.</param>
    public PostEffectTable(string? folder = null, Func<string, Shader?>? compile = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, FolderName);
        _ownShaders = compile == null;
        _compile = compile ?? Compile;
        if (CompileChain([]) == null) Log.Warning("the picture's finishing pass does not compile: drawn without glow or effects");
        foreach (var (name, file, kind, function) in Known)
        {
            string path = Path.Combine(folder, file);
            string source;
            try
            {
                source = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn(name, $"post-process shader '{name}': cannot read {path} ({e.Message}); drawn plain");
                _byName[name] = null;
                continue;
            }
            var effect = new Effect { name = name, kind = kind, function = function, source = source };
            // Each effect alone, at load: a broken file is told now, once.
            if (CompileChain([effect]) == null)
            {
                Warn(name, $"post-process shader '{name}' in {path} does not compile; drawn plain");
                _byName[name] = null;
                continue;
            }
            _byName[name] = effect;
        }
    }

    /// <summary>The effect for a material's shader, or null (drawn plain) with one warning for a name never seen.</summary>
    public Effect? Resolve(string shaderName)
    {
        if (_byName.TryGetValue(shaderName, out var e)) return e;
        Warn(shaderName, $"no post-process shader named '{shaderName}'; drawn plain");
        _byName[shaderName] = null;
        return null;
    }

    /// <summary>The finishing pass for a chain of effects (none: the glow alone), compiled at its first use; null
    /// when it does not compile (told once).</summary>
    public Pass? PassFor(ReadOnlySpan<Effect> chain)
    {
        int key = Key(chain);
        if (_passes.TryGetValue(key, out var p)) return p;
        p = CompileChain(chain);
        if (p == null)
        {
            var names = new string[chain.Length];
            for (int i = 0; i < chain.Length; i++) names[i] = chain[i].name;
            Warn("chain " + key, $"post-process effects {string.Join(", ", names)} do not compile together; drawn plain");
        }
        return p;
    }

    private static int Key(ReadOnlySpan<Effect> chain)
    {
        int key = 0;
        for (int i = 0; i < chain.Length; i++) key = key * (Known.Length + 1) + (int)chain[i].kind + 1;
        return key;
    }

    private Pass? CompileChain(ReadOnlySpan<Effect> chain)
    {
        int key = Key(chain);
        if (_passes.TryGetValue(key, out var known)) return known;
        var shader = _compile(Compose(chain));
        var pass = shader is Shader s ? new Pass { shader = s } : null;
        _passes[key] = pass;
        return pass;
    }

    /// <summary>The finishing pass's fragment source: the head, each effect's file once, the calls in order.</summary>
    internal static string Compose(ReadOnlySpan<Effect> chain)
    {
        var src = new System.Text.StringBuilder(Shaders.PictureHead);
        var calls = new System.Text.StringBuilder();
        for (int i = 0; i < chain.Length; i++)
        {
            bool seen = false;
            for (int j = 0; j < i; j++) seen |= chain[j].kind == chain[i].kind;
            if (!seen) src.Append(chain[i].source).Append('\n');
            calls.Append("    col = ").Append(chain[i].function).Append("(uv, col);\n");
        }
        src.Append(Shaders.PictureMain.Replace("{0}", calls.ToString()));
        return src.ToString();
    }

    /// <summary>Finds the pass's uniforms (once).</summary>
    public static void Locate(Pass p)
    {
        if (p.located) return;
        p.locGlow = Raylib.GetShaderLocation(p.shader, "glow");
        p.locGlowWeight = Raylib.GetShaderLocation(p.shader, "glowWeight");
        p.locResX = Raylib.GetShaderLocation(p.shader, "_ResX");
        p.locResY = Raylib.GetShaderLocation(p.shader, "_ResY");
        p.locOutline = Raylib.GetShaderLocation(p.shader, "_Outline");
        p.locHit = Raylib.GetShaderLocation(p.shader, "_Hit");
        p.located = true;
    }

    /// <summary>Sets the uniforms one effect of the pass takes from its material.</summary>
    public static void Bind(Pass p, Effect e, Novaspire.Engine.Material m)
    {
        switch (e.kind)
        {
            case Kind.Outline:
                var oc = m.HasProperty("_Outline") ? m.GetColor("_Outline") : new Novaspire.Engine.Color(0, 0, 0, 0);
                Raylib.SetShaderValue(p.shader, p.locOutline, new Vector4(oc.r, oc.g, oc.b, oc.a), ShaderUniformDataType.Vec4);
                break;
            case Kind.HitVignette:
                Raylib.SetShaderValue(p.shader, p.locHit, m.GetFloat("_Hit"), ShaderUniformDataType.Float);
                break;
        }
    }

    private void Warn(string name, string message)
    {
        if (_warned.Add(name)) Log.Warning(message);
    }

    private static Shader? Compile(string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, fragment);
        // A shader that fails to compile comes back as raylib's default one.
        return s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() ? null : s;
    }

    public void Dispose()
    {
        if (_ownShaders)
            foreach (var p in _passes.Values)
                if (p != null) Raylib.UnloadShader(p.shader);
        _passes.Clear();
        _byName.Clear();
    }
}

/// <summary>
/// Surface shaders a material may name instead of the lit one, read from the same folder: the electric fields'
/// crawling lightning. A missing or broken file leaves such meshes drawn lit, with one warning.
/// </summary>
internal sealed class SurfaceShaders : IDisposable
{
    public const string LightningFile = "lightning.fs";

    private readonly Shader? _lightning;
    private readonly int _locSeed, _locTime;
    private Raylib_cs.Material _material;

    public SurfaceShaders(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, PostEffectTable.FolderName);
        string path = Path.Combine(folder, LightningFile);
        string source;
        try
        {
            source = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"surface shader '{Game.Scenery.CameraShaders.Lightning}': cannot read {path} ({e.Message}); drawn lit");
            return;
        }
        var s = Raylib.LoadShaderFromMemory(Shaders.LitVertex, source);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"surface shader '{Game.Scenery.CameraShaders.Lightning}' in {path} does not compile; drawn lit");
            return;
        }
        _lightning = s;
        _locSeed = Raylib.GetShaderLocation(s, "_StartSeed");
        _locTime = Raylib.GetShaderLocation(s, "_Time");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = s;
    }

    /// <summary>The raylib material to draw a mesh of <paramref name="m"/> with, set up for this draw; false: the lit one.</summary>
    public bool TryLightning(Novaspire.Engine.Material m, float time, out Raylib_cs.Material material)
    {
        material = _material;
        if (_lightning is not Shader s || m.shaderName != Game.Scenery.CameraShaders.Lightning) return false;
        Raylib.SetShaderValue(s, _locSeed, m.GetFloat(Game.Control.MaterialProps._StartSeed), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _locTime, time, ShaderUniformDataType.Float);
        return true;
    }

    public void Dispose()
    {
        if (_lightning is Shader s) Raylib.UnloadShader(s);
    }
}
