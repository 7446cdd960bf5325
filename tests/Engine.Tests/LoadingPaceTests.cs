/*
 * Checks when the host asks the platform to hold frames to the frame rate. PaceRecorder stores the
 * flag passed to PaceFrames, and the test reads the list in three phases: before a load, during
 * it, and after it. Clearing the list between phases keeps each check to its own frames.
 */
using Xunit;

namespace Engine.Tests;

/// <summary>While scenes load (and for a few frames after), frames are not held to the frame rate.</summary>
public class LoadingPaceTests
{
    private sealed class PaceRecorder : IPlatform
    {
        private readonly HeadlessPlatform inner = new();
        public readonly List<bool> Paced = new();
        public string Name => "pace recorder";
        public bool IsHeadless => true;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public ITextMeasurer Text => inner.Text;
        public IAudioDevice Audio => inner.Audio;
        public bool WantsFrames => false;
        public double Now() => inner.Now();
        public PlatformEvents Poll(InputState input) => PlatformEvents.None;
        public void Render(RenderFrame frame) { }
        public void SetTargetFrameRate(int fps) { }
        public void PaceFrames(bool pace) => Paced.Add(pace);
        public bool SaveScreenshot(string path, out string? error)
        {
            error = "headless";
            return false;
        }
        public void Dispose() { }
    }

    /// <summary>
    /// Yields the progress values 0, 0.2, 0.4, 0.6 and 0.8, which spreads the load over several
    /// steps.
    /// </summary>
    private static IEnumerable<float> FiveSteps(Scene scene)
    {
        for (var i = 0; i < 5; i++) yield return i / 5f;
    }

    [Fact]
    public void FramesOfAnAsynchronousLoad_AndAFewAfter_RunUnpaced_ThenPacedAgain()
    {
        var platform = new PaceRecorder();
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f }, platform);
        host.Scenes.Register("staged", FiveSteps);
        host.Start(null);
        host.Step(3);
        Assert.All(platform.Paced, Assert.True);

        platform.Paced.Clear();
        var load = host.Scenes.LoadSceneAsync("staged");
        var frames = 0;
        while (!load.IsDone && frames++ < 20) host.Step();
        Assert.True(load.IsDone);
        Assert.All(platform.Paced, Assert.False);

        platform.Paced.Clear();
        // Exact equality also fixes one PaceFrames call per step and the very frame where pacing
        // returns.
        host.Step(GameHost.LoadingGraceFrames + 3);
        Assert.Equal(Enumerable.Repeat(false, GameHost.LoadingGraceFrames).Concat(Enumerable.Repeat(true, 3)), platform.Paced);
    }
}
