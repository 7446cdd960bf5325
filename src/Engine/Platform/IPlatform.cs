using System.Numerics;

namespace Engine;

/// <summary>What happened to the window since the last frame.</summary>
[Flags]
public enum PlatformEvents
{
    None = 0,
    CloseRequested = 1,
    /// <summary>The application went to the background (focus lost or minimised).</summary>
    Paused = 2,
    /// <summary>The application came back.</summary>
    Resumed = 4,
    Resized = 8,
}

/// <summary>Measures text as the backend will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>The same for the bold face, which runs wider; a measurer with one face ignores it.</summary>
    Vector2 Measure(string text, float fontSize, bool bold) => Measure(text, fontSize);

    /// <summary>The same for a piece of a text; measurers that can read it in place make no copy.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => Measure(text.ToString(), fontSize, bold);
}

/// <summary>
/// Fixed-width stand-in for a font, so layout runs the same without a window: every
/// character is 0.55 em wide and a line is one em high.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>
/// The host's window, clock, input, drawing and sound, behind one interface so the engine
/// and the game never touch a native library. <see cref="HeadlessPlatform"/> runs without any.
/// </summary>
public interface IPlatform : IDisposable
{
    string Name { get; }

    bool IsHeadless { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    ITextMeasurer Text { get; }

    IAudioDevice Audio { get; }

    /// <summary>Monotonic seconds, for the frame clock when no fixed delta is given.</summary>
    double Now();

    /// <summary>Writes this frame's keys and pointer into <paramref name="input"/> and reports window events.</summary>
    PlatformEvents Poll(InputState input);

    /// <summary>Draws the frame and presents it; paces to the target frame rate.</summary>
    void Render(RenderFrame frame);

    /// <summary>Whether <see cref="Render"/> draws anything; when false the engine skips building the frame.</summary>
    bool WantsFrames { get; }

    void SetTargetFrameRate(int fps);

    /// <summary>
    /// Whether the coming frame waits for its turn at the target frame rate (the default); the
    /// host lets frames run unpaced while scenes load, so the game is ready sooner.
    /// </summary>
    void PaceFrames(bool pace) { }

    /// <summary>Writes the last drawn frame as a PNG; false with a reason when it cannot.</summary>
    bool SaveScreenshot(string path, out string? error);
}

/// <summary>
/// No window, no GPU, no sound card: a fixed screen size, silent audio and scripted input.
/// Frames are not built unless <see cref="BuildFrames"/> is set (tests of drawing set it).
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
#pragma warning disable RS0030 // a platform is where real time comes from
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
#pragma warning restore RS0030

    public HeadlessPlatform(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public string Name => "headless";

    public bool IsHeadless => true;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public ITextMeasurer Text { get; set; } = ApproximateTextMeasurer.Instance;

    public IAudioDevice Audio { get; } = new SilentAudioDevice();

    /// <summary>Build the frame every frame even though nothing shows it.</summary>
    public bool BuildFrames { get; set; }

    public bool WantsFrames => BuildFrames;

    /// <summary>The last frame handed over, when <see cref="BuildFrames"/> is set.</summary>
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Events to report at the next poll (tests simulate focus loss and closing with it).</summary>
    public PlatformEvents PendingEvents { get; set; }

    /// <summary>Called at every poll to write scripted input.</summary>
    public Action<InputState>? InputScript { get; set; }

#pragma warning disable RS0030
    public double Now() => clock.Elapsed.TotalSeconds;
#pragma warning restore RS0030

    public PlatformEvents Poll(InputState input)
    {
        InputScript?.Invoke(input);
        var e = PendingEvents;
        PendingEvents = PlatformEvents.None;
        return e;
    }

    public void Render(RenderFrame frame) => LastFrame = frame;

    public void SetTargetFrameRate(int fps) { }

    public bool SaveScreenshot(string path, out string? error)
    {
        error = "screenshots need a window (headless run)";
        return false;
    }

    public void Dispose() { }
}
