/*
 * Turns a frame's interface commands into raylib calls, in list order. RaylibPlatform.DrawFrame
 * calls Draw once for the whole list, or twice with overlay shapes between; DrawOne then handles
 * each command by kind, and images go through Resolve, which finds, uploads or refreshes the GPU
 * copy. The clip stack lives across the calls of one frame: the range starting at 0 clears it and
 * the one reaching the end checks it. While a range is drawn, raylib's shapes texture may point
 * into a font atlas, and both exits of Draw put the default back.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The GPU copy of an engine <see cref="Texture"/>, kept in its NativeHandle.</summary>
internal sealed class TextureHandle
{
    public Texture2D Native;
    /// <summary>
    /// The Texture.Version last uploaded; Resolve sends the pixels again when the two differ.
    /// </summary>
    public int Version;
    /// <summary>
    /// Set when no valid texture came of the upload, so later frames skip the image without another
    /// try or warning.
    /// </summary>
    public bool Failed;
    /// <summary>
    /// The pass that made this copy. A different pass finds a mismatch and uploads its own, instead
    /// of drawing with a texture this one may have unloaded.
    /// </summary>
    public object? Owner;
}

/// <summary>Paints the frame's screen-space commands in order, on top of the 3D pass.</summary>
internal sealed unsafe class UiPass : IDisposable
{
    private readonly FontSet fonts;
    private readonly ClipStack clips = new();
    private readonly List<TextureHandle> textures = new();
    private bool warnedUnbalanced;
    /// <summary>
    /// The atlas of the latest text that had a white area, kept between frames so the next Draw can
    /// start with it.
    /// </summary>
    private FontSet.Atlas? shapesAtlas;
    private Texture2D defaultShapesTexture;
    private Rectangle defaultShapesRect;

    public UiPass(FontSet fonts) => this.fonts = fonts;

    public void Draw(RenderFrame frame) => Draw(frame, 0, frame.Ui.Count);

    /// <summary>Draws the commands from <paramref name="start"/> up to <paramref name="end"/>; the clip stack is checked once the last command is drawn.</summary>
    public void Draw(RenderFrame frame, int start, int end)
    {
        // A range with a later start keeps the clips that the first range left open.
        if (start == 0) clips.Clear();
        defaultShapesTexture = Rl.GetShapesTexture();
        defaultShapesRect = Rl.GetShapesTextureRectangle();
        // Start with last frame's atlas: rects drawn before the first text then batch with it too.
        if (shapesAtlas is { White: { } white }) Rl.SetShapesTexture(shapesAtlas.Font.Texture, white);
        var ui = frame.Ui;
        end = Math.Min(end, ui.Count);
        for (var i = Math.Max(0, start); i < end; i++)
        {
            // A command that throws is logged and skipped; the ones after it are still drawn.
            try { DrawOne(ui[i]); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, "RaylibPlatform::DrawUi");
            }
        }
        // With 10 commands split at 4, the first call draws 0 to 3 and leaves here, clips
        // untouched; the second draws 4 to 9 and goes on to the balance check.
        if (end < ui.Count)
        {
            // More follows after the shapes drawn between: hand the batch over as it is.
            Rlgl.DrawRenderBatchActive();
            Rl.SetShapesTexture(defaultShapesTexture, defaultShapesRect);
            return;
        }
        if (clips.Depth > 0 || clips.Underflows > 0)
        {
            if (!warnedUnbalanced)
            {
                warnedUnbalanced = true;
                Log.Warning($"RaylibPlatform: clip pushes and pops do not match in the frame ({clips.Depth} left open, {clips.Underflows} extra pops)");
            }
            // A scissor left on would cut whatever is drawn next. Extra pops alone need no call
            // here, because DrawOne ignores them without touching the scissor.
            if (clips.Depth > 0) Rl.EndScissorMode();
            clips.Clear();
        }
        Rl.SetShapesTexture(defaultShapesTexture, defaultShapesRect);
    }

    private void DrawOne(in UiDrawCommand c)
    {
        var col = UiMath.ToRaylib(c.Color);
        var r = c.Rect;
        switch (c.Kind)
        {
            case UiDrawKind.Rect:
            {
                // Written as !(x > 0) so that a NaN size is rejected too.
                if (c.Color.A <= 0f || !(r.Width > 0f) || !(r.Height > 0f)) return;
                var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
                var roundness = UiMath.Roundness(r.Width, r.Height, c.CornerRadius);
                if (roundness > 0f) Rl.DrawRectangleRounded(rec, roundness, 0, col);
                else Rl.DrawRectangleRec(rec, col);
                return;
            }
            case UiDrawKind.RectOutline:
            {
                if (c.Color.A <= 0f || !(r.Width > 0f) || !(r.Height > 0f)) return;
                var thick = c.Thickness > 0f ? c.Thickness : 1f;
                var roundness = UiMath.Roundness(r.Width, r.Height, c.CornerRadius);
                if (roundness > 0f)
                {
                    // Raylib strokes rounded outlines outside the rect; inset it so both kinds stay inside.
                    var inset = new Rectangle(r.X + thick, r.Y + thick, MathF.Max(0f, r.Width - 2f * thick), MathF.Max(0f, r.Height - 2f * thick));
                    // The radius shrinks with the inset so the outer edge keeps the one asked for:
                    // 100×40 with radius 10 and thickness 2 becomes 96×36 with radius 8, a
                    // roundness of 2 × 8 / 36 ≈ 0.44.
                    var rr = UiMath.Roundness(inset.Width, inset.Height, MathF.Max(0f, c.CornerRadius - thick));
                    Rl.DrawRectangleRoundedLinesEx(inset, rr, 0, thick, col);
                }
                else Rl.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), thick, col);
                return;
            }
            case UiDrawKind.Text:
            {
                if (c.TextChars.IsEmpty || c.Color.A <= 0f) return;
                var size = c.FontSize > 0f ? c.FontSize : r.Height;
                var atlas = fonts.Draw(c.TextChars, new Vector2(r.X, r.Y), size, c.Bold, col);
                // Shapes drawn from the same texture as the text stay in one draw call; on
                // software GL every texture switch costs about as much as a hundred quads.
                if (atlas != shapesAtlas && atlas?.White is { } white)
                {
                    shapesAtlas = atlas;
                    Rl.SetShapesTexture(atlas.Font.Texture, white);
                }
                return;
            }
            case UiDrawKind.Image:
                DrawImage(c, col);
                return;
            case UiDrawKind.Circle:
            {
                var (center, radius) = UiMath.Inscribed(r);
                if (radius <= 0f || c.FillAmount <= 0f || c.Color.A <= 0f) return;
                if (c.FillAmount >= 1f) Rl.DrawCircleV(center, radius, col);
                else
                {
                    var (start, end) = UiMath.PieAngles(c.FillAmount);
                    // A full turn has 72 segments of 5° each: a fill of 0.25 runs from -90° to 0°
                    // in 18, and tiny fills still get 4.
                    Rl.DrawCircleSector(center, radius, start, end, Math.Max(4, (int)(72 * c.FillAmount)), col);
                }
                return;
            }
            case UiDrawKind.Ring:
            {
                var (center, radius) = UiMath.Inscribed(r);
                if (radius <= 0f || c.Color.A <= 0f) return;
                // Limited to the radius so the inner radius can't go negative; a thicker ring
                // becomes a full disc.
                var thick = Math.Clamp(c.Thickness > 0f ? c.Thickness : 1f, 0f, radius);
                Rl.DrawRing(center, radius - thick, radius, 0f, 360f, 72, col);
                return;
            }
            case UiDrawKind.Triangle:
                // Culling is off for the whole frame, so either winding fills.
                Rl.DrawTriangle(c.P0, c.P1, c.P2, col);
                return;
            case UiDrawKind.Line:
                Rl.DrawLineEx(c.P0, c.P1, c.Thickness > 0f ? c.Thickness : 1f, col);
                return;
            case UiDrawKind.PushClip:
            {
                // Raylib holds one scissor box, not a stack, so it is given the rect already
                // intersected with its parents.
                var (x, y, w, h) = UiMath.PixelRect(clips.Push(r));
                Rl.BeginScissorMode(x, y, w, h);
                return;
            }
            case UiDrawKind.PopClip:
            {
                if (!clips.Pop()) return;
                if (clips.Current is { } outer)
                {
                    // Popping an inner clip has to set the parent's box again; ending scissor mode
                    // would unclip the rest of the parent's content.
                    var (x, y, w, h) = UiMath.PixelRect(outer);
                    Rl.BeginScissorMode(x, y, w, h);
                }
                else Rl.EndScissorMode();
                return;
            }
        }
    }

    private void DrawImage(in UiDrawCommand c, Raylib_cs.Color tint)
    {
        var t = c.Texture;
        var r = c.Rect;
        if (t == null || c.Color.A <= 0f || r.Width == 0f || r.Height == 0f) return;
        var h = Resolve(t);
        if (h == null) return;
        var src = c.Source;
        // A source with a zero side means the whole texture.
        var source = src.Width == 0f || src.Height == 0f
            ? new Rectangle(0, 0, h.Native.Width, h.Native.Height)
            : new Rectangle(src.X, src.Y, src.Width, src.Height);
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        // DrawTexturePro places and rotates around the origin, so the position is the centre: a
        // 100×40 rect at (10, 20) is passed at (60, 40) with origin (50, 20).
        var centre = new Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height);
        Rl.DrawTexturePro(h.Native, source, centre, half, c.Rotation, tint);
    }

    /// <summary>Managed bytes allocated while making GPU copies of textures shown for the first time.</summary>
    public long FirstUseBytes { get; private set; }

    /// <summary>Uploads the texture on first use and again when its pixels change; null when it cannot be loaded.</summary>
    private TextureHandle? Resolve(Texture t)
    {
        if (t.NativeHandle is not TextureHandle h || h.Owner != this)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try { return Upload(t); }
            finally { FirstUseBytes += GC.GetAllocatedBytesForCurrentThread() - before; }
        }
        if (h.Failed) return null;
        // Only textures with pixels in memory are refreshed. UpdateTexture overwrites in place, so
        // the new pixels must match the size first uploaded.
        if (h.Version != t.Version && t.Pixels != null)
        {
            h.Version = t.Version;
            fixed (byte* p = t.Pixels) Rl.UpdateTexture(h.Native, p);
        }
        return h;
    }

    /// <summary>The first GPU copy of a texture; null when it cannot be loaded.</summary>
    private TextureHandle? Upload(Texture t)
    {
        var h = new TextureHandle { Owner = this, Version = t.Version };
        // Attached before loading, so a failed load is remembered as well.
        t.NativeHandle = h;
        textures.Add(h);
        // Pixels win over a path; with neither, or a missing file, Native stays empty and fails
        // the validity check below.
        if (t.Pixels != null) h.Native = UploadPixels(t);
        else if (t.Path != null && File.Exists(t.Path)) h.Native = Rl.LoadTexture(t.Path);
        if (!Rl.IsTextureValid(h.Native))
        {
            h.Failed = true;
            Log.Warning($"RaylibPlatform: cannot load texture '{t.Path ?? "(pixels)"}'; it is not drawn");
            return null;
        }
        Rl.SetTextureFilter(h.Native, TextureFilter.Bilinear);
        Rl.SetTextureWrap(h.Native, TextureWrap.Clamp);
        return h;
    }

    private static Texture2D UploadPixels(Texture t)
    {
        fixed (byte* p = t.Pixels)
        {
            // The image borrows the pinned managed array, four bytes a pixel, so it must not be
            // passed to UnloadImage.
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Rl.LoadTextureFromImage(img);
        }
    }

    public void Dispose()
    {
        foreach (var h in textures)
        {
            // Needs the GL context, so it must run before CloseWindow, as RaylibPlatform.Dispose
            // does.
            if (!h.Failed && Rl.IsTextureValid(h.Native)) Rl.UnloadTexture(h.Native);
            // The handle stays attached to its Texture; the mark keeps Resolve from returning an
            // unloaded copy.
            h.Failed = true;
        }
        textures.Clear();
    }
}
