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
            // Titles glow: a ring of faint copies in their own colour around them.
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
        else if (shadow)
        {
            float o = MathF.Max(1f, size / 18f);
            Draw(text, tl + new Vector2(o, o), size, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f)));
        }
        Draw(text, tl, size, color);
    }

    public void Dispose()
    {
        if (_own) Raylib.UnloadFont(_font);
    }
}
