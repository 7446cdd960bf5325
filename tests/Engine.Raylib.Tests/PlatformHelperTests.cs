/*
 * Checks the pure helpers between the engine and raylib: key mapping, display detection, UI
 * geometry, clip nesting and audio conversion. The helpers take plain values, and the display
 * check takes its environment lookup as an argument, so each row can state inputs and exact
 * results. Only the clip stack keeps state between calls, and each of its tests starts from a new
 * one.
 */
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Xunit;

namespace Engine.Raylib.Tests;

// Everything here is pure logic: no display, and the native library is never loaded.
public class KeyMapTests
{
    [Fact]
    public void KeyMap_EveryEngineKey_MappedExactlyOnce()
    {
        // None and Count are left out because they must have no mapping. Every other enum value is
        // expected, so a new Key without an entry fails below and is named in the message.
        var expected = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToHashSet();
        var mapped = KeyMap.Entries.Select(e => e.Key).ToList();
        // SetEquals ignores repeats, so duplicates have to be caught here by count.
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.True(expected.SetEquals(mapped), "missing: " + string.Join(",", expected.Except(mapped)) + " extra: " + string.Join(",", mapped.Except(expected)));
    }

    [Fact]
    public void KeyMap_NativeKeys_DistinctAndReal()
    {
        var native = KeyMap.Entries.Select(e => e.Native).ToList();
        Assert.Equal(native.Count, native.Distinct().Count());
        Assert.DoesNotContain(KeyboardKey.Null, native);
        // A number cast to KeyboardKey compiles even when no member has it; IsDefined catches
        // that.
        Assert.All(native, k => Assert.True(Enum.IsDefined(k), $"{(int)k} is not a raylib key"));
    }

    /// <summary>
    /// Checks the first and last letter and digit, where a run shifted by one would show. Single
    /// also throws if the key is missing or listed twice.
    /// </summary>
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Alpha0, KeyboardKey.Zero)]
    [InlineData(Key.Alpha9, KeyboardKey.Nine)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Equals, KeyboardKey.Equal)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    public void KeyMap_RangeEnds_LineUp(Key key, KeyboardKey native) =>
        Assert.Equal(native, KeyMap.Entries.Single(e => e.Key == key).Native);
}

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData("  ", null, false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(":0", "wayland-0", true)]
    public void EnsureDisplay_Environment_ThrowsOnlyWithoutDisplay(string? display, string? wayland, bool ok)
    {
        // The lookup reads this dictionary instead of the process environment, so the rows behave
        // alike on a desktop and on a build machine. Null, empty and blank values all count as no
        // display, and either variable alone is enough.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        string? Get(string name) => env.GetValueOrDefault(name);
        if (ok)
        {
            DisplayCheck.EnsureDisplay(Get);
            return;
        }
        var e = Assert.Throws<PlatformUnavailableException>(() => DisplayCheck.EnsureDisplay(Get));
        // The message has to name the variable and both ways out, a virtual display or headless
        // mode.
        Assert.Contains("DISPLAY", e.Message);
        Assert.Contains("xvfb-run", e.Message);
        Assert.Contains("--headless", e.Message);
    }

    [Fact]
    public void EnsureDisplay_DesktopWithoutX_NeverThrows() =>
        DisplayCheck.EnsureDisplay(_ => null, isUnixDesktop: false);
}

public class UiMathTests
{
    /// <summary>
    /// The result is the radius over half the shorter side, held to 0..1: 10 / (50 / 2) = 0.4,
    /// whichever side is the shorter.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 10, 0.4f)]   // fraction of the shorter side
    [InlineData(50, 100, 10, 0.4f)]
    [InlineData(100, 50, 25, 1f)]     // half the short side: fully round ends
    [InlineData(100, 50, 400, 1f)]    // clamped
    [InlineData(100, 50, 0, 0f)]
    [InlineData(100, 50, -5, 0f)]
    [InlineData(0, 50, 10, 0f)]       // degenerate rect: no division by zero
    [InlineData(100, -5, 10, 0f)]
    public void Roundness_CornerRadius_FractionOfShortSide(float w, float h, float radius, float expected) =>
        Assert.Equal(expected, UiMath.Roundness(w, h, radius), 4);

    /// <summary>
    /// The end is -90 + 360 * fill with fill held to 0..1, so 0.5 ends at 90. NaN counts as empty,
    /// which gives a pie whose start and end coincide.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -90f, 0f)]     // a quarter: 12 to 3 o'clock
    [InlineData(0.5f, -90f, 90f)]
    [InlineData(1f, -90f, 270f)]
    [InlineData(0f, -90f, -90f)]
    [InlineData(1.5f, -90f, 270f)]
    [InlineData(-1f, -90f, -90f)]
    [InlineData(float.NaN, -90f, -90f)]
    public void PieAngles_Fill_ClockwiseFromTop(float fill, float start, float end)
    {
        var (s, e) = UiMath.PieAngles(fill);
        Assert.Equal(start, s, 3);
        Assert.Equal(end, e, 3);
    }

    /// <summary>
    /// First row: left 10.4 becomes 10 and right 40.6 becomes 41, so the width is 31, though 30.2
    /// alone would round to 30. Likewise top 20.6 and bottom 30.4 become 21 and 30, a height of 9.
    /// </summary>
    [Theory]
    [InlineData(10.4f, 20.6f, 30.2f, 9.8f, 10, 21, 31, 9)]    // edges rounded, so abutting clips share their border
    [InlineData(5f, 5f, -10f, 4f, 5, 5, 0, 4)]                // negative size is empty, not flipped
    public void PixelRect_Edges_RoundedIndependently(float x, float y, float w, float h, int ex, int ey, int ew, int eh) =>
        Assert.Equal((ex, ey, ew, eh), UiMath.PixelRect(new RectF(x, y, w, h)));

    /// <summary>
    /// The indices refer to FontSet.AtlasSizes, so a change to that list means changing these rows.
    /// An exact match such as 16 or 24 stays on its own atlas.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(16f, 0)]
    [InlineData(16.5f, 1)]
    [InlineData(24f, 1)]
    [InlineData(71f, 4)]
    [InlineData(200f, 4)]   // beyond the largest atlas: scale the largest up
    public void PickAtlas_Size_SmallestAtOrAbove(float size, int index) =>
        Assert.Equal(index, UiMath.PickAtlas(size, FontSet.AtlasSizes));
}

public class ClipStackTests
{
    [Fact]
    public void Push_Nested_IntersectsAndPopRestoresOuter()
    {
        var c = new ClipStack();
        Assert.Equal(new RectF(0, 0, 100, 100), c.Push(new RectF(0, 0, 100, 100)));
        Assert.Equal(new RectF(50, 20, 50, 30), c.Push(new RectF(50, 20, 200, 30)));
        // Each push is cut by the clip already in force: x 40..60 within 50..100 leaves 50..60,
        // and y 0..300 within 20..50 leaves 20..50.
        Assert.Equal(new RectF(50, 20, 10, 30), c.Push(new RectF(40, 0, 20, 300)));
        Assert.True(c.Pop());
        Assert.Equal(new RectF(50, 20, 50, 30), c.Current);
        Assert.True(c.Pop());
        Assert.True(c.Pop());
        // Null, not an empty rectangle, stands for no clipping; an empty one would hide
        // everything.
        Assert.Null(c.Current);
    }

    [Fact]
    public void Push_DisjointInsideOuter_ClipsEverything()
    {
        var c = new ClipStack();
        c.Push(new RectF(0, 0, 10, 10));
        var r = c.Push(new RectF(50, 50, 10, 10));
        // Without overlap the size is zero, never negative.
        Assert.Equal(0f, r.Width);
        Assert.Equal(0f, r.Height);
        // Anything pushed inside an empty clip stays empty.
        Assert.Equal(0f, c.Push(new RectF(0, 0, 1000, 1000)).Width);
    }

    [Fact]
    public void Pop_MoreThanPushed_IgnoredAndCounted()
    {
        var c = new ClipStack();
        c.Push(new RectF(0, 0, 10, 10));
        Assert.True(c.Pop());
        Assert.False(c.Pop());
        Assert.False(c.Pop());
        // Surplus pops leave the depth at 0 and are only counted, so the next push is again the
        // outermost and comes back uncut.
        Assert.Equal(0, c.Depth);
        Assert.Equal(2, c.Underflows);
        Assert.Equal(new RectF(1, 2, 3, 4), c.Push(new RectF(1, 2, 3, 4)));
    }
}

public class AudioMathTests
{
    /// <summary>
    /// The mapping is (1 - pan) / 2 with pan held to -1..1: -0.5 gives 0.75. NaN goes to the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]     // raylib's 1.0 is the LEFT end (checked on a recorded stream)
    [InlineData(1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-0.5f, 0.75f)]
    [InlineData(-3f, 1f)]
    [InlineData(7f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void ToRaylibPan_EnginePan_MapsLeftToOne(float pan, float expected) =>
        Assert.Equal(expected, AudioMath.ToRaylibPan(pan), 5);

    [Fact]
    public void ToPcm16_Samples_ScaledClippedAndNaNSilent()
    {
        // Samples are limited to -1..1 and scaled by 32767, so 0.5 gives 16383.5, rounded to
        // 16384, and -1 gives -32767 rather than the lowest short.
        var pcm = AudioMath.ToPcm16(new[] { 0f, 1f, -1f, 0.5f, 1.7f, -2f, float.NaN, float.PositiveInfinity });
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 32767 }, pcm);
    }
}
