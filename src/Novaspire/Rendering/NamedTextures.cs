using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Novaspire.Rendering;

/// <summary>
/// Textures the scenes name (materials hold texture names only), made in code when first asked for: the "luma"
/// folder's frames are a sun's glow, a soft corona whose rays turn and pulse from one frame to the next. A name
/// the renderer cannot make is drawn without its texture, with one warning.
/// </summary>
internal sealed class NamedTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _made = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    /// <summary>The texture for <paramref name="name"/>, made on first use; false when there is none.</summary>
    public bool TryGet(string name, out Texture2D texture)
    {
        if (_made.TryGetValue(name, out texture)) return true;
        if (_unknown.Contains(name)) return false;
        if (GlowFrame.TryParse(name, out int frame, out int of))
        {
            texture = MakeGlow(frame, of, 128);
            _made[name] = texture;
            return true;
        }
        _unknown.Add(name);
        Log.Warning($"no texture named '{name}'; drawn without it");
        return false;
    }

    private static Texture2D MakeGlow(int frame, int of, int n)
    {
        var img = Raylib.GenImageColor(n, n, new RlColor(0, 0, 0, 0));
        float h = n * 0.5f;
        float phase = frame / (float)Math.Max(1, of);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x + 0.5f - h, dy = y + 0.5f - h;
            float r = MathF.Sqrt(dx * dx + dy * dy) / h;
            float a = GlowFrame.Intensity(r, MathF.Atan2(dy, dx), phase);
            // Warm white at the core, orange outwards.
            float warm = Math.Clamp(1f - r, 0f, 1f);
            var c = new RlColor(255, (int)(150 + 105 * warm), (int)(60 + 170 * warm * warm), (int)(Math.Clamp(a, 0f, 1f) * 255f));
            Raylib.ImageDrawPixel(ref img, x, y, c);
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _made.Values) Raylib.UnloadTexture(t);
        _made.Clear();
    }
}

/// <summary>The sun's glow frames: names and the corona's brightness (kept apart from GL so it can be checked).</summary>
internal static class GlowFrame
{
    /// <summary>Frame <paramref name="frame"/> of a cycle of <paramref name="of"/>: "luma/sun_glow_00" and on, of 12.</summary>
    public static bool TryParse(string name, out int frame, out int of)
    {
        of = Game.Scenery.LivingScenery.SunFrames;
        frame = 0;
        string prefix = Game.Scenery.LivingScenery.SunFramePrefix;
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frame)
            && frame >= 0 && frame < of;
    }

    /// <summary>
    /// Corona brightness at distance <paramref name="r"/> from the centre (1 at the texture's edge) and angle
    /// <paramref name="angle"/>, at <paramref name="phase"/> of the cycle (0..1): a soft falloff whose eight rays
    /// turn a little and whose strength swells and ebbs once per cycle, zero at the edge so the quad never shows.
    /// </summary>
    public static float Intensity(float r, float angle, float phase)
    {
        if (r >= 1f) return 0f;
        float pulse = 0.85f + 0.15f * MathF.Cos(phase * 2f * MathF.PI);
        float rays = 0.5f + 0.5f * MathF.Cos(8f * angle + phase * 2f * MathF.PI / 8f * 8f);
        float fall = (1f - r) * (1f - r);
        float core = MathF.Exp(-r * r * 18f);
        return Math.Min(1f, (fall * (1.1f + 0.8f * rays) * pulse + core) * (1f - r) * 1.6f);
    }
}
