using Engine;

namespace Engine.Tests;

/// <summary>A headless engine with a fixed 1/60 s frame, for tests.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(float dt = 1f / 60f, ulong seed = 1, string? dataDir = null, HeadlessPlatform? platform = null)
    {
        Log.ConsoleEnabled = false;
        Platform = platform ?? new HeadlessPlatform();
        Host = new GameHost(new HostOptions { FixedDeltaTime = dt, Seed = seed, DataDirectory = dataDir, AssetsRoot = AssetsRoot }, Platform);
        Host.Start(null);
    }

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public HeadlessPlatform Platform { get; }

    public GameHost Host { get; }

    public EngineContext Context => Host.Context;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Declares that error lines containing <paramref name="fragment"/> belong to this test.</summary>
    public void ExpectError(string fragment) => LoggedErrors.Expect(fragment);

    public void Dispose()
    {
        Host.Dispose();
        LoggedErrors.CheckAfterDispose();
    }
}
