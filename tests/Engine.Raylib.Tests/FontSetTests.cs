/*
 * Checks glyph atlases built on the CPU, comparing FontSet.Rasterise with raylib's own LoadFontEx
 * and trying unreadable files and characters the face lacks. It also checks that FontSet.Prepare
 * hands out each atlas once, and which raylib messages RaylibLog drops. Faces supplies installed
 * fonts to the tests that need real glyphs. Atlases hold native memory, so a test that receives
 * one also calls Free on it.
 */
using Engine.Raylib;
using Raylib_cs;
using Xunit;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The CPU half of loading an atlas, which runs beside the window's thread; no window is needed.</summary>
public sealed unsafe class FontSetTests
{
    private static FontFiles Faces()
    {
        RaylibLog.Install();
        var files = FontLocator.Find(FontLocator.DefaultRoots());
        // Without a bold face the tests that call this fail with a message rather than being
        // skipped.
        Assert.True(files is { Bold: not null }, "no font with a bold face is installed (.ci/install-deps installs DejaVu)");
        return files!;
    }

    [Theory]
    [InlineData(24)]
    [InlineData(72)]
    public void An_atlas_rasterised_beside_the_window_is_the_one_raylibs_own_loading_makes(int size)
    {
        var path = Faces().Bold!;
        var cps = FontSet.Codepoints();
        // With the flag already true the search for lacking characters is not run, so the atlas
        // covers the same full list that LoadFontEx is given.
        var checkedAlready = true;
        var made = FontSet.Rasterise(path, size, cps, ref checkedAlready, out _);
        Assert.NotNull(made);
        var font = Rl.LoadFontEx(path, size, cps, cps.Length);
        try
        {
            // Equal counts come first, because the loop uses one index into both native glyph
            // arrays.
            Assert.Equal(font.GlyphCount, made!.Count);
            Assert.Equal(font.BaseSize, made.Size);
            for (var i = 0; i < made.Count; i++)
            {
                var (a, b) = (font.Glyphs[i], made.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(font.Recs[i], made.Recs[i]);
                Assert.Equal((a.Image.Width, a.Image.Height, a.Image.Format), (b.Image.Width, b.Image.Height, b.Image.Format));
                // The length comes from raylib's image alone; it fits both buffers only because
                // width, height and format were just found equal.
                var bytes = Rl.GetPixelDataSize(a.Image.Width, a.Image.Height, a.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)), $"glyph U+{a.Value:X4} differs");
            }
            // The white block that lets shapes batch with the text is found in the atlas image.
            Assert.Equal(new Rectangle(made.Image.Width - 2.25f, made.Image.Height - 2.25f, 0.5f, 0.5f), made.White);
        }
        finally
        {
            // Glyphs and rectangles are released separately, since UnloadFont would also release
            // the texture, which is the window's side of the work.
            Rl.UnloadFontData(font.Glyphs, font.GlyphCount);
            Rl.MemFree(font.Recs);
            made.Free();
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("directory")]
    public void A_face_that_cannot_be_read_gives_no_atlas(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("fonts-").FullName;
        try
        {
            var path = Path.Combine(dir, "face.ttf");
            // "missing" has no case on purpose: nothing is created, so the path does not exist.
            // "directory" puts a folder where the file should be.
            switch (kind)
            {
                case "empty": File.WriteAllBytes(path, []); break;
                case "directory": Directory.CreateDirectory(path); break;
            }
            var checkedAlready = true;
            Assert.Null(FontSet.Rasterise(path, 24, FontSet.Codepoints(), ref checkedAlready, out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Characters_the_face_lacks_are_found_once_and_left_out()
    {
        var path = Faces().Regular;
        // U+E000 is a private-use character no interface face draws.
        int[] cps = [.. FontSet.Codepoints(), 0xE000];
        // Starting from false makes this call search the face for lacking characters; the call
        // sets the flag through the ref.
        var checkedAlready = false;
        var made = FontSet.Rasterise(path, 16, cps, ref checkedAlready, out var note);
        try
        {
            Assert.True(checkedAlready);
            Assert.NotNull(made!.CheckedCodepoints);
            Assert.DoesNotContain(0xE000, made.CheckedCodepoints!);
            // A lacking character gets no glyph at all, not a substitute, so the atlas is exactly
            // as long as the checked list.
            Assert.Equal(made.CheckedCodepoints!.Length, made.Count);
            Assert.Contains("U+E000", note);
        }
        finally
        {
            made?.Free();
        }
        // The flag is now true, so the same list, still holding U+E000, brings neither a note nor
        // a checked list.
        var again = FontSet.Rasterise(path, 16, cps, ref checkedAlready, out var noNote);
        Assert.Null(noNote);
        Assert.Null(again!.CheckedCodepoints);
        again.Free();
    }

    [Fact]
    public void Prepared_atlases_are_taken_once_each_and_only_those_asked_for()
    {
        var faces = Faces();
        using var preparation = FontSet.Prepare(FontLocator.DefaultRoots(), [(60f, true), (20f, false), (72f, true)]);
        Assert.Equal(faces, preparation.Files);
        // Take goes by size index and weight: index 4 is the 72 pixel atlas and index 1 the 24
        // pixel one, which serves the request for 20.
        var big = preparation.Take(4, true);
        Assert.NotNull(big);
        Assert.Equal(72, big!.Size);
        // The first Take handed this atlas over, so asking again gives null; the regular face at
        // index 0 gives null because no request led to it.
        Assert.Null(preparation.Take(4, true));
        Assert.Null(preparation.Take(0, false));
        var small = preparation.Take(1, false);
        Assert.Equal(24, small!.Size);
        // A taken atlas belongs to the caller, so both are freed here.
        big.Free();
        small.Free();
    }

    /// <summary>
    /// The decision is made on the raw UTF-8 format string, before any values are filled in, so the
    /// rows keep their placeholders.
    /// </summary>
    [Theory]
    [InlineData("FONT: Character [0x%08x] size is bigger than expected font size", true)]
    [InlineData("FONT: Data loaded successfully (%i pixel size | %i glyphs)", false)]
    [InlineData("GLFW: Error: %i Description: %s", false)]
    public void Only_the_expected_font_warnings_are_left_out_of_raylibs_messages(string format, bool expected) =>
        Assert.Equal(expected, RaylibLog.IsExpected(System.Text.Encoding.UTF8.GetBytes(format)));

    [Fact]
    public void Raylibs_other_messages_are_printed_as_raylib_prints_them()
    {
        RaylibLog.Install();
        // Console.Out is shared by the whole process, so it is kept here and put back in the
        // finally block even if logging throws.
        var before = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // The first message must be dropped; the second must arrive with its level in front
            // and "100%%" turned into "100%", as printf formatting does.
            Rl.TraceLog(TraceLogLevel.Warning, "FONT: Character [0x%08x] size is bigger than expected font size");
            Rl.TraceLog(TraceLogLevel.Warning, "TEST: 100%% of the message");
        }
        finally
        {
            Console.SetOut(before);
        }
        var text = captured.ToString();
        Assert.Contains("WARNING: TEST: 100% of the message", text);
        Assert.DoesNotContain("bigger than expected", text);
    }
}
