using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The interface fonts: one regular and one bold TrueType face, each rasterised at a few atlas
/// sizes on first use. Text is drawn with the smallest atlas at or above the requested size,
/// scaled down with bilinear filtering, which keeps small text sharper than one big mipmapped
/// atlas would. Measuring uses the same atlas and spacing as drawing, so layout matches pixels.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public static readonly IReadOnlyList<int> AtlasSizes = new[] { 16, 24, 32, 48, 72 };

    private readonly FontFiles? files;
    private readonly Atlas?[] regular = new Atlas?[AtlasSizes.Count];
    private readonly Atlas?[] bold = new Atlas?[AtlasSizes.Count];
    private int[] codepoints = Codepoints();
    private bool codepointsChecked;
    private bool warnedFallback;
    private byte[] utf8 = new byte[256];

    /// <summary>One rasterised face at one size, and where its white block is, if it has one.</summary>
    public sealed class Atlas
    {
        public Font Font;
        public Rectangle? White;
    }

    public FontSet(FontFiles? files)
    {
        this.files = files;
        if (files == null) WarnFallback("no TrueType font found (looked for DejaVu Sans, Noto Sans, Liberation Sans)");
        else Log.Info($"Fonts: {files.Family} ({files.Regular}{(files.Bold != null ? ", bold" : ", no bold face")})");
    }

    /// <summary>Managed bytes allocated while rasterising an atlas on its first use, or growing the text buffer for a longer text.</summary>
    public long FirstUseBytes { get; private set; }

    /// <summary>Whether text falls back to raylib's built-in bitmap font.</summary>
    public bool UsesDefaultFont { get; private set; }

    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, false);

    public Vector2 Measure(string text, float fontSize, bool isBold) => Measure(text.AsSpan(), fontSize, isBold);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool isBold)
    {
        if (!(fontSize > 0f)) return Vector2.Zero;
        if (text.IsEmpty) return new Vector2(0f, fontSize);
        var (atlas, spacing) = Pick(fontSize, isBold);
        var p = Utf8(text);
        fixed (byte* ptr = p) return Rl.MeasureTextEx(atlas?.Font ?? Rl.GetFontDefault(), (sbyte*)ptr, fontSize, spacing);
    }

    /// <summary>
    /// Draws one line (or several, split at '\n') with its top left at <paramref name="position"/>.
    /// Returns the atlas drawn with (null for the built-in font), so shapes can share its texture.
    /// </summary>
    public Atlas? Draw(string text, Vector2 position, float fontSize, bool isBold, Raylib_cs.Color color)
    {
        if (!(fontSize > 0f) || string.IsNullOrEmpty(text)) return null;
        var (atlas, spacing) = Pick(fontSize, isBold);
        var p = Utf8(text);
        // Whole pixels: at an atlas's own size, glyphs then land on texels and stay crisp.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        fixed (byte* ptr = p) Rl.DrawTextEx(atlas?.Font ?? Rl.GetFontDefault(), (sbyte*)ptr, at, fontSize, spacing, color);
        return atlas;
    }

    /// <summary>The atlas (null: the built-in font) and letter spacing for a size; loads the atlas on first use.</summary>
    public (Atlas? Atlas, float Spacing) Pick(float fontSize, bool isBold)
    {
        if (files == null || UsesDefaultFont) return (null, DefaultSpacing(fontSize));
        var i = UiMath.PickAtlas(fontSize, AtlasSizes);
        var useBold = isBold && files.Bold != null;
        var set = useBold ? bold : regular;
        if (set[i] is not { } atlas)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            atlas = new Atlas { Font = Load(useBold ? files.Bold! : files.Regular, AtlasSizes[i]) };
            atlas.White = WhiteBlock(atlas.Font);
            set[i] = atlas;
            FirstUseBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        if (!Rl.IsFontValid(atlas.Font))
        {
            UsesDefaultFont = true;
            return (null, DefaultSpacing(fontSize));
        }
        return (atlas, 0f);
    }

    /// <summary>
    /// Raylib leaves a 3×3 white block in the bottom-right corner of every atlas it builds, so
    /// shapes can be drawn from the font texture and batch with the text. This is a region
    /// inside it that bilinear sampling cannot bleed out of, or null if the block is not there.
    /// </summary>
    private static Rectangle? WhiteBlock(Font font)
    {
        if (!Rl.IsFontValid(font)) return null;
        var w = font.Texture.Width;
        var h = font.Texture.Height;
        if (w < 4 || h < 4) return null;
        var img = Rl.LoadImageFromTexture(font.Texture);
        try
        {
            for (var y = h - 3; y < h; y++)
                for (var x = w - 3; x < w; x++)
                {
                    var c = Rl.GetImageColor(img, x, y);
                    if (c.R < 250 || c.G < 250 || c.B < 250 || c.A < 250) return null;
                }
        }
        finally { Rl.UnloadImage(img); }
        return new Rectangle(w - 2.25f, h - 2.25f, 0.5f, 0.5f);
    }

    // Raylib's own DrawText spaces the built-in font by a tenth of the size.
    private static float DefaultSpacing(float size) => MathF.Max(1f, MathF.Floor(MathF.Max(size, 10f) / 10f));

    private Font Load(string path, int size)
    {
        var font = LoadWith(path, size, codepoints);
        if (!Rl.IsFontValid(font))
        {
            WarnFallback($"cannot load font '{path}'");
            return font;
        }
        if (!codepointsChecked)
        {
            // Codepoints the face lacks come back as empty glyphs that draw nothing; dropping
            // them lets raylib show its '?' instead, which at least tells that something is missing.
            codepointsChecked = true;
            var missing = new List<int>();
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                if (g.Value > 32 && !char.IsWhiteSpace((char)g.Value) && g.Value != 0xAD && g.AdvanceX == 0 && font.Recs[i].Width <= 0) missing.Add(g.Value);
            }
            if (missing.Count > 0)
            {
                var set = new HashSet<int>(missing);
                codepoints = codepoints.Where(c => !set.Contains(c)).ToArray();
                Rl.UnloadFont(font);
                font = LoadWith(path, size, codepoints);
                Log.Info($"Fonts: {Path.GetFileName(path)} lacks {missing.Count} of the wanted characters ({string.Join(" ", missing.Take(8).Select(c => $"U+{c:X4}"))}…)");
            }
        }
        return font;
    }

    private static Font LoadWith(string path, int size, int[] cps)
    {
        // Raylib warns about every glyph taller than the nominal size (Ĵ, accented capitals); that is expected.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Font font;
        try { font = Rl.LoadFontEx(path, size, cps, cps.Length); }
        finally { Rl.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (Rl.IsFontValid(font)) Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void WarnFallback(string why)
    {
        if (files == null) UsesDefaultFont = true;
        if (warnedFallback) return;
        warnedFallback = true;
        Log.Warning($"Fonts: {why}; using raylib's built-in font (ASCII only)");
    }

    /// <summary>ASCII, Latin-1 Supplement, Latin Extended-A and a few symbols used by interfaces.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x20AC, // €
            0x2026, // …
            0x2022, // •
            0x2013, 0x2014, // – —
            0x2018, 0x2019, 0x201C, 0x201D, // ‘ ’ “ ”
            0x2122, // ™
            0x2190, 0x2191, 0x2192, 0x2193, // ← ↑ → ↓
            0x2605, // ★
            0x2665, // ♥
            0x2713, // ✓
            0x2717, // ✗
        });
        return list.ToArray();
    }

    /// <summary>The text as NUL-terminated UTF-8 in a reused buffer (no garbage per call).</summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need)
        {
            utf8 = new byte[Math.Max(need, utf8.Length * 2)];
            FirstUseBytes += utf8.Length;
        }
        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        for (var i = 0; i < AtlasSizes.Count; i++)
        {
            if (regular[i] is { } r && Rl.IsFontValid(r.Font)) Rl.UnloadFont(r.Font);
            if (bold[i] is { } b && Rl.IsFontValid(b.Font)) Rl.UnloadFont(b.Font);
            regular[i] = null;
            bold[i] = null;
        }
    }
}
