/*
 * Checks how playing sounds are held and resumed, for the whole audio system and for a single
 * source. A device that can pause holds its voices and the clip clock stops; the plain fake
 * cannot, so its voices are muted instead. A step is 0.125 s, which makes a 0.5 s clip last four
 * steps.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Audio;

public class AudioPauseTests
{
    /// <summary>
    /// The system route sets the flag directly; any other word goes through the platform's pause
    /// and resume events.
    /// </summary>
    private static void Hold(AudioHost h, string how, bool on)
    {
        if (how == "system") h.Audio.Paused = on;
        else h.Platform.PendingEvents = on ? PlatformEvents.Paused : PlatformEvents.Resumed;
    }

    [Theory]
    [InlineData("system")]
    [InlineData("background")]
    public void Hold_DeviceThatPauses_StopsTheClockAndCarriesOn(string how)
    {
        using var h = new AudioHost(new PausingAudioDevice());
        var dev = (PausingAudioDevice)h.Device;
        var s = h.Source(AudioHost.Clip(0.5f));
        s.Play();
        var id = dev.Live.Keys.Single();
        h.Step();
        Hold(h, how, true);
        h.Step(10);
        Assert.Contains(id, dev.Held);
        Assert.True(s.IsPlaying);
        s.PlayOneShot(AudioHost.Clip(0.25f));
        // A one-shot started during the hold is held too, and its 0.25 s then ends together with
        // what is left of the main clip.
        Assert.Equal(2, dev.Held.Count);
        Hold(h, how, false);
        h.Step();
        Assert.Empty(dev.Held);
        // The hold took effect at the end of the frame after it was asked for: 0.25 s had
        // played by then, so 0.25 s remain from the frame it resumed.
        h.Step();
        Assert.True(s.IsPlaying);
        h.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, h.Audio.VoiceCount);
        // Both voices ran out by themselves, so the device got no stop call.
        Assert.Empty(dev.Stopped);
    }

    [Fact]
    public void Hold_DeviceThatCannotPause_MutesAndRestoresVolume()
    {
        using var h = new AudioHost();
        var s = h.Source(AudioHost.Clip(0.5f));
        s.Volume = 0.7f;
        // Looped so that the 0.5 s clip cannot run out during the six steps.
        s.Loop = true;
        s.Play();
        var id = h.Fake.Live.Keys.Single();
        h.Audio.Paused = true;
        h.Step(5);
        Assert.Equal(0f, h.Fake.Volume[id]);
        Assert.True(h.Fake.IsPlaying(id));
        h.Audio.Paused = false;
        h.Step();
        Assert.Equal(0.7f, h.Fake.Volume[id], 4);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void SourcePause_HoldsMainClipUntilUnPauseOrPlay()
    {
        using var h = new AudioHost(new PausingAudioDevice());
        var dev = (PausingAudioDevice)h.Device;
        var s = h.Source(AudioHost.Clip(0.5f));
        s.Play();
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // Ten steps would outlast the clip, yet all four of its steps remain after UnPause. Unlike
        // the system hold, pausing a source takes effect without a step.
        h.Step(10);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.Empty(dev.Held);
        h.Step(3);
        Assert.True(s.IsPlaying);
        h.Step();
        Assert.False(s.IsPlaying);

        s.Play();
        s.Pause();
        var held = dev.Held.Single();
        // Play on a paused source starts afresh: the held voice is stopped rather than resumed.
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.False(s.IsPaused);
        Assert.Contains(held, dev.Stopped);
    }
}
