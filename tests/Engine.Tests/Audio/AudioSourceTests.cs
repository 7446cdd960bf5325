/*
 * Checks AudioSource from Play to the end of its voices: timing, looping, one-shots, volume,
 * misuse and shutdown. An AudioHost supplies the engine and a device, and Step advances frames of
 * 0.125 s, so a 0.5 s clip ends on the fourth. For clips of known length the engine's own clock
 * decides when playing ends; for others the device does. The fake device records plays, stops and
 * volumes, which the tests compare with what the source reports.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Any name not listed gives a working fake.
    /// </summary>
    private static IAudioDevice MakeDevice(string kind) => kind switch
    {
        "silent" => new SilentAudioDevice(),
        "unavailable" => new FakeAudioDevice { IsAvailable = false },
        _ => new FakeAudioDevice(),
    };

    [Theory]
    [InlineData("fake", 1f)]
    [InlineData("silent", 1f)]
    [InlineData("unavailable", 1f)]
    [InlineData("fake", 0f)]
    public void IsPlaying_FixedFrames_FollowsClipLengthInUnscaledTimeAndStops(string device, float timeScale)
    {
        using var h = new AudioHost(MakeDevice(device));
        // With a scale of 0 a clock on scaled time would never reach the end, so that row shows
        // the clip runs on unscaled time.
        Time.TimeScale = timeScale;
        var s = h.Source(AudioHost.Clip(0.5f));
        s.Play();
        Assert.True(s.IsPlaying);
        h.Step(3);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, h.Audio.VoiceCount);
        h.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, h.Audio.VoiceCount);
        // An unavailable device gets no play call, yet the source has reported playing for the
        // full clip length, so game logic that waits on a sound still moves on. The silent device
        // is no fake and skips this check.
        if (h.Device is FakeAudioDevice f) Assert.Equal(device == "fake" ? 1 : 0, f.PlayCalls);
    }

    [Fact]
    public void Loop_PastClipLength_KeepsPlayingUntilStopped()
    {
        using var h = new AudioHost();
        var s = h.Source(AudioHost.Clip(0.25f));
        s.Loop = true;
        s.Play();
        // Twenty steps are 2.5 s, ten times the clip. The single voice and single stop show that
        // looping does not start a new voice each time round.
        h.Step(20);
        Assert.True(s.IsPlaying);
        var id = Assert.Single(h.Fake.Live).Key;
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(new[] { id }, h.Fake.Stopped);
    }

    [Fact]
    public void PlayOneShot_WhileMainPlays_OverlapsWithoutStoppingIt()
    {
        using var h = new AudioHost();
        var s = h.Source(AudioHost.Clip(0.5f));
        s.Play();
        h.Step();
        s.PlayOneShot(AudioHost.Clip(0.25f, "shot"));
        s.PlayOneShot(AudioHost.Clip(0.25f, "shot"));
        Assert.True(s.IsPlaying);
        Assert.Equal(3, h.Fake.Live.Count);
        Assert.Empty(h.Fake.Stopped);
        // The shots began one step after the main clip and last two, so they end at step 3 and the
        // main clip at step 4.
        h.Step(2);
        Assert.Equal(1, h.Audio.VoiceCount);
        Assert.True(s.IsPlaying);
        h.Step();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_WhilePlaying_RestartsFromTheBeginning()
    {
        using var h = new AudioHost();
        var s = h.Source(AudioHost.Clip(0.5f));
        s.Play();
        var first = Assert.Single(h.Fake.Live).Key;
        h.Step(3);
        s.Play();
        Assert.Equal(new[] { first }, h.Fake.Stopped);
        // Six steps since the first Play would outlast the clip, so only a clock reset by the
        // second Play keeps it going until the fourth step after that.
        h.Step(3);
        Assert.True(s.IsPlaying);
        h.Step();
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData("component disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("object destroyed")]
    [InlineData("component destroyed")]
    public void Source_DisabledOrDestroyed_StopsAllItsVoices(string how)
    {
        using var h = new AudioHost();
        var parent = new GameObject("parent");
        var go = new GameObject("child", parent.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioHost.Clip(0.5f);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(AudioHost.Clip(0.5f));
        // Taken now because the live list is empty once the voices stop.
        var ids = h.Fake.Live.Keys.ToArray();
        switch (how)
        {
            case "component disabled": s.Enabled = false; break;
            case "object inactive": go.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "object destroyed": EngineObject.Destroy(go); break;
            case "component destroyed": EngineObject.Destroy(s); break;
        }
        // One step is too short for the 0.5 s one-shot to end and the main clip loops, so the
        // stops can only come from the change above.
        h.Step();
        Assert.False(s.IsPlaying);
        Assert.Empty(h.Fake.Live);
        Assert.Equal(ids.Order(), h.Fake.Stopped.Order());
        // Inactive sources leave the system's list as well, not only destroyed ones.
        Assert.Equal(0, h.Audio.SourceCount);
    }

    [Fact]
    public void PlayOnAwake_ClipSetAfterAdding_PlaysOnFirstEnableOnly()
    {
        using var h = new AudioHost();
        var s = new GameObject("a").AddComponent<AudioSource>();
        s.PlayOnAwake = true;
        s.Loop = true;
        // The clip and flags are set after AddComponent has returned, so the automatic start must
        // wait until the step to see them.
        s.Clip = AudioHost.Clip(0.5f);
        h.Step();
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        // Enabling again must not replay the clip: disabling stopped it, and the play count stays
        // at 1.
        s.Enabled = true;
        h.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(1, h.Fake.PlayCalls);
    }

    [Theory]
    [InlineData("play without clip")]
    [InlineData("one-shot without clip")]
    [InlineData("play on disabled source")]
    [InlineData("one-shot on destroyed source")]
    public void Play_Misused_LogsWarningAndPlaysNothing(string how)
    {
        using var h = new AudioHost();
        var s = h.Source();
        var warnings = new List<string>();
        void Listen(LogEntry e) { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); }
        // Log.Written is shared by everything that logs, so the handler has to come off even when
        // a call throws, or it would go on collecting later warnings.
        Log.Written += Listen;
        try
        {
            switch (how)
            {
                case "play without clip": s.Clip = null; s.Play(); break;
                case "one-shot without clip": s.PlayOneShot(null); break;
                case "play on disabled source": s.Enabled = false; s.Play(); break;
                // DestroyImmediate, so that the source is already gone when the one-shot is asked
                // for.
                case "one-shot on destroyed source": EngineObject.DestroyImmediate(s.GameObject); s.PlayOneShot(AudioHost.Clip(0.1f)); break;
            }
            h.Step();
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Single(warnings);
        Assert.Contains("AudioSource", warnings[0]);
        Assert.Equal(0, h.Fake.PlayCalls);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Volume_MasterMuteAndOneShotScale_ReachTheDevice()
    {
        using var h = new AudioHost();
        h.Audio.MasterVolume = 0.5f;
        var s = h.Source(AudioHost.Clip(2f));
        s.Volume = 0.8f;
        s.Play();
        var main = h.Fake.Live.Keys.Single();
        // The device volume is master times source times one-shot scale: 0.5 * 0.8 = 0.4 here, and
        // 0.4 * 0.5 = 0.2 for the shot. It is right from the start, without a step; later changes
        // are checked after one.
        Assert.Equal(0.4f, h.Fake.Volume[main], 4);
        s.PlayOneShot(AudioHost.Clip(2f), 0.5f);
        // Relies on the fake numbering voices upwards, so the highest is the newest.
        var shot = h.Fake.Live.Keys.Max();
        Assert.Equal(0.2f, h.Fake.Volume[shot], 4);
        s.Mute = true;
        h.Step();
        Assert.Equal(0f, h.Fake.Volume[main]);
        Assert.Equal(0f, h.Fake.Volume[shot]);
        s.Mute = false;
        h.Audio.MasterVolume = 1f;
        h.Step();
        Assert.Equal(0.8f, h.Fake.Volume[main], 4);
        Assert.Equal(0.4f, h.Fake.Volume[shot], 4);
    }

    [Fact]
    public void Stop_AfterDeviceFinishedTheVoice_DoesNotStopItsNumberAgain()
    {
        // The device may hand a finished voice's number to another sound.
        using var h = new AudioHost();
        var s = h.Source(AudioHost.Clip(1f));
        s.Play();
        var id = h.Fake.Live.Keys.Single();
        h.Fake.Finish(id);
        h.Step();
        // The clip lasts 1 s, so the source still counts as playing by its clock although the
        // device is done.
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.Empty(h.Fake.Stopped);
    }

    [Fact]
    public void IsPlaying_ClipOfUnknownLength_FollowsTheDevice()
    {
        using var h = new AudioHost();
        var path = Path.Combine(Path.GetTempPath(), $"audio-test-{Guid.NewGuid():N}.ogg");
        // These bytes are no readable sound, so the clip's length comes out as 0, which means
        // unknown rather than already over.
        File.WriteAllBytes(path, new byte[64]);
        try
        {
            var clip = AudioClip.FromFile(path);
            Assert.Equal(0f, clip.Length);
            var s = h.Source(clip);
            s.Play();
            h.Step(10);
            Assert.True(s.IsPlaying);
            // Ten steps did not end it; only the device reporting the voice finished does, seen at
            // the next step.
            h.Fake.Finish(h.Fake.Live.Keys.Single());
            h.Step();
            Assert.False(s.IsPlaying);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Update_SteadyStateWithMovingSources_AllocatesNothing()
    {
        using var h = new AudioHost();
        new GameObject("ears").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        var clip = AudioHost.Clip(0.5f);
        for (var i = 0; i < 16; i++)
        {
            var s = h.Source(clip);
            s.SpatialBlend = 1f;
            s.Loop = true;
            s.Play();
            s.PlayOneShot(clip);
            sources.Add(s);
        }
        // Runs a first frame before measuring, so that start-up work is not counted.
        h.Step();
        var audio = h.Audio;
        var frame = 0;
        Assert.Equal(0, Allocations.Steady(() =>
        {
            // The frame number carries on between runs of the delegate, so the sources keep moving
            // and their spatial sound cannot settle on old values.
            for (var f = 0; f < 200; f++, frame++)
            {
                for (var i = 0; i < sources.Count; i++)
                    sources[i].Transform.Position = new System.Numerics.Vector3(i, 0f, 1f + frame * 0.1f);
                // Called directly instead of through Step, so only the audio system's work is
                // measured.
                audio.Update();
            }
        }));
        // Sixteen loops and sixteen one-shots are all still there, so the measured updates really
        // had 32 voices to handle.
        Assert.Equal(32, audio.VoiceCount);
    }
}
