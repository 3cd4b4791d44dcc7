using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>
/// The full-screen effects the renderer can run a camera's post-process materials through, by shader name: each
/// shader is a file in the program's "shaders" folder, read when the window opens. A material whose shader is
/// unknown, or whose file is missing or does not compile, is drawn plain (the picture passes unchanged), with one
/// warning per name.
/// </summary>
internal sealed class PostEffectTable : IDisposable
{
    public const string FolderName = "shaders";

    public enum Kind { Outline, HitVignette }

    /// <summary>The effects: shader name, file, and which uniforms it takes from the material.</summary>
    public static readonly (string name, string file, Kind kind)[] Known =
    {
        (Shaders.SobelOutlineName, "sobel_outline.fs", Kind.Outline),
        (Game.Scenery.CameraShaders.HitVignette, "hit_vignette.fs", Kind.HitVignette),
    };

    public sealed class Effect
    {
        public required string name;
        public required Kind kind;
        public Shader shader;
        public int locResX, locResY, locOutline, locHit;
        public bool located;
    }

    private readonly Dictionary<string, Effect?> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <param name="folder">Where the shader files are; the program's own "shaders" folder when null.</param>
    /// <param name="compile">Turns a fragment source into a shader (null when it fails); the window's GL by default.</param>
    public PostEffectTable(string? folder = null, Func<string, Shader?>? compile = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, FolderName);
        compile ??= Compile;
        foreach (var (name, file, kind) in Known)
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
            var shader = compile(source);
            if (shader is not Shader s)
            {
                Warn(name, $"post-process shader '{name}' in {path} does not compile; drawn plain");
                _byName[name] = null;
                continue;
            }
            _byName[name] = new Effect { name = name, kind = kind, shader = s };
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

    /// <summary>Sets the effect's uniforms from the material for a picture of the given size.</summary>
    public static void Bind(Effect e, Novaspire.Engine.Material m, int width, int height)
    {
        if (!e.located)
        {
            e.locResX = Raylib.GetShaderLocation(e.shader, "_ResX");
            e.locResY = Raylib.GetShaderLocation(e.shader, "_ResY");
            e.locOutline = Raylib.GetShaderLocation(e.shader, "_Outline");
            e.locHit = Raylib.GetShaderLocation(e.shader, "_Hit");
            e.located = true;
        }
        float rx = m.GetFloat("_ResX"), ry = m.GetFloat("_ResY");
        Raylib.SetShaderValue(e.shader, e.locResX, rx > 0 ? rx : width, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(e.shader, e.locResY, ry > 0 ? ry : height, ShaderUniformDataType.Float);
        switch (e.kind)
        {
            case Kind.Outline:
                var oc = m.HasProperty("_Outline") ? m.GetColor("_Outline") : new Novaspire.Engine.Color(0, 0, 0, 0);
                Raylib.SetShaderValue(e.shader, e.locOutline, new Vector4(oc.r, oc.g, oc.b, oc.a), ShaderUniformDataType.Vec4);
                break;
            case Kind.HitVignette:
                Raylib.SetShaderValue(e.shader, e.locHit, m.GetFloat("_Hit"), ShaderUniformDataType.Float);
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
        foreach (var e in _byName.Values)
            if (e != null && e.located) Raylib.UnloadShader(e.shader);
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
    private readonly int _locSeed, _locTime, _locGlowPass;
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
        _locGlowPass = Raylib.GetShaderLocation(s, "glowPass");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = s;
    }

    /// <summary>The raylib material to draw a mesh of <paramref name="m"/> with, set up for this draw; false: the lit one.</summary>
    public bool TryLightning(Novaspire.Engine.Material m, float time, bool glowPass, out Raylib_cs.Material material)
    {
        material = _material;
        if (_lightning is not Shader s || m.shaderName != Game.Scenery.CameraShaders.Lightning) return false;
        Raylib.SetShaderValue(s, _locSeed, m.GetFloat(Game.Control.MaterialProps._StartSeed), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _locTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _locGlowPass, glowPass ? 1f : 0f, ShaderUniformDataType.Float);
        return true;
    }

    public void Dispose()
    {
        if (_lightning is Shader s) Raylib.UnloadShader(s);
    }
}
