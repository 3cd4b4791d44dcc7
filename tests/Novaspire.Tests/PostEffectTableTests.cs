/*
 * Checks how PostEffectTable loads effect files, joins a camera's effects into one shader pass and
 * copes with files that are missing or do not compile; the last test covers GlowFrame's names and
 * brightness. The table tests write their own files to a temporary folder and pass Fake as the
 * compile step, so they decide which effects load. The first test instead reads the shader files
 * that lie beside the test assembly.
 */
using Novaspire.Rendering;

namespace Novaspire.Tests;

/// <summary>The renderer's table of post-process shaders, without a window (shaders are "compiled" by a stand-in).</summary>
[Collection(nameof(InProcess))]
public class PostEffectTableTests
{
    /// <summary>
    /// Null tells the table that compiling failed. The marker is searched for anywhere in the
    /// source, so it works even when the table puts text around the file's content.
    /// </summary>
    private static Raylib_cs.Shader? Fake(string source) => source.Contains("BROKEN", StringComparison.Ordinal) ? null : new Raylib_cs.Shader { Id = 7 };

    [Fact]
    public void The_programs_folder_holds_a_shader_file_for_every_effect()
    {
        // The base directory is the test's output folder, so the build has to copy the shader
        // files there.
        string folder = Path.Combine(AppContext.BaseDirectory, PostEffectTable.FolderName);
        foreach (var (name, file, _, function) in PostEffectTable.Known)
        {
            string path = Path.Combine(folder, file);
            Assert.True(File.Exists(path), $"{name}: {path} is missing");
            // The text must match to the space: chained calls have the form col = name(uv, col),
            // which needs this signature.
            Assert.Contains($"vec3 {function}(vec2 uv, vec3 col)", File.ReadAllText(path));
        }
    }

    [Fact]
    public void A_chain_of_effects_is_one_pass_with_each_file_once_and_the_calls_in_the_cameras_order()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.path, "sobel_outline.fs"), "vec3 outline(vec2 uv, vec3 col) { return col; }");
        File.WriteAllText(Path.Combine(dir.path, "hit_vignette.fs"), "vec3 hit_vignette(vec2 uv, vec3 col) { return col; }");
        var compiled = new List<string>();
        // Keeps each source handed to the compiler, so the generated text can be examined below.
        var table = new PostEffectTable(dir.path, src => { compiled.Add(src); return Fake(src); });
        var outline = table.Resolve(Shaders.SobelOutlineName)!;
        var vignette = table.Resolve(Novaspire.Game.Scenery.CameraShaders.HitVignette)!;

        var pass = table.PassFor([vignette, outline, vignette]);
        Assert.NotNull(pass);
        // Each call passes a newly built list, so getting the same pass back shows that passes are
        // found by the contents of the list, not by its identity.
        Assert.Same(pass, table.PassFor([vignette, outline, vignette]));
        // Taken before the PassFor calls further down, which may compile sources of their own and
        // change which is last.
        string src = compiled[^1];
        Assert.StartsWith("#version 330", src);
        Assert.Equal(1, Count(src, "vec3 hit_vignette("));
        int v1 = src.IndexOf("col = hit_vignette(uv, col);", StringComparison.Ordinal);
        int o = src.IndexOf("col = outline(uv, col);", StringComparison.Ordinal);
        // Searching from v1 + 1 skips the first call and finds the repeated one.
        int v2 = src.IndexOf("col = hit_vignette(uv, col);", v1 + 1, StringComparison.Ordinal);
        // A call that is absent gives -1 and fails here; the version line in front puts the first
        // call above 0.
        Assert.True(v1 > 0 && o > v1 && v2 > o, src);
        // The glow alone (no effects) and the other order are passes of their own.
        Assert.NotNull(table.PassFor([]));
        Assert.NotSame(pass, table.PassFor([outline, vignette]));
    }

    private static int Count(string s, string part)
    {
        int n = 0;
        // Moves on by one character after a hit, so overlapping matches count too: "aa" is found
        // twice in "aaa".
        for (int i = s.IndexOf(part, StringComparison.Ordinal); i >= 0; i = s.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Missing_broken_or_unknown_shaders_are_drawn_plain_with_one_warning_each()
    {
        using var dir = new TempDir();
        // The outline's file is there and compiles; the vignette's does not compile.
        File.WriteAllText(Path.Combine(dir.path, "sobel_outline.fs"), "vec3 outline(vec2 uv, vec3 col) { return col; }");
        File.WriteAllText(Path.Combine(dir.path, "hit_vignette.fs"), "BROKEN");
        using var logged = Novaspire.Engine.Log.CountOnThisThread();
        var table = new PostEffectTable(dir.path, Fake);
        // A known effect whose file is missing warns as well, as the empty folder below shows, so
        // a new entry in Known needs its file written here or this count rises.
        Assert.Equal(1, logged.warnings);

        Assert.NotNull(table.Resolve(Shaders.SobelOutlineName));
        Assert.Null(table.Resolve(Novaspire.Game.Scenery.CameraShaders.HitVignette));
        Assert.Null(table.Resolve("Nobody/Knows"));
        Assert.Null(table.Resolve("Nobody/Knows"));
        // The broken file was told once at load, the unknown name once at its first use; every frame after is quiet.
        Assert.Equal(2, logged.warnings);

        // A fresh counter, so the second table's warnings are not mixed with the two already
        // counted.
        using var second = Novaspire.Engine.Log.CountOnThisThread();
        var empty = new PostEffectTable(Path.Combine(dir.path, "nothing here"), Fake);
        Assert.Equal(PostEffectTable.Known.Length, second.warnings);
        foreach (var (name, _, _, _) in PostEffectTable.Known) Assert.Null(empty.Resolve(name));
        // Same count as before the loop: resolving an effect that failed to load adds no further
        // warning.
        Assert.Equal(PostEffectTable.Known.Length, second.warnings);
    }

    [Fact]
    public void The_suns_glow_frames_are_named_in_order_and_fade_to_nothing_at_the_edge()
    {
        for (int i = 0; i < Novaspire.Game.Scenery.LivingScenery.SunFrames; i++)
        {
            // The number is padded to two digits, so frame 3 ends in "03".
            Assert.True(GlowFrame.TryParse(Novaspire.Game.Scenery.LivingScenery.SunFramePrefix + i.ToString("00"), out int frame, out _));
            Assert.Equal(i, frame);
        }
        // In turn: a number past the last frame, a negative one, another name, a missing folder
        // and no digits. The first must change if SunFrames grows beyond 12.
        foreach (var bad in new[] { "luma/sun_glow_12", "luma/sun_glow_-1", "luma/other_00", "sun_glow_00", "luma/sun_glow_" })
            Assert.False(GlowFrame.TryParse(bad, out _, out _), bad);

        for (float phase = 0f; phase < 1f; phase += 0.1f)
        {
            // Compared without tolerance: at 1 the glow must be exactly 0, whatever the phase.
            Assert.Equal(0f, GlowFrame.Intensity(1f, 0.3f, phase));
            Assert.True(GlowFrame.Intensity(0.05f, 0.3f, phase) > GlowFrame.Intensity(0.5f, 0.3f, phase));
            Assert.True(GlowFrame.Intensity(0.5f, 0.3f, phase) > GlowFrame.Intensity(0.9f, 0.3f, phase));
        }
        // The frames differ: the corona swells and ebbs over the cycle.
        Assert.NotEqual(GlowFrame.Intensity(0.5f, 0f, 0f), GlowFrame.Intensity(0.5f, 0f, 0.5f), 3);
    }
}
