using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window is opened.</summary>
public sealed record RaylibPlatformOptions
{
    /// <summary>Window width in pixels; the default is a portrait phone shape.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Game";

    public bool Resizable { get; init; } = true;

    /// <summary>4× multisampling: smoother 3D edges at roughly half the frame rate on software GL.</summary>
    public bool Msaa { get; init; }

    /// <summary>Open the sound device; false plays nothing (as on a machine without a sound card).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Frame rate used while the game leaves pacing to the platform; 0 runs unpaced.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>Where to look for the interface font; null searches the usual font folders.</summary>
    public IReadOnlyList<string>? FontRoots { get; init; }

    /// <summary>
    /// Text the first frames show (font size in pixels, bold): its atlases are rasterised on
    /// another thread while the window opens, instead of in the frames that first draw it.
    /// </summary>
    public IReadOnlyList<(float FontSize, bool Bold)> EarlyText { get; init; } = [];

    /// <summary>
    /// Work to run on a thread of its own while the window opens (about a hundred milliseconds
    /// under software GL); it must not touch the engine or the game's state.
    /// </summary>
    public Action? WhileOpening { get; init; }
}

/// <summary>
/// Milliseconds of one drawn frame on the calling thread: handing the 3D shapes to GL, the
/// interface, and ending the frame (where software GL finishes rasterising and presents).
/// </summary>
public readonly record struct DrawTimings(double ShapesMs, double UiMs, double PresentMs);

/// <summary>
/// The desktop window: raylib for the window, keyboard and mouse, lit 3D shapes, the interface,
/// text, sound and screenshots. One per process (raylib has a single window).
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly RaylibPlatformOptions options;
    private readonly FontSet fonts;
    private readonly LitShapePass shapes;
    private readonly UiPass ui;
    private readonly IAudioDevice audio;
    private readonly InputGatherer gatherer = new();
    private readonly RawButtons? rawButtons;
    private readonly List<bool> rawChanges = new();
    private readonly Dictionary<KeyboardKey, Key> byNative = KeyMap.Entries.ToDictionary(e => e.Native, e => e.Key);
    private readonly Dictionary<Key, KeyboardKey> byKey = KeyMap.Entries.ToDictionary(e => e.Key, e => e.Native);
    private readonly Func<Key, bool> isKeyDown;
    private RenderFrame? lastFrame;
    private bool background;
    private bool disposed;
    private int targetFps;
    private double frameDue = -1;
    private double nextBackgroundDraw;
    private bool readSinceFrame;

    /// <summary>Seconds between two drawn frames while the window is unfocused or minimised; the game goes on at full rate.</summary>
    public const double BackgroundDrawInterval = 0.25;

    /// <summary>Seconds between two readings of the input while waiting for the next frame.</summary>
    private const double ReadInterval = 0.001;

    public RaylibPlatform(RaylibPlatformOptions? options = null)
    {
        this.options = options ??= new RaylibPlatformOptions();
        isKeyDown = k => Rl.IsKeyDown(byKey[k]);
        var started = Interlocked.Exchange(ref displayCheck, null);
        if ((started != null ? started.GetAwaiter().GetResult() : CheckDisplay()) is { } problem) throw new PlatformUnavailableException(problem);
        SkipComposeTable();
        if (options.WhileOpening is { } sideWork) _ = Task.Run(sideWork);
        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            RaylibLog.Install();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            X11Probe.ReleaseKept();
            throw new PlatformUnavailableException($"the raylib native library cannot be loaded ({e.Message}); use --headless", e);
        }
        // Finding the faces and rasterising the first atlases needs no window: it goes on while the window opens.
        var fontWork = FontSet.Prepare(options.FontRoots ?? FontLocator.DefaultRoots(), options.EarlyText);
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Rl.SetConfigFlags(flags);
        try { Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title); }
        finally { X11Probe.ReleaseKept(); }
        if (!Rl.IsWindowReady())
        {
            fontWork.Dispose();
            throw new PlatformUnavailableException("the window could not be opened (OpenGL 3.3 is needed); use --headless");
        }
        // Escape is the back key, not raylib's quit key; the call only sticks after InitWindow.
        Rl.SetExitKey(KeyboardKey.Null);
        SetTargetFrameRate(-1);
        ScreenWidth = Rl.GetScreenWidth();
        ScreenHeight = Rl.GetScreenHeight();

        fonts = FontSet.From(fontWork);
        shapes = new LitShapePass();
        ui = new UiPass(fonts);
        audio = options.Audio ? new RaylibAudioDevice() : new SilentAudioDevice();
        rawButtons = RawButtons.TryOpen();
    }

    /// <summary>
    /// What keeps a window from opening here, or null: no display at all (opening a window then
    /// is a crash .NET cannot catch), or an X server that does not answer or offers no OpenGL.
    /// </summary>
    public static string? CheckDisplay()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !Engine.Raylib.DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
            return Engine.Raylib.DisplayCheck.NoDisplayMessage;
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) return X11Probe.FindProblem(display, keepOpen: true);
        return null;
    }

    private static Task<string?>? displayCheck;

    /// <summary>
    /// Starts <see cref="CheckDisplay"/> on another thread, for a window opened later in the
    /// process: most of its time is loading the GL driver (tens of milliseconds under software
    /// GL), which then goes on while the program does its own first work. The window waits for
    /// the answer.
    /// </summary>
    public static void BeginDisplayCheck()
    {
        if (displayCheck == null) Interlocked.CompareExchange(ref displayCheck, Task.Run(CheckDisplay), null);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Opening the window reads the X input method's compose table, character by character:
    /// about 40 ms of the start. The game reads keys, never typed characters, so it points the
    /// table at an empty file for this process, unless the user chose one.
    /// </summary>
    private static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("XCOMPOSEFILE") != null) return;
        try { SetNativeEnvironment("XCOMPOSEFILE", "/dev/null", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public string Name => "raylib";

    public bool IsHeadless => false;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public ITextMeasurer Text => fonts;

    /// <summary>The same fonts, with bold measuring and direct drawing.</summary>
    public FontSet Fonts => fonts;

    public IAudioDevice Audio => audio;

    /// <summary>
    /// Every frame in the foreground; a few a second while unfocused or minimised, where nobody
    /// watches; and while the game loads (its frames unpaced), at most <see cref="LoadingDrawRate"/>
    /// a second: under software GL a drawn frame costs several milliseconds that the loading
    /// steps would otherwise wait for, and a loading bar needs no more.
    /// </summary>
    public bool WantsFrames => !disposed && (!background || Rl.GetTime() >= nextBackgroundDraw) && (paced || Rl.GetTime() - lastDrawn >= 1.0 / LoadingDrawRate);

    /// <summary>Drawn frames a second, at most, while frames run unpaced (loading).</summary>
    public const int LoadingDrawRate = 30;

    private double lastDrawn = double.NegativeInfinity;

    /// <summary>Distance fog of the 3D pass: start, full distance, strength 0..1 (strength 0 turns it off).</summary>
    public Vector3 Fog
    {
        get => shapes.Fog;
        set => shapes.Fog = value;
    }

    /// <summary>What the 3D pass of the last drawn frame sent to GL.</summary>
    public ShapePassStats ShapeStats => shapes.LastStats;

    /// <summary>
    /// Managed bytes allocated so far while making something for its first showing (a texture's
    /// GPU copy, a font size's atlas): what drawing allocates beyond that is per-frame garbage.
    /// </summary>
    public long FirstUseBytes => ui.FirstUseBytes + fonts.FirstUseBytes;

    /// <summary>Where the last drawn frame's time went on this thread.</summary>
    public DrawTimings LastDrawTimings { get; private set; }

    public double Now() => Rl.GetTime();

    public PlatformEvents Poll(InputState input)
    {
        if (disposed) return PlatformEvents.None;
        WaitForFrame();
        if (!readSinceFrame) ReadInput(pollFirst: true);
        readSinceFrame = false;
        var ev = PlatformEvents.None;
        // True for one call only after a close request, so it is asked exactly once per frame.
        if (Rl.WindowShouldClose()) ev |= PlatformEvents.CloseRequested;
        var bg = Rl.IsWindowMinimized() || !Rl.IsWindowFocused();
        if (bg != background)
        {
            background = bg;
            ev |= bg ? PlatformEvents.Paused : PlatformEvents.Resumed;
        }
        if (gatherer.TakeResized()) ev |= PlatformEvents.Resized;
        ScreenWidth = Rl.GetScreenWidth();
        ScreenHeight = Rl.GetScreenHeight();
        gatherer.Write(input, isKeyDown, KeyMap.Entries);
        return ev;
    }

    /// <summary>
    /// Paces the frames to the target rate, reading the input every millisecond while it waits,
    /// so a click or a key tap shorter than a frame is seen (raylib keeps only the state at each
    /// read, and its own pacing reads once a frame).
    /// </summary>
    private void WaitForFrame()
    {
        var now = Rl.GetTime();
        if (targetFps <= 0 || frameDue < 0 || !paced)
        {
            frameDue = now;
            return;
        }
        var period = 1.0 / targetFps;
        frameDue += period;
        // Far behind (a long frame, a stall): start afresh rather than rush to catch up.
        if (now - frameDue > period) frameDue = now;
        var interval = background ? ReadInterval * 5 : ReadInterval;
        while (now < frameDue)
        {
            var left = frameDue - now;
            Rl.WaitTime(Math.Min(left, interval));
            ReadInput(pollFirst: true);
            now = Rl.GetTime();
        }
    }

    /// <summary>Reads the input raylib holds now (after processing the window's events when <paramref name="pollFirst"/>).</summary>
    private void ReadInput(bool pollFirst)
    {
        if (pollFirst) Rl.PollInputEvents();
        readSinceFrame = true;
        var pressed = Rl.GetKeyPressed();
        List<Key>? keys = null;
        while (pressed != 0)
        {
            if (byNative.TryGetValue((KeyboardKey)pressed, out var k)) (keys ??= new List<Key>()).Add(k);
            pressed = Rl.GetKeyPressed();
        }
        var mouse = Rl.GetMousePosition();
        var now = Rl.GetTime();
        if (rawButtons != null)
        {
            rawChanges.Clear();
            rawButtons.Drain(rawChanges);
            // The system's events are everybody's: a press counts while the window has the focus and the pointer.
            var ours = Rl.IsWindowFocused() && Rl.IsCursorOnScreen();
            foreach (var down in rawChanges)
                if (ours || !down) gatherer.ReadEvent(down, mouse, now);
        }
        gatherer.Read(Rl.IsMouseButtonDown(MouseButton.Left), mouse, Rl.GetMouseWheelMove(), Rl.IsWindowResized(),
            (IEnumerable<Key>?)keys ?? Array.Empty<Key>(), now);
    }

    public void Render(RenderFrame frame)
    {
        if (disposed) return;
        lastFrame = frame;
        lastDrawn = Rl.GetTime();
        if (background) nextBackgroundDraw = lastDrawn + BackgroundDrawInterval;
        shapeTicks = 0;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Rl.BeginDrawing();
        try { DrawFrame(frame); }
        finally
        {
            var drawn = System.Diagnostics.Stopwatch.GetTimestamp();
            // Ending the frame processes the window's events: read what they brought before the next ones come.
            Rl.EndDrawing();
            ReadInput(pollFirst: false);
            var end = System.Diagnostics.Stopwatch.GetTimestamp();
            LastDrawTimings = new DrawTimings(Ms(shapeTicks), Ms(drawn - start - shapeTicks), Ms(end - drawn));
        }
    }

    private long shapeTicks;

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void DrawShapes(RenderFrame frame, bool overlay)
    {
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (overlay) shapes.DrawOverlay(frame);
            else shapes.Draw(frame);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "RaylibPlatform::DrawShapes");
        }
        shapeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
    }

    private void DrawFrame(RenderFrame frame)
    {
        Rl.ClearBackground(UiMath.ToRaylib(frame.Camera.ClearColor with { A = 1f }));
        Rlgl.DisableBackfaceCulling();
        DrawShapes(frame, overlay: false);
        if (frame.OverlayShapes.Count == 0)
        {
            ui.Draw(frame);
            return;
        }
        // World labels, then the shapes that show over them, then the screen interface.
        var split = Math.Clamp(frame.WorldUiEnd, 0, frame.Ui.Count);
        ui.Draw(frame, 0, split);
        DrawShapes(frame, overlay: true);
        ui.Draw(frame, split, frame.Ui.Count);
    }

    private bool paced = true;

    public void PaceFrames(bool pace) => paced = pace;

    /// <summary>The platform paces frames itself (see <see cref="WaitForFrame"/>), so raylib's own pacing stays off.</summary>
    public void SetTargetFrameRate(int fps)
    {
        targetFps = fps > 0 ? fps : Math.Max(0, options.DefaultFrameRate);
        Rl.SetTargetFPS(0);
    }

    /// <summary>
    /// Draws the last frame again into an offscreen target and writes it as a PNG at exactly
    /// <paramref name="path"/>. Reading the window after the buffer swap is not reliable (the
    /// back buffer's content is undefined then) and TakeScreenshot drops directories.
    /// </summary>
    public unsafe bool SaveScreenshot(string path, out string? error)
    {
        error = null;
        if (disposed) { error = "the window is closed"; return false; }
        if (lastFrame == null) { error = "no frame has been drawn yet"; return false; }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot create the folder for '{path}': {e.Message}";
            return false;
        }
        var w = Math.Max(1, Rl.GetScreenWidth());
        var h = Math.Max(1, Rl.GetScreenHeight());
        var target = Rl.LoadRenderTexture(w, h);
        if (!Rl.IsRenderTextureValid(target)) { error = "cannot make an offscreen target"; return false; }
        try
        {
            Rl.BeginTextureMode(target);
            try { DrawFrame(lastFrame); }
            finally { Rl.EndTextureMode(); }
            var img = Rl.LoadImageFromTexture(target.Texture);
            try
            {
                // Render targets come back bottom row first; translucent drawing leaves alpha below 1.
                Rl.ImageFlipVertical(ref img);
                Rl.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
                var size = 0;
                byte* png;
                fixed (byte* ext = ".png\0"u8) png = Rl.ExportImageToMemory(img, (sbyte*)ext, &size);
                if (png == null || size <= 0) { error = "PNG encoding failed"; return false; }
                try { File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray()); }
                finally { Rl.MemFree(png); }
                return true;
            }
            finally { Rl.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write '{path}': {e.Message}";
            return false;
        }
        finally { Rl.UnloadRenderTexture(target); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        rawButtons?.Dispose();
        (audio as IDisposable)?.Dispose();
        ui.Dispose();
        shapes.Dispose();
        fonts.Dispose();
        lastFrame = null;
        Rl.CloseWindow();
    }
}
