using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Engine.Raylib;

/// <summary>
/// The interface font: a bold sans face found through fontconfig (raylib's built-in font when there is none),
/// drawn with raylib and measured with the same glyph advances so layout matches what is drawn.
/// </summary>
internal sealed unsafe class FontText : IDisposable
{
    /// <summary>Glyph atlas size; larger text is scaled up from it, smaller text uses the mipmaps.</summary>
    public const int BaseSize = 96;
    /// <summary>Line box height in em, the same as the layout estimate.</summary>
    public const float LineHeightEm = 1.2f;

    private const int TableSize = 0x2800;

    private static readonly string Symbols = "€‚ƒ„…†‡ˆ‰Š‹ŒŽ‘’“”•–—˜™š›œžŸ←↑→↓↔↻★☆✓✔✕✖✗♥♡●○◆◇■□▲▶▼◀⚙⏸∞≈≠≤≥√∑−⁄";

    private readonly RFont _font;
    private readonly bool _owned;
    private readonly float _spacingEm;
    private readonly float[] _advance = new float[TableSize];
    private readonly Dictionary<int, float> _wideAdvance = new();
    private readonly float _fallbackAdvance;
    private byte[] _utf8 = new byte[256];

    private FontText(RFont font, bool owned, string source)
    {
        _font = font;
        _owned = owned;
        Source = source;
        // raylib spaces its built-in bitmap font by a tenth of the size; outline fonts need no extra spacing
        _spacingEm = owned ? 0f : 0.1f;
        _fallbackAdvance = GlyphAdvance(RL.GetGlyphIndex(font, '?'));
        for (int cp = 0; cp < TableSize; cp++) _advance[cp] = _fallbackAdvance;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            float adv = GlyphAdvance(i);
            if ((uint)cp < TableSize) _advance[cp] = adv;
            else _wideAdvance[cp] = adv;
        }
    }

    /// <summary>Where the font came from: a file path, or "built-in".</summary>
    public string Source { get; }

    /// <summary>
    /// Loads the system's bold sans font (<paramref name="found"/>: its lookup, already started), or falls back to the
    /// built-in one (a window must be open).
    /// </summary>
    public static FontText Load(Task<string?>? found = null)
    {
        string? path = found is null ? FindBoldSans() : found.GetAwaiter().GetResult();
        if (path is not null)
        {
            var cps = Codepoints();
            RFont font;
            font = RL.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (RL.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                // no mipmaps: text is drawn near its atlas size, and mipmapping a large atlas costs start-up time and memory
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                // text is drawn from the atlas; each glyph's own copy of its picture would only sit in memory
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    RL.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
                return new FontText(font, owned: true, path);
            }
            Log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
        }
        else
        {
            Log.Warning("No bold sans font found through fontconfig; using the built-in font.");
        }
        return new FontText(RL.GetFontDefault(), owned: false, "built-in");
    }

    /// <summary>Asks fontconfig for a bold sans face; null when fontconfig is missing or names no usable file.</summary>
    internal static string? FindBoldSans()
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add("sans:bold");
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            string file = stdout.Result.Trim();
            if (p.ExitCode != 0 || file.Length == 0 || !File.Exists(file)) return null;
            string ext = Path.GetExtension(file);
            return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Win32Exception) { return null; } // fontconfig not installed
    }

    private static int[] Codepoints()
    {
        var list = new List<int>(256 + Symbols.Length);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var r in Symbols.EnumerateRunes())
            if (!list.Contains(r.Value)) list.Add(r.Value);
        return list.ToArray();
    }

    private float GlyphAdvance(int index)
    {
        if ((uint)index >= (uint)_font.GlyphCount) return _font.BaseSize * 0.5f;
        var g = _font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[index].Width + g.OffsetX;
    }

    private float Advance(int codepoint)
    {
        if ((uint)codepoint < TableSize) return _advance[codepoint];
        return _wideAdvance.TryGetValue(codepoint, out float a) ? a : _fallbackAdvance;
    }

    /// <summary>Width and line-box height of one line, as drawn.</summary>
    public Vector2 MeasureLine(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        _ = bold; // one face serves both
        float scale = fontSize / _font.BaseSize;
        float spacing = _spacingEm * fontSize;
        float width = 0;
        int count = 0;
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = new Rune('?');
            text = text[Math.Max(used, 1)..];
            if (rune.Value == '\r' || rune.Value == '\n') continue;
            width += Advance(rune.Value) * scale + spacing;
            count++;
        }
        if (count > 0) width -= spacing;
        return new Vector2(width, fontSize * LineHeightEm);
    }

    /// <summary>Draws possibly multi-line text; each line is aligned within x..x+width, the first line box starts at y.</summary>
    public void Draw(ReadOnlySpan<char> text, float x, float y, float width, float fontSize, TextAlign align, RColor color)
    {
        float lineHeight = fontSize * LineHeightEm;
        float glyphTop = (lineHeight - fontSize) * 0.5f;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            if (!line.IsEmpty && line[^1] == '\r') line = line[..^1];
            if (!line.IsEmpty)
            {
                float lx = x;
                if (align != TextAlign.Left)
                {
                    float w = MeasureLine(line, fontSize, true).X;
                    lx = align == TextAlign.Center ? x + (width - w) * 0.5f : x + width - w;
                }
                DrawLine(line, new Vector2(lx, y + glyphTop), fontSize, color);
            }
            if (nl < 0) break;
            text = text[(nl + 1)..];
            y += lineHeight;
        }
    }

    /// <summary>Size of a possibly multi-line block: widest line by the sum of line boxes.</summary>
    public Vector2 MeasureBlock(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        int lines = 1;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            w = MathF.Max(w, MeasureLine(line, fontSize, true).X);
            if (nl < 0) break;
            text = text[(nl + 1)..];
            lines++;
        }
        return new Vector2(w, lines * fontSize * LineHeightEm);
    }

    /// <summary>Draws text centred on a point with an outline around the glyphs (world labels).</summary>
    public void DrawOutlined(ReadOnlySpan<char> text, Vector2 centre, float fontSize, RColor fill, RColor outline)
    {
        var size = MeasureBlock(text, fontSize);
        float x = centre.X - size.X * 0.5f, y = centre.Y - size.Y * 0.5f;
        if (outline.A > 0)
        {
            float o = MathF.Max(1f, fontSize * 0.07f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * (MathF.PI / 4f);
                Draw(text, x + MathF.Cos(a) * o, y + MathF.Sin(a) * o, size.X, fontSize, TextAlign.Center, outline);
            }
        }
        Draw(text, x, y, size.X, fontSize, TextAlign.Center, fill);
    }

    private void DrawLine(ReadOnlySpan<char> line, Vector2 position, float fontSize, RColor color)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
            RL.DrawTextEx(_font, (sbyte*)p, position, fontSize, _spacingEm * fontSize, color);
    }

    public void Dispose()
    {
        if (_owned) RL.UnloadFont(_font);
    }
}
