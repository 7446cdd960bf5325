/*
 * Checks the clips that SoundSynth generates by measuring their samples. Make turns a kind name
 * into a clip with the length and volume it should have, and Kinds feeds those names to the tests
 * of shape and repeatability. Pitch is judged by counting upward zero crossings, and bad arguments
 * by counting the warnings logged while the clip is made.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// The notes and the rest last 0.08 + 0.08 + 0.04 + 0.08 + 0.2 = 0.48 s. The clip is expected
    /// to be 0.08 s longer, the tail of the last note.
    /// </summary>
    private static readonly SynthNote[] Arpeggio =
    {
        new(SoundSynth.NoteHz(72), 0.08f),
        new(SoundSynth.NoteHz(76), 0.08f),
        SynthNote.Rest(0.04f),
        new(SoundSynth.NoteHz(79), 0.08f),
        new(SoundSynth.NoteHz(84), 0.2f, 0.8f),
    };

    /// <summary>
    /// Four notes of 0.03 s make 0.12 s, played with a release of 0.3 s. The first tail lasts until
    /// about 0.33 s, so the four ring together.
    /// </summary>
    private static readonly SynthNote[] Rolled =
    {
        new(SoundSynth.NoteHz(60), 0.03f), new(SoundSynth.NoteHz(64), 0.03f),
        new(SoundSynth.NoteHz(67), 0.03f), new(SoundSynth.NoteHz(72), 0.03f),
    };

    /// <summary>Each kind of clip, the seconds it should last and the volume it was asked for.</summary>
    private static (AudioClip clip, float seconds, float volume) Make(string kind) => kind switch
    {
        "sine" => (SoundSynth.Tone("t", 440f, 0.3f), 0.3f, 0.5f),
        "triangle" => (SoundSynth.Tone("t", 330f, 0.3f, 0.8f, Waveform.Triangle), 0.3f, 0.8f),
        "square" => (SoundSynth.Tone("t", 220f, 0.3f, 0.8f, Waveform.Square), 0.3f, 0.8f),
        "saw" => (SoundSynth.Tone("t", 3000f, 0.3f, 0.8f, Waveform.Saw), 0.3f, 0.8f),
        "pluck" => (SoundSynth.Tone("t", 660f, 0.5f, 0.6f, Waveform.Triangle, 0f, 0f, 0.08f), 0.5f, 0.6f),
        "edges longer than clip" => (SoundSynth.Tone("t", 440f, 0.05f, 1f, Waveform.Sine, 1f, 1f), 0.05f, 1f),
        "chirp up" => (SoundSynth.Chirp("c", 300f, 1200f, 0.4f), 0.4f, 0.5f),
        "chirp saw down" => (SoundSynth.Chirp("c", 2000f, 200f, 0.25f, 0.7f, Waveform.Saw), 0.25f, 0.7f),
        "noise" => (SoundSynth.Noise("n", 0.35f, 0.6f, lowPassHz: 400f, lowPassEndHz: 4000f), 0.35f, 0.6f),
        "rumble" => (SoundSynth.Noise("n", 0.2f, 0.6f, lowPassHz: 40f), 0.2f, 0.6f),
        "chord" => (SoundSynth.Chord("ch", new[] { 523.25f, 659.25f, 783.99f }, 0.6f, 0.9f, Waveform.Square), 0.6f, 0.9f),
        "sequence" => (SoundSynth.Sequence("s", Arpeggio, 1f), 0.48f + 0.08f, 1f),
        // Tails ringing over each other must not add up past the asked volume.
        "rolled sequence" => (SoundSynth.Sequence("s", Rolled, 0.5f, Waveform.Sine, release: 0.3f, decay: 0f), 0.12f + 0.3f, 0.5f),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// These names must match the arms of Make: a name missing there throws, and one missing here
    /// leaves its clip untested.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "sine", "triangle", "square", "saw", "pluck", "edges longer than clip",
        "chirp up", "chirp saw down", "noise", "rumble", "chord", "sequence", "rolled sequence",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Clip_EachKind_RightLengthInRangeAndClickFree(string kind)
    {
        var (clip, seconds, volume) = Make(kind);
        var s = clip.Samples!;
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // Rounded, not cut: 0.35f is slightly below 0.35, so the product is just under 15435 and a
        // plain cast would lose a sample.
        Assert.Equal((int)Math.Round(seconds * 44100.0), s.Length);
        var peak = s.Max(MathF.Abs);
        // The lower bound catches a clip that is nearly silent, the upper one clipping or summed
        // voices. At volume 0.5 the peak must lie between 0.1 and 0.5001.
        Assert.InRange(peak, 0.2f * volume, volume + 1e-4f);
        // Silent at both ends and rising gently, so starting or cutting it does not click.
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"edges {s[0]} {s[^1]}");
        // Ten samples are about 0.23 ms. A waveform that jumped to full level right after a silent
        // first sample would pass the check above but not this one.
        Assert.True(s.Take(10).Concat(s.TakeLast(10)).Max(MathF.Abs) < 0.05f * volume);
        // A mean away from zero would be a constant offset, which the peak check lets through.
        Assert.InRange(s.Average(), -0.01f, 0.01f);
    }

    /// <summary>
    /// The clip is generated twice from scratch. The noise kinds pass no seed, so the default one
    /// has to repeat as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Clip_SameArguments_SameSamples(string kind) =>
        Assert.Equal(Make(kind).clip.Samples, Make(kind).clip.Samples);

    [Fact]
    public void Noise_OtherSeed_OtherSamples() =>
        Assert.NotEqual(SoundSynth.Noise("n", 0.1f, seed: 1).Samples, SoundSynth.Noise("n", 0.1f, seed: 2).Samples);

    /// <summary>
    /// Counts one crossing per cycle. A sample of exactly zero counts once, as the step after it no
    /// longer starts below zero; a rise from zero at the very start is not counted.
    /// </summary>
    private static int UpwardCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Tone_EachWaveform_HasTheAskedPitch(Waveform w)
    {
        var s = SoundSynth.Tone("t", 440f, 0.5f, 0.5f, w).Samples!;
        // 440 Hz for 0.5 s is 220 cycles; the margin covers the uncounted first rise and the faded
        // ends.
        Assert.InRange(UpwardCrossings(s), 218, 221);
    }

    [Fact]
    public void Chirp_Rising_DoublesPitchOverEachHalf()
    {
        // 300 → 1200 Hz in musical steps: 300 → 600 in the first half, 600 → 1200 in the second.
        var s = SoundSynth.Chirp("c", 300f, 1200f, 1f).Samples!;
        // A sweep by equal ratios has 300 * 0.5 / ln 2, about 216 cycles, in the first half and
        // about 433 in the second. A sweep by equal steps in Hz would give about 262 and 487,
        // outside both ranges.
        var half = s.Length / 2;
        Assert.InRange(UpwardCrossings(s.AsSpan(0, half)), 210, 223);
        Assert.InRange(UpwardCrossings(s.AsSpan(half)), 425, 440);
    }

    /// <summary>
    /// The second value is the expected sample count: 0.1 s is 4410, and a 100 s tone is cut to 30
    /// s.
    /// </summary>
    [Theory]
    [InlineData("zero length", 0)]
    [InlineData("NaN length", 0)]
    [InlineData("bad frequency", 4410)]
    [InlineData("too long", 30 * 44100)]
    [InlineData("empty chord", 4410)]
    [InlineData("empty sequence", 0)]
    public void Synth_BadArguments_LogsAndGivesSilenceOrAShorterClip(string kind, int samples)
    {
        var warnings = 0;
        // Log.Written passes on whatever is logged, so warnings are counted only if they mention
        // SoundSynth.
        void Listen(LogEntry e) { if (e.Level == LogLevel.Warning && e.Message.Contains("SoundSynth")) warnings++; }
        Log.ConsoleEnabled = false;
        Log.Written += Listen;
        AudioClip clip;
        try
        {
            clip = kind switch
            {
                "zero length" => SoundSynth.Tone("x", 440f, 0f),
                "NaN length" => SoundSynth.Noise("x", float.NaN),
                "bad frequency" => SoundSynth.Chirp("x", float.NaN, 500f, 0.1f),
                "too long" => SoundSynth.Tone("x", 440f, 100f),
                "empty chord" => SoundSynth.Chord("x", Array.Empty<float>(), 0.1f),
                _ => SoundSynth.Sequence("x", Array.Empty<SynthNote>()),
            };
        }
        finally
        {
            // The event is static, so a listener left behind by a throw would stay attached during
            // later tests.
            Log.Written -= Listen;
        }
        Assert.Equal(1, warnings);
        Assert.Equal(samples, clip.Samples!.Length);
        // The overlong tone is shortened but still sounds, so it is exempt from the silence check.
        if (kind != "too long") Assert.All(clip.Samples, x => Assert.Equal(0f, x));
    }
}
