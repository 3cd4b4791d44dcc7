using System.Text;
using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>
/// Draws text with one font: a bold TrueType face when the system has DejaVu, else raylib's built-in font.
/// Text is encoded into a reused buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    private readonly Raylib_cs.Font _font;
    private readonly bool _own;
    private byte[] _utf8 = new byte[512];

    public TextDrawer()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            // Latin-1 covers call signs typed on most keyboards.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var f = Raylib.LoadFontEx(path, 72, codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            _font = f;
            _own = true;
            Log.Info($"font: {path}");
            return;
        }
        _font = Raylib.GetFontDefault();
        Log.Info("font: raylib's built-in font");
    }

    /// <summary>Texts this large (titles) get a glow instead of a drop shadow.</summary>
    private const float GlowFromSize = 40f;

    private float Spacing(float size) => _own ? size * 0.02f : size * 0.1f;

    private int Encode(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > _utf8.Length) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return n;
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> (picture pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (text.IsEmpty || color.A == 0) return;
        Encode(text);
        fixed (byte* p = _utf8) Raylib.DrawTextEx(_font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    /// <summary>Draws text placed by an anchor at a point: UpperLeft puts the text's top-left there, MiddleCenter its centre.</summary>
    public void DrawAnchored(ReadOnlySpan<char> text, Vector2 point, float size, Raylib_cs.Color color, TextAnchor anchor, bool shadow = true)
    {
        if (text.IsEmpty) return;
        var m = Measure(text, size);
        float fx = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            _ => 1f,
        };
        float fy = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
            _ => 1f,
        };
        var tl = new Vector2(MathF.Round(point.X - m.X * fx), MathF.Round(point.Y - m.Y * fy));
        int lines = text.Count('\n') + 1;
        if (lines > 1 && fx > 0f)
        {
            // Centred (or right-aligned) text is aligned line by line; raylib would start every line at the left.
            float lineHeight = m.Y / lines;
            float y = tl.Y;
            var rest = text;
            while (true)
            {
                int nl = rest.IndexOf('\n');
                var line = nl < 0 ? rest : rest[..nl];
                if (!line.IsEmpty)
                {
                    float lw = Measure(line, size).X;
                    DrawDecorated(line, new Vector2(MathF.Round(point.X - lw * fx), y), size, color, shadow);
                }
                if (nl < 0) break;
                rest = rest[(nl + 1)..];
                y += lineHeight;
            }
            return;
        }
        DrawDecorated(text, tl, size, color, shadow);
    }

    /// <summary>One block of text at its top-left corner, with the glow of a title or a drop shadow.</summary>
    private void DrawDecorated(ReadOnlySpan<char> text, Vector2 tl, float size, Raylib_cs.Color color, bool shadow)
    {
        if (shadow && size >= GlowFromSize)
        {
            if (!DrawKeptHalo(text, tl, size, color)) DrawHalo(text, tl, size, color);
        }
        else if (shadow)
        {
            float o = MathF.Max(1f, size / 18f);
            Draw(text, tl + new Vector2(o, o), size, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f)));
        }
        Draw(text, tl, size, color);
    }

    /// <summary>Titles glow: a ring of faint copies in their own colour around them.</summary>
    private void DrawHalo(ReadOnlySpan<char> text, Vector2 tl, float size, Raylib_cs.Color color)
    {
        for (int ring = 2; ring >= 1; ring--)
        {
            float r = size * 0.055f * ring;
            var halo = new Raylib_cs.Color(color.R, color.G, color.B, (byte)(color.A * (ring == 2 ? 0.05f : 0.09f)));
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.PI / 6f;
                Draw(text, tl + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), size, halo);
            }
        }
    }

    // ---- Kept halos ----
    // A title's halo is 24 copies of it: on software GL a large title's halo costs more fill than the whole picture.
    // A title drawn the same (text, size, colour) two frames running gets its halo drawn once into a texture of its
    // own, premultiplied, and shown from there: the same pixels as the copies drawn over the picture one by one. A
    // text that changes every frame (a counter, a fade) is never kept.

    private sealed class KeptHalo
    {
        public string text = "";
        public float size;
        public Raylib_cs.Color color;
        public RenderTexture2D texture;
        public int margin;
        public long used;
    }

    private const int MaxKeptHalos = 8;
    private readonly KeptHalo?[] _kept = new KeptHalo?[MaxKeptHalos];
    private long _uses;
    // Titles drawn without a kept halo, by hash, with the frame they were last seen in (no text copied: a title that
    // changes every frame allocates nothing); and the one to keep once the picture's pass is over.
    private struct Candidate { public int hash; public float size; public Raylib_cs.Color color; public long frame; }
    private readonly Candidate[] _candidates = new Candidate[8];
    private long _frame = 1;
    private string? _pending;
    private float _pendingSize;
    private Raylib_cs.Color _pendingColor;

    private static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private bool DrawKeptHalo(ReadOnlySpan<char> text, Vector2 tl, float size, Raylib_cs.Color color)
    {
        for (int i = 0; i < MaxKeptHalos; i++)
        {
            var h = _kept[i];
            if (h == null || h.size != size || !Same(h.color, color) || !text.SequenceEqual(h.text)) continue;
            h.used = ++_uses;
            int w = h.texture.Texture.Width, ht = h.texture.Texture.Height;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(h.texture.Texture, new Rectangle(0, 0, w, -ht), new Rectangle(tl.X - h.margin, tl.Y - h.margin, w, ht),
                Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255));
            Raylib.EndBlendMode();
            return true;
        }
        int hash = string.GetHashCode(text);
        int oldest = 0;
        for (int i = 0; i < _candidates.Length; i++)
        {
            ref var c = ref _candidates[i];
            if (c.hash == hash && c.size == size && Same(c.color, color) && c.frame >= _frame - 1)
            {
                // Seen the frame before too: kept after this pass (one a frame).
                if (c.frame == _frame - 1 && _pending == null)
                {
                    _pending = text.ToString();
                    _pendingSize = size;
                    _pendingColor = color;
                }
                c.frame = _frame;
                return false;
            }
            if (c.frame < _candidates[oldest].frame) oldest = i;
        }
        _candidates[oldest] = new Candidate { hash = hash, size = size, color = color, frame = _frame };
        return false;
    }

    /// <summary>Keeps the halo of the title seen twice running; called outside any render target's pass.</summary>
    public void KeepPending()
    {
        _frame++;
        if (_pending == null) return;
        string text = _pending;
        _pending = null;
        int slot = 0;
        for (int i = 0; i < MaxKeptHalos; i++)
        {
            if (_kept[i] == null) { slot = i; break; }
            if (_kept[i]!.used < _kept[slot]!.used) slot = i;
        }
        if (_kept[slot] is { } old) Raylib.UnloadRenderTexture(old.texture);
        float size = _pendingSize;
        // The copies reach 0.11 of the size out; glyph quads may stand a little past the measured box.
        int margin = (int)MathF.Ceiling(size * 0.2f) + 4;
        var m = Measure(text, size);
        var rt = Raylib.LoadRenderTexture((int)MathF.Ceiling(m.X) + 2 * margin, (int)MathF.Ceiling(m.Y) + 2 * margin);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
        // Colour weighted by alpha, alpha accumulated: the copies stacked "over" each other, premultiplied.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawHalo(text, new Vector2(margin, margin), size, _pendingColor);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _kept[slot] = new KeptHalo { text = text, size = size, color = _pendingColor, texture = rt, margin = margin, used = ++_uses };
    }

    private const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    public void Dispose()
    {
        foreach (var h in _kept)
            if (h != null) Raylib.UnloadRenderTexture(h.texture);
        if (_own) Raylib.UnloadFont(_font);
    }
}
