using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The interface fonts: one regular and one bold TrueType face, each rasterised at a few atlas
/// sizes on first use. Text is drawn with the smallest atlas at or above the requested size,
/// scaled down with bilinear filtering, which keeps small text sharper than one big mipmapped
/// atlas would. Measuring uses the same atlas and spacing as drawing, so layout matches pixels.
/// <para>
/// Rasterising an atlas is the slow half of loading it (some 11 ms for the largest bold one);
/// only its upload to the GPU needs the window's thread. <see cref="Prepare"/> finds the faces
/// and rasterises the atlases the first screens use on a background thread while the window
/// opens, and the set made from it uploads them on first use.
/// </para>
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public static readonly IReadOnlyList<int> AtlasSizes = new[] { 16, 24, 32, 48, 72 };

    /// <summary>Pixels of space around each glyph in an atlas (raylib's own for TrueType fonts).</summary>
    private const int GlyphPadding = 4;

    private readonly FontFiles? files;
    private readonly Preparation? preparation;
    private readonly Atlas?[] regular = new Atlas?[AtlasSizes.Count];
    private readonly Atlas?[] bold = new Atlas?[AtlasSizes.Count];
    private int[] codepoints = Codepoints();
    private bool codepointsChecked;
    private bool preparationTaken;
    private bool warnedFallback;
    private byte[] utf8 = new byte[256];

    /// <summary>One rasterised face at one size, and where its white block is, if it has one.</summary>
    public sealed class Atlas
    {
        public Font Font;
        public Rectangle? White;
    }

    public FontSet(FontFiles? files) : this(files, null)
    {
    }

    private FontSet(FontFiles? files, Preparation? preparation)
    {
        RaylibLog.Install();
        this.files = files;
        this.preparation = preparation;
        if (files == null) WarnFallback("no TrueType font found (looked for DejaVu Sans, Noto Sans, Liberation Sans)");
        else Log.Info($"Fonts: {files.Family} ({files.Regular}{(files.Bold != null ? ", bold" : ", no bold face")})");
    }

    /// <summary>
    /// Starts finding the faces under <paramref name="roots"/> and rasterising the atlases for
    /// <paramref name="text"/> (font sizes in pixels, and whether bold), in that order, on a
    /// background thread. Touches no GL: it may run before the window is open.
    /// </summary>
    public static Preparation Prepare(IReadOnlyList<string> roots, IReadOnlyList<(float FontSize, bool Bold)> text)
    {
        RaylibLog.Install();
        return new Preparation(roots, text);
    }

    /// <summary>The set for a <see cref="Prepare"/>d search, on the window's thread: waits for the faces to be found, not for the atlases.</summary>
    public static FontSet From(Preparation preparation) => new(preparation.Files, preparation);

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
    public Atlas? Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, bool isBold, Raylib_cs.Color color)
    {
        if (!(fontSize > 0f) || text.IsEmpty) return null;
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
            if (preparation?.Take(i, isBold) is { } made)
            {
                LogPreparationNote();
                atlas = Upload(made);
            }
            else
            {
                atlas = Load(useBold ? files.Bold! : files.Regular, AtlasSizes[i]);
            }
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
    private static Rectangle? WhiteBlock(Image atlas)
    {
        var w = atlas.Width;
        var h = atlas.Height;
        if (atlas.Data == null || w < 4 || h < 4) return null;
        for (var y = h - 3; y < h; y++)
            for (var x = w - 3; x < w; x++)
            {
                var c = Rl.GetImageColor(atlas, x, y);
                if (c.R < 250 || c.G < 250 || c.B < 250 || c.A < 250) return null;
            }
        return new Rectangle(w - 2.25f, h - 2.25f, 0.5f, 0.5f);
    }

    // Raylib's own DrawText spaces the built-in font by a tenth of the size.
    private static float DefaultSpacing(float size) => MathF.Max(1f, MathF.Floor(MathF.Max(size, 10f) / 10f));

    /// <summary>Rasterises and uploads an atlas here, on the window's thread, once what was prepared is settled.</summary>
    private Atlas Load(string path, int size)
    {
        if (preparation != null) AdoptPreparation();
        var made = Rasterise(path, size, codepoints, ref codepointsChecked, out var note);
        if (note != null) Log.Info(note);
        if (made == null)
        {
            WarnFallback($"cannot load font '{path}'");
            return new Atlas();
        }
        if (made.CheckedCodepoints != null) codepoints = made.CheckedCodepoints;
        return Upload(made);
    }

    /// <summary>Takes over the codepoints the background rasterising settled on, once it is done.</summary>
    private void AdoptPreparation()
    {
        if (preparationTaken) return;
        preparationTaken = true;
        preparation!.WaitDone();
        LogPreparationNote();
        codepoints = preparation.Codepoints;
        codepointsChecked = preparation.CodepointsChecked;
    }

    /// <summary>Logs, once, what the background rasterising found missing from the face.</summary>
    private void LogPreparationNote()
    {
        if (preparation?.TakeNote() is { } note) Log.Info(note);
    }

    /// <summary>The GPU half of loading an atlas: on the window's thread.</summary>
    private static Atlas Upload(Made made)
    {
        var font = new Font
        {
            BaseSize = made.Size,
            GlyphCount = made.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = made.Glyphs,
            Recs = made.Recs,
            Texture = Rl.LoadTextureFromImage(made.Image),
        };
        Rl.UnloadImage(made.Image);
        if (Rl.IsFontValid(font)) Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Atlas { Font = font, White = made.White };
    }

    /// <summary>
    /// The faces being found and atlases being rasterised on a background thread (<see cref="Prepare"/>);
    /// the set made from it takes each atlas once, and frees the ones never taken.
    /// </summary>
    public sealed class Preparation : IDisposable
    {
        private readonly Task<FontFiles?> located;
        private readonly List<(int Index, bool Bold, TaskCompletionSource<Made?> Made)> atlases = new();
        private readonly Task done;
        private string? note;

        internal Preparation(IReadOnlyList<string> roots, IReadOnlyList<(float FontSize, bool Bold)> text)
        {
            var filesFound = new TaskCompletionSource<FontFiles?>(TaskCreationOptions.RunContinuationsAsynchronously);
            located = filesFound.Task;
            foreach (var (fontSize, isBold) in text)
            {
                var i = UiMath.PickAtlas(fontSize, AtlasSizes);
                if (!atlases.Exists(a => a.Index == i && a.Bold == isBold)) atlases.Add((i, isBold, new TaskCompletionSource<Made?>(TaskCreationOptions.RunContinuationsAsynchronously)));
            }
            // Its own copy of the list: the set takes entries out of this one as it goes.
            var order = atlases.ToArray();
            done = Task.Run(() => Run(roots, filesFound, order));
        }

        /// <summary>The faces found; waits for the search.</summary>
        public FontFiles? Files => located.GetAwaiter().GetResult();

        /// <summary>The codepoints the atlases were rasterised with; read once <see cref="WaitDone"/> returned.</summary>
        internal int[] Codepoints { get; private set; } = FontSet.Codepoints();

        internal bool CodepointsChecked { get; private set; }

        internal void WaitDone() => done.GetAwaiter().GetResult();

        /// <summary>The prepared atlas of that index, asked for bold or not (waiting for it), once; null when it was not asked for or could not be made.</summary>
        internal Made? Take(int index, bool isBold)
        {
            var at = atlases.FindIndex(a => a.Index == index && a.Bold == isBold);
            if (at < 0) return null;
            var made = atlases[at].Made.Task.GetAwaiter().GetResult();
            atlases.RemoveAt(at);
            return made;
        }

        /// <summary>What the rasterising found missing from the face, once; null when nothing was or it was already taken.</summary>
        internal string? TakeNote() => Interlocked.Exchange(ref note, null);

        private void Run(IReadOnlyList<string> roots, TaskCompletionSource<FontFiles?> filesFound, (int Index, bool Bold, TaskCompletionSource<Made?> Made)[] order)
        {
            FontFiles? files = null;
            try
            {
                files = FontLocator.Find(roots);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // As if none were found: the set says so and draws with the built-in font.
            }
            filesFound.SetResult(files);
            var cps = Codepoints;
            var isChecked = false;
            foreach (var (index, isBold, made) in order)
            {
                if (files == null)
                {
                    made.SetResult(null);
                    continue;
                }
                // Raylib falls back to the regular face where the family has no bold one, and so does the set.
                var useBold = isBold && files.Bold != null;
                try
                {
                    var atlas = Rasterise(useBold ? files.Bold! : files.Regular, AtlasSizes[index], cps, ref isChecked, out var found);
                    if (found != null) note = found;
                    if (atlas?.CheckedCodepoints != null) cps = atlas.CheckedCodepoints;
                    made.SetResult(atlas);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    made.SetResult(null);
                }
            }
            Codepoints = cps;
            CodepointsChecked = isChecked;
        }

        /// <summary>Waits for the background work and frees the atlases never taken.</summary>
        public void Dispose()
        {
            try { done.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            foreach (var (_, _, made) in atlases)
                if (made.Task.IsCompletedSuccessfully) made.Task.Result?.Free();
            atlases.Clear();
        }
    }

    /// <summary>An atlas rasterised on the CPU, not yet on the GPU: the glyphs, their places and the atlas image.</summary>
    internal sealed class Made
    {
        public int Size;
        public int Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
        public Rectangle? White;

        /// <summary>The codepoints it was rasterised with when the check dropped some the face lacks; null when none were dropped.</summary>
        public int[]? CheckedCodepoints;

        public void Free()
        {
            if (Glyphs != null) Rl.UnloadFontData(Glyphs, Count);
            if (Recs != null) Rl.MemFree(Recs);
            if (Image.Data != null) Rl.UnloadImage(Image);
            Glyphs = null;
            Recs = null;
            Image = default;
        }
    }

    /// <summary>
    /// Reads the face and rasterises it at <paramref name="size"/> as raylib's own font loading
    /// does (the same glyphs, padding and packing), without touching GL: any thread. Null when
    /// the face cannot be read. The first time (<paramref name="checkedAlready"/> false) it also
    /// finds the codepoints the face lacks: those come back as empty glyphs that draw nothing,
    /// and dropping them lets raylib show its '?' instead, which at least tells that something
    /// is missing; <paramref name="note"/> then says which.
    /// </summary>
    internal static Made? Rasterise(string path, int size, int[] cps, ref bool checkedAlready, out string? note)
    {
        note = null;
        var data = ReadFace(path, out var length);
        if (data == null) return null;
        try
        {
            return Rasterise(data, length, size, cps, ref checkedAlready, ref note, path);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>
    /// The face in native memory, as raylib's own loading reads it: a face is a few megabytes, and
    /// a size first shown mid-game would otherwise leave them to the collector. Null when it cannot be read.
    /// </summary>
    private static byte* ReadFace(string path, out int length)
    {
        length = 0;
        byte* data = null;
        try
        {
            using var file = File.OpenHandle(path);
            var size = RandomAccess.GetLength(file);
            if (size is <= 0 or > int.MaxValue) return null;
            data = (byte*)NativeMemory.Alloc((nuint)size);
            while (length < size)
            {
                var n = RandomAccess.Read(file, new Span<byte>(data + length, (int)size - length), length);
                if (n <= 0) break;
                length += n;
            }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NativeMemory.Free(data);
            length = 0;
            return null;
        }
    }

    private static Made? Rasterise(byte* data, int length, int size, int[] cps, ref bool checkedAlready, ref string? note, string path)
    {
        var made = Rasterise(data, length, size, cps);
        if (made == null || checkedAlready) return made;
        checkedAlready = true;
        var missing = new List<int>();
        for (var i = 0; i < made.Count; i++)
        {
            var g = made.Glyphs[i];
            if (g.Value > 32 && !char.IsWhiteSpace((char)g.Value) && g.Value != 0xAD && g.AdvanceX == 0 && made.Recs[i].Width <= 0) missing.Add(g.Value);
        }
        if (missing.Count == 0) return made;
        var set = new HashSet<int>(missing);
        var kept = cps.Where(c => !set.Contains(c)).ToArray();
        made.Free();
        made = Rasterise(data, length, size, kept);
        if (made != null) made.CheckedCodepoints = kept;
        note = $"Fonts: {Path.GetFileName(path)} lacks {missing.Count} of the wanted characters ({string.Join(" ", missing.Take(8).Select(c => $"U+{c:X4}"))}…)";
        return made;
    }

    private static Made? Rasterise(byte* data, int length, int size, int[] cps)
    {
        if (length == 0) return null;
        GlyphInfo* glyphs;
        fixed (int* c = cps)
            glyphs = Rl.LoadFontData(data, length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
        // As raylib keeps them: each glyph's image is its piece of the atlas.
        for (var i = 0; i < cps.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Rl.ImageFromImage(image, recs[i]);
        }
        return new Made { Size = size, Count = cps.Length, Glyphs = glyphs, Recs = recs, Image = image, White = WhiteBlock(image) };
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
        preparation?.Dispose();
        for (var i = 0; i < AtlasSizes.Count; i++)
        {
            if (regular[i] is { } r && Rl.IsFontValid(r.Font)) Rl.UnloadFont(r.Font);
            if (bold[i] is { } b && Rl.IsFontValid(b.Font)) Rl.UnloadFont(b.Font);
            regular[i] = null;
            bold[i] = null;
        }
    }
}
