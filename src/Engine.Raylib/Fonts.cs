/*
 * Loads four font atlases at construction, then measures and draws multi-line text from the atlas
 * that suits the asked size and weight. Measure and Draw both take the atlas from Pick and the
 * bytes from Encode, then walk the shared buffer line by line, putting a temporary zero at each
 * line's end so raylib reads it as a C string. DrawFace uses the same buffer and hands over to
 * Draw when it has no monospace font. Calls must therefore not overlap, and raylib's window must
 * be open before construction, since the atlases are GPU textures.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// The window's fonts: a system sans-serif in two weights, each rasterised at a small and a large
/// size with mipmaps, so any size draws smooth. Falls back to raylib's built-in font.
/// </summary>
internal sealed unsafe partial class Fonts : IDisposable
{
    private const int SmallSize = 40, LargeSize = 128;
    private Font _regSmall, _regLarge, _boldSmall, _boldLarge;
    /// <summary>
    /// True only once the system fonts went through Load. Dispose reads it to leave raylib's
    /// built-in font alone, which raylib itself owns.
    /// </summary>
    private readonly bool _loaded;
    private readonly byte[] _utf8 = new byte[8192];

    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    };
    private static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    };

    public Fonts()
    {
        var reg = RegularPaths.FirstOrDefault(File.Exists);
        // A missing bold file reuses the regular one, but a missing regular file sends all four
        // slots to the built-in font, even when a bold file was found.
        var bold = BoldPaths.FirstOrDefault(File.Exists) ?? reg;
        if (reg == null || bold == null)
        {
            _regSmall = _regLarge = _boldSmall = _boldLarge = Raylib.GetFontDefault();
            return;
        }
        var cps = Codepoints();
        _regSmall = Load(reg, SmallSize, cps);
        _regLarge = Load(reg, LargeSize, cps);
        _boldSmall = Load(bold, SmallSize, cps);
        _boldLarge = Load(bold, LargeSize, cps);
        _loaded = true;
    }

    /// <summary>
    /// Lists the characters to rasterise, leaving out the control codes 127 to 159. A character not
    /// listed gets no glyph in the atlases, so a new symbol in drawn text has to be added here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // arrows, check mark, star, bullet, ellipsis, multiplication, music note, hearts, padlock-ish shapes
        list.AddRange(new[] { 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2714, 0x2715, 0x2605, 0x2606, 0x2022, 0x2026, 0x00D7, 0x266A, 0x2665, 0x25B6, 0x25C0, 0x2014, 0x2013, 0x20AC });
        return list.ToArray();
    }

    private static Font Load(string path, int size, int[] cps)
    {
        var f = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (f.Texture.Id == 0) return Raylib.GetFontDefault();
        // Mipmaps come first: raylib records their count in the texture and gives only bilinear
        // filtering when trilinear is asked of a texture without them.
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    public Font Pick(float size, bool bold)
    {
        // The switch lies at 40 * 1.2 = 48 pixels: size 48 slightly enlarges the small atlas, size
        // 49 shrinks the large one.
        if (bold) return size > SmallSize * 1.2f ? _boldLarge : _boldSmall;
        return size > SmallSize * 1.2f ? _regLarge : _regSmall;
    }

    private static float Spacing(float size) => size * 0.01f;

    /// <summary>Encodes into the shared buffer; returns the byte length (the buffer is zero-terminated).</summary>
    private int Encode(string text)
    {
        // A UTF-16 char takes at most 3 bytes in UTF-8, so allowing 4 always leaves room for the
        // terminator. Longer text is cut at 8191 / 4 = 2047 chars.
        int max = Math.Min(text.Length, (_utf8.Length - 1) / 4);
        int n = Encoding.UTF8.GetBytes(text.AsSpan(0, max), _utf8);
        _utf8[n] = 0;
        return n;
    }

    /// <summary>Width and height of a (possibly multi-line) text.</summary>
    public Vector2 Measure(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var font = Pick(size, bold);
        int n = Encode(text);
        float w = 0; int lines = 0;
        fixed (byte* p = _utf8)
        {
            int start = 0;
            // Runs up to and including n, so the terminator closes the last line just as a newline
            // closes the others.
            for (int i = 0; i <= n; i++)
            {
                if (i < n && p[i] != (byte)'\n') continue;
                byte keep = p[i];
                p[i] = 0;
                w = MathF.Max(w, Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, Spacing(size)).X);
                p[i] = keep;
                lines++;
                start = i + 1;
            }
        }
        // Counts the gap under the last line too: two lines at size 20 give 46, where Draw's
        // totalH is 43.
        return new Vector2(w, lines * size * LineHeight);
    }

    public const float LineHeight = 1.15f;

    /// <summary>Draws text aligned inside a rect (top-left origin), each line aligned on its own.</summary>
    public void Draw(string text, Rect rect, TextAnchor align, float size, bool bold, Engine.Color color, Engine.Color outline, float outlineWidth)
    {
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        var font = Pick(size, bold);
        float spacing = Spacing(size);
        int n = Encode(text);
        int lines = 1;
        for (int i = 0; i < n; i++) if (_utf8[i] == (byte)'\n') lines++;
        float lineH = size * LineHeight;
        // Drops the gap below the last line so centred and bottom-aligned text sits true: two
        // lines at size 20 give 2 * 23 - 3 = 43.
        float totalH = lines * lineH - (lineH - size);
        // Reads the anchor as a 3 by 3 grid, row by row: value 5 gives column 2 (right) and row 1
        // (middle).
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - totalH) * 0.5f,
            _ => rect.y + rect.height - totalH,
        };
        var rc = Painter.ToRl(color);
        var ro = Painter.ToRl(outline);
        bool withOutline = outline.a > 0.01f && outlineWidth > 0f;
        fixed (byte* p = _utf8)
        {
            int start = 0;
            for (int i = 0; i <= n; i++)
            {
                if (i < n && p[i] != (byte)'\n') continue;
                byte keep = p[i];
                p[i] = 0;
                var s = (sbyte*)(p + start);
                float w = Raylib.MeasureTextEx(font, s, size, spacing).X;
                float x = col switch
                {
                    0 => rect.x,
                    1 => rect.x + (rect.width - w) * 0.5f,
                    _ => rect.x + rect.width - w,
                };
                // snap to whole pixels for crisp glyphs
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                if (withOutline)
                {
                    float o = outlineWidth;
                    // Stamps eight copies in a circle, 45 degrees apart, before the text itself,
                    // which then covers their middle.
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        Raylib.DrawTextEx(font, s, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), size, spacing, ro);
                    }
                }
                Raylib.DrawTextEx(font, s, pos, size, spacing, rc);
                p[i] = keep;
                y += lineH;
                start = i + 1;
            }
        }
    }

    public void Dispose()
    {
        // Goes before the early return because monospace fonts load on demand, whatever _loaded
        // says.
        DisposeFaces();
        if (!_loaded) return;
        Raylib.UnloadFont(_regSmall); Raylib.UnloadFont(_regLarge);
        Raylib.UnloadFont(_boldSmall); Raylib.UnloadFont(_boldLarge);
    }
}
