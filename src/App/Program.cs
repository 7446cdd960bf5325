using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Veltro;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"{GameInfo.Name}: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText(GameInfo.Name));
            return 0;
        }
        if (options.ValidateGraphs)
        {
            var assets = Path.Combine(AppContext.BaseDirectory, "assets");
            // Only what is broken, and a summary: the valid routes would be hundreds of lines.
            return Veltro.GraphHelper.GraphValidation.ValidateAuthoredScenes(assets, Console.Out, verbose: false) ? 0 : 1;
        }
        if (options.CheckSave) return CheckSave(options);
        return Run(options);
    }

    /// <summary>Prints what the data directory holds; reads only, so it is safe on a directory in trouble.</summary>
    private static int CheckSave(LaunchOptions options)
    {
        Log.ConsoleEnabled = false;
        var dataDir = DataPaths.Resolve(GameInfo.Name, options.DataDir);
        if (!Directory.Exists(dataDir))
        {
            Console.Error.WriteLine($"{GameInfo.Name}: no data directory at {dataDir}");
            return 1;
        }
        var report = Veltro.Helpers.SaveCheck.Inspect(dataDir);
        Console.Write(report.Format());
        return report.AnyIntact ? 0 : 1;
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP end the game as a closed window does: the frame finishes and
    /// the quit handlers save. A second signal is not held back, so a game that hangs still ends.
    /// </summary>
    private static PosixSignalRegistration[] QuitOnSignals(GameHost host)
    {
        var signals = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref signals) > 1) return;
            context.Cancel = true;
            host.RequestQuitFromAnyThread();
        }
        return [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal)];
    }

    /// <summary>Notes in the log how long the game took from launch to taking input (the start-up figure of the bench).</summary>
    private static void LogStartupTime()
    {
        var launched = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Veltro.Models.GameMoments.GameReady += () =>
            Log.Info(FormattableString.Invariant($"{StartupNote} {(DateTime.Now - launched).TotalMilliseconds:0} ms after launch"));
    }

    /// <summary>The start of the log line with the time from launch to the first interactive frame.</summary>
    public const string StartupNote = "Startup: the game is ready";

    /// <summary>
    /// Work of the start that touches nothing of the game's state, run beside the window while it
    /// opens: the save's JSON contracts (reflection over the model types) and the JSON writer's
    /// first use, otherwise paid in the frame that writes the start-up save (about 25 ms).
    /// </summary>
    private static void WarmUp()
    {
        try
        {
            var resolver = Newtonsoft.Json.JsonSerializer.CreateDefault().ContractResolver;
            foreach (var type in typeof(Veltro.Models.GameBase).Assembly.GetTypes())
            {
                if (type.IsGenericTypeDefinition || type.IsAbstract && type.IsSealed) continue;
                if (!type.GetMembers(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                        .Any(m => m.IsDefined(typeof(Newtonsoft.Json.JsonPropertyAttribute), true))) continue;
                resolver.ResolveContract(type);
            }
            // The writer's own first use, with the game's converters.
            Newtonsoft.Json.JsonConvert.SerializeObject(new Dictionary<string, object?> { ["n"] = 1.5, ["list"] = new List<int> { 1 }, ["text"] = "x" },
                Veltro.Helpers.JsonSubTypeConverter.CreateSettings());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the game resolves whatever is missing when it saves.
        }
    }

    /// <summary>
    /// The text sizes of the loading screen and the shop's first frames in the default window:
    /// the title and the percentage, then the interface's headings and labels (all bold).
    /// </summary>
    public static readonly IReadOnlyList<(float FontSize, bool Bold)> EarlyText = [(72f, true), (32f, true), (48f, true), (24f, true)];

    /// <summary>Waits for the configuration check; true, with the faults printed, when the data is damaged.</summary>
    private static bool ReportDamagedData(Task<(bool Valid, List<string> Faults)> validation)
    {
        var (valid, faults) = validation.GetAwaiter().GetResult();
        if (valid) return false;
        foreach (var fault in faults) Console.Error.WriteLine($"{GameInfo.Name}: {fault}");
        Console.Error.WriteLine($"{GameInfo.Name}: the game's data is damaged; reinstall it or restore the files named above");
        Log.CloseFile();
        return true;
    }

    private static int Run(LaunchOptions options)
    {
        if (!options.Headless)
        {
            // The display check loads the GL driver, the window's first wait; it goes on while the
            // data directory, the log and the configuration are set up. So does the JIT profile,
            // whose background compiling then goes on beside everything after it.
            RaylibPlatform.BeginDisplayCheck();
            _ = Task.Run(() => StartupJitProfile.StartForThisBuild(GameInfo.Name));
        }
        var dataDir = DataPaths.Resolve(GameInfo.Name, options.DataDir);
        if (!DataPaths.Ensure(dataDir, out var dirError))
        {
            // The message names the directory itself.
            Console.Error.WriteLine($"{GameInfo.Name}: {dirError}");
            return 1;
        }
        // Before the log: a second launch must not rotate the running game's log away. The
        // window's start opens the hand-over socket on the gate's thread; a headless run, with
        // no window to wait for, keeps its thread pool and timing as they were.
        using var instance = InstanceGate.Enter(dataDir, options.DeepLink, Console.Out, Console.Error, GameInfo.Name, out var handedOver, listenInBackground: !options.Headless);
        if (instance == null) return handedOver;
        Log.OpenFile(Path.Combine(dataDir, "Logs", "game.log"));
        // The sounds made in code are made beside the window and the loading frames, not in them.
        if (!options.Headless) Veltro.Services.Audio.GameSounds.BeginMaking();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The configuration is checked while the window opens (it only reads files); nothing of
        // the game runs before the answer.
        var validation = Task.Run(() => (Veltro.Controllers.ShopScenes.ValidateConfiguration(assets, out var found), found));

        var (width, height) = options.WindowSize ?? (540, 960);
        IPlatform platform;
        if (options.Headless)
        {
            platform = new HeadlessPlatform(width, height);
        }
        else
        {
            try
            {
                platform = new RaylibPlatform(new RaylibPlatformOptions { Title = GameInfo.Title, Width = width, Height = height, WhileOpening = WarmUp, EarlyText = EarlyText });
            }
            catch (PlatformUnavailableException e)
            {
                if (ReportDamagedData(validation)) return 1;
                Console.Error.WriteLine($"{GameInfo.Name}: {e.Message}");
                return 1;
            }
        }
        if (ReportDamagedData(validation))
        {
            platform.Dispose();
            return 1;
        }

        var hostOptions = new HostOptions
        {
            GameName = GameInfo.Name,
            DataDirectory = dataDir,
            AssetsRoot = assets,
            FixedDeltaTime = options.FixedDt,
            Seed = options.Seed ?? (ulong)Environment.TickCount64,
            MaxFrames = options.Frames,
            ScreenshotPath = options.Screenshot,
            DeepLink = string.IsNullOrEmpty(options.DeepLink) ? null : options.DeepLink,
        };
        try
        {
            using (platform)
            using (var host = new GameHost(hostOptions, platform))
            {
                Scenes.SceneCatalog.Prepare(host, options.Autoplay ? new Autoplay.AutoplayBot(hostOptions.Seed) : null);
                // The saves' disk steps run beside the frames; quitting waits for them.
                Veltro.Helpers.Serializer.WriteInBackground = true;
                instance.AttachTo(host.Context);
                Scenes.LoomwireScene.UseAddresses(options.Collector, options.RemoteConfig);
                Scenes.LoomwireScene.UseAdService(options.AdFill, options.AdLatency);
                var signals = QuitOnSignals(host);
                try
                {
                    host.Start(options.Scene);
                    LogStartupTime();
                    while (host.Step()) { }
                }
                finally
                {
                    foreach (var s in signals) s.Dispose();
                }
                if (host.ScreenshotError is { } shot)
                {
                    Console.Error.WriteLine($"{GameInfo.Name}: the screenshot was not written: {shot}");
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
