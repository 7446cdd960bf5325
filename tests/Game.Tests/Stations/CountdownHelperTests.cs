using Engine;
using Veltro.Helpers;
using Xunit;

namespace Game.Tests.Stations;

public sealed class CountdownHelperTests
{
    /// <summary>Ticks <paramref name="frames"/> frames of <paramref name="dt"/> and returns the notices by frame (1-based).</summary>
    private static List<(int frame, int amount)> Run(CountdownHelper countdown, float dt, int frames)
    {
        var seen = new List<(int, int)>();
        var frame = 0;
        void Record(int amount) => seen.Add((frame, amount));
        countdown.Notified += Record;
        for (frame = 1; frame <= frames; frame++) countdown.Tick(dt);
        countdown.Notified -= Record;
        return seen;
    }

    private static CountdownHelper Started(float interval)
    {
        var countdown = new GameObject("Countdown").AddComponent<CountdownHelper>();
        countdown.Enabled = false; // ticked by hand, so frame numbers are exact
        countdown.Interval = interval;
        countdown.StartCounting();
        return countdown;
    }

    [Theory]
    // interval, frame time, frames run, first notice frame, notices, sum of amounts (times are exact binary fractions)
    [InlineData(0.125f, 1f / 64f, 64, 32, 5, 5)]        // 0.5 s delay, then every 8 frames
    [InlineData(1f / 128f, 1f / 32f, 32, 16, 17, 65)]   // frames four intervals long report 4 each
    [InlineData(1f, 0.25f, 4, 2, 1, 1)]                  // the first notice comes as the delay ends
    public void Notices_FollowTheDelayAndThePace(float interval, float dt, int frames, int firstFrame, int count, int sum)
    {
        using var host = new GameTestHost();
        var notices = Run(Started(interval), dt, frames);

        Assert.Equal(firstFrame, notices[0].frame);
        Assert.Equal(count, notices.Count);
        Assert.Equal(sum, notices.Sum(n => n.amount));
    }

    [Fact]
    public void AShortInterval_KeepsItsPaceAtSixtyFramesASecond()
    {
        // A buy spot of price 50 counts every 0.02 s: about 50 a second, not one per two frames.
        using var host = new GameTestHost();
        var countdown = Started(1f / 50f);
        Run(countdown, 1f / 60f, 30);

        var sum = Run(countdown, 1f / 60f, 60).Sum(n => n.amount);

        Assert.InRange(sum, 49, 51);
    }

    [Fact]
    public void LeftoverTimeSurvivesAStop_AndARestartWaitsTheDelayAgain()
    {
        using var host = new GameTestHost();
        var countdown = Started(1f);
        Assert.Single(Run(countdown, 0.125f, 5));   // the notice at the end of the delay, then 1 s to the next
        Assert.Empty(Run(countdown, 0.125f, 3));    // 0.5 s of the interval left

        countdown.StopCounting();
        Assert.Empty(Run(countdown, 0.125f, 30));
        countdown.StartCounting();

        var notices = Run(countdown, 0.125f, 12);
        Assert.Equal([8], notices.Select(n => n.frame)); // 0.5 s delay + the 0.5 s left
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AnUnusableInterval_NotifiesOncePerFrame(float interval)
    {
        using var host = new GameTestHost();
        var notices = Run(Started(interval), 0.125f, 10);

        Assert.Equal(Enumerable.Range(4, 7), notices.Select(n => n.frame));
        Assert.All(notices, n => Assert.Equal(1, n.amount));
    }

    [Fact]
    public void RunsOnTheEngineFrames()
    {
        using var host = new GameTestHost(dt: 1f / 64f);
        var countdown = new GameObject("Countdown").AddComponent<CountdownHelper>();
        countdown.Interval = 0.125f;
        var count = 0;
        countdown.Notified += _ => count++;
        host.Step(64);
        Assert.Equal(0, count); // not counting until started

        countdown.StartCounting();
        host.Step(64);
        Assert.Equal(5, count);
    }
}
