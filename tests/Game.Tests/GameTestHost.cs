using Engine;

namespace Game.Tests;

/// <summary>A headless engine with a fixed 1/60 s frame and a fresh data directory, for game tests.</summary>
internal sealed class GameTestHost : IDisposable
{
    /// <param name="environment">What the game reads as the process environment (the device's locale); none by default, so the language does not follow the machine.</param>
    public GameTestHost(float dt = 1f / 60f, ulong seed = 1, string? dataDir = null, Func<string, string?>? environment = null)
    {
        Log.ConsoleEnabled = false;
        OwnsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Platform = new HeadlessPlatform();
        Host = new GameHost(new HostOptions { GameName = "ShopRushTests", FixedDeltaTime = dt, Seed = seed, DataDirectory = DataDir, AssetsRoot = AssetsRoot }, Platform);
        Host.Start(null);
        Veltro.Services.Localization.L10n.ReadEnvironment = environment ?? (static _ => null);
    }

    /// <summary>The repository's assets, copied beside the test binaries.</summary>
    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public string DataDir { get; }

    public bool OwnsDataDir { get; }

    public HeadlessPlatform Platform { get; }

    public GameHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Ends this engine and starts a new one on the same data directory (a restart of the game).
    /// The new engine keeps the save's name, the wall clock and the environment the test set, as the
    /// same game on the same machine would.
    /// </summary>
    public GameTestHost Restart()
    {
        var saveName = Veltro.Helpers.Serializer.FileName;
        var clock = Veltro.Helpers.Clock.Source;
        var environment = Veltro.Services.Localization.L10n.ReadEnvironment;
        Host.HandleQuit();
        Host.Dispose();
        var next = new GameTestHost(seed: 1, dataDir: DataDir, environment: environment);
        Veltro.Helpers.Serializer.FileName = saveName;
        Veltro.Helpers.Clock.Source = clock;
        return next;
    }

    /// <summary>Declares that error lines containing <paramref name="fragment"/> belong to this test.</summary>
    public void ExpectError(string fragment) => LoggedErrors.Expect(fragment);

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
        LoggedErrors.CheckAfterDispose();
    }
}
