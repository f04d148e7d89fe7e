using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The extra faces the GUI may ask for (DejaVu Sans Mono for tables). Each is rasterised at the
/// whole pixel size it is drawn at, on first use, so small table text stays crisp; a face whose file
/// is missing draws with the regular font instead.
/// </summary>
internal sealed unsafe partial class Fonts
{
    private static readonly string[] MonospacePaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/TTF/DejaVuSansMono.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf",
    };

    private readonly Dictionary<int, Font> _mono = new();
    private string? _monoPath;
    private bool _monoLooked;
    private int[]? _monoCodepoints;

    /// <summary>Latin-1, plus the signs tables print: Σ, Δ, µ, °, ±, ×, the dashes, arrows, the ellipsis.</summary>
    private static int[] FaceCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x03A3, 0x0394, 0x03BC, 0x03C9, 0x2013, 0x2014, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2022, 0x2212, 0x221E });
        return list.ToArray();
    }

    private Font? MonoAt(int px)
    {
        if (!_monoLooked)
        {
            _monoLooked = true;
            _monoPath = MonospacePaths.FirstOrDefault(File.Exists);
            _monoCodepoints = FaceCodepoints();
        }
        if (_monoPath == null) return null;
        if (_mono.TryGetValue(px, out var f)) return f;
        f = Raylib.LoadFontEx(_monoPath, px, _monoCodepoints!, _monoCodepoints!.Length);
        if (f.Texture.Id == 0) { _monoPath = null; return null; }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Point);
        _mono[px] = f;
        return f;
    }

    /// <summary>Draws text in a face, aligned inside a rect as <see cref="Draw"/> does; whole pixels, no outline.</summary>
    public void DrawFace(GuiFont face, string text, Rect rect, TextAnchor align, float size, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        int px = Math.Clamp((int)MathF.Round(size), 6, 96);
        var font = face.monospace ? MonoAt(px) : null;
        if (font is not { } f) { Draw(text, rect, align, size, false, color, default, 0f); return; }
        int n = Encode(text);
        int lines = 1;
        for (int i = 0; i < n; i++) if (_utf8[i] == (byte)'\n') lines++;
        float lineH = MathF.Ceiling(px * LineHeight);
        float totalH = lines * lineH - (lineH - px);
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - totalH) * 0.5f,
            _ => rect.y + rect.height - totalH,
        };
        var rc = Painter.ToRl(color);
        fixed (byte* p = _utf8)
        {
            int start = 0;
            for (int i = 0; i <= n; i++)
            {
                if (i < n && p[i] != (byte)'\n') continue;
                byte keep = p[i];
                p[i] = 0;
                var s = (sbyte*)(p + start);
                float w = col == 0 ? 0f : Raylib.MeasureTextEx(f, s, px, 0f).X;
                float x = col switch
                {
                    0 => rect.x,
                    1 => rect.x + (rect.width - w) * 0.5f,
                    _ => rect.x + rect.width - w,
                };
                Raylib.DrawTextEx(f, s, new Vector2(MathF.Round(x), MathF.Round(y)), px, 0f, rc);
                p[i] = keep;
                y += lineH;
                start = i + 1;
            }
        }
    }

    private void DisposeFaces()
    {
        foreach (var f in _mono.Values) Raylib.UnloadFont(f);
        _mono.Clear();
    }
}
