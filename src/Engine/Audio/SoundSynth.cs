namespace Engine;

/// <summary>Oscillator shapes of <see cref="SoundSynth"/>, from soft to bright.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>Band-limited, and played at about half level so it sounds as loud as a sine.</summary>
    Square,
    /// <summary>Band-limited, and played at about 0.6 level so it sounds as loud as a sine.</summary>
    Saw,
}

/// <summary>One note of <see cref="SoundSynth.Sequence"/>; a frequency of 0 is a rest.</summary>
public readonly record struct SynthNote(float FrequencyHz, float Seconds, float Volume = 1f)
{
    public static SynthNote Rest(float seconds) => new(0f, seconds, 0f);
}

/// <summary>
/// Makes short clips in memory (44100 Hz mono) so a game needs no sound files for its
/// interface blips, chimes and swooshes. Every clip has a smooth envelope that starts and ends
/// at zero (no click), stays within −1..1 and has no DC offset. The same arguments always give
/// the same samples: noise comes from a seeded <see cref="RandomSource"/>. Bad arguments are
/// logged and give silence or a shortened clip, never an exception.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Longest clip made; these are meant to be short, and longer ones belong in files.</summary>
    public const float MaxSeconds = 30f;

    // Shortest edges that do not click, whatever the caller asks for.
    private const float MinAttack = 0.002f;
    private const float MinRelease = 0.005f;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float NoteHz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>
    /// A steady tone. <paramref name="attack"/> and <paramref name="release"/> are the fade-in and
    /// fade-out in seconds; <paramref name="decay"/> &gt; 0 lets it fade after the attack (the
    /// seconds to fall to about a third), which makes plucks and bells.
    /// </summary>
    public static AudioClip Tone(string name, float frequencyHz, float seconds, float volume = 0.5f, Waveform waveform = Waveform.Sine,
        float attack = 0.005f, float release = 0.05f, float decay = 0f)
    {
        var buf = new float[SampleCount(name, seconds)];
        if (CheckHz(name, frequencyHz, out var hz))
            AddOscillator(buf, 0, buf.Length, hz, hz, waveform, Level(volume));
        ApplyEnvelope(buf, 0, buf.Length, attack, release, decay);
        return Finish(name, buf);
    }

    /// <summary>A pitch glide from <paramref name="fromHz"/> to <paramref name="toHz"/>, even in musical steps (exponential).</summary>
    public static AudioClip Chirp(string name, float fromHz, float toHz, float seconds, float volume = 0.5f, Waveform waveform = Waveform.Sine,
        float attack = 0.01f, float release = 0.05f)
    {
        var buf = new float[SampleCount(name, seconds)];
        if (CheckHz(name, fromHz, out var a) && CheckHz(name, toHz, out var b))
            AddOscillator(buf, 0, buf.Length, a, b, waveform, Level(volume));
        ApplyEnvelope(buf, 0, buf.Length, attack, release, 0f);
        return Finish(name, buf);
    }

    /// <summary>
    /// A burst of low-passed noise, a soft swoosh. The filter opens from <paramref name="lowPassHz"/>
    /// to <paramref name="lowPassEndHz"/> (the same when not given) over the clip; lower is softer.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, float attack = 0.03f, float release = 0.12f,
        float lowPassHz = 2000f, float? lowPassEndHz = null, ulong seed = 1)
    {
        var buf = new float[SampleCount(name, seconds)];
        if (CheckHz(name, lowPassHz, out var from) && CheckHz(name, lowPassEndHz ?? lowPassHz, out var to))
        {
            var rng = new RandomSource(seed);
            double y1 = 0, y2 = 0, prevIn = 0, prevOut = 0;
            var peak = 0.0;
            var n = buf.Length;
            for (var i = 0; i < n; i++)
            {
                var fc = from == to ? from : from * Math.Pow(to / (double)from, (double)i / Math.Max(1, n - 1));
                var k = 1.0 - Math.Exp(-2.0 * Math.PI * fc / SampleRate);
                // Two one-pole stages: a gentle 12 dB per octave, no ringing.
                y1 += k * (rng.Value * 2.0 - 1.0 - y1);
                y2 += k * (y1 - y2);
                // Low-passed noise wanders; a DC blocker keeps it centred.
                var o = y2 - prevIn + 0.995 * prevOut;
                prevIn = y2;
                prevOut = o;
                buf[i] = (float)o;
                peak = Math.Max(peak, Math.Abs(o));
            }
            // Filtering leaves far less than full level; bring the peak back to the asked volume.
            if (peak > 1e-9)
            {
                var g = (float)(Level(volume) / peak);
                for (var i = 0; i < n; i++) buf[i] *= g;
            }
        }
        ApplyEnvelope(buf, 0, buf.Length, attack, release, 0f);
        return Finish(name, buf);
    }

    /// <summary>Several tones at once, each at an equal share of <paramref name="volume"/>.</summary>
    public static AudioClip Chord(string name, float[] frequencies, float seconds, float volume = 0.5f, Waveform waveform = Waveform.Sine,
        float attack = 0.01f, float release = 0.15f, float decay = 0f)
    {
        var buf = new float[SampleCount(name, seconds)];
        if (frequencies == null || frequencies.Length == 0)
        {
            Log.Warning($"SoundSynth '{name}': a chord needs at least one frequency; the clip is silent.");
        }
        else
        {
            var share = Level(volume) / frequencies.Length;
            foreach (var f in frequencies)
                if (CheckHz(name, f, out var hz)) AddOscillator(buf, 0, buf.Length, hz, hz, waveform, share);
        }
        ApplyEnvelope(buf, 0, buf.Length, attack, release, decay);
        return Finish(name, buf);
    }

    /// <summary>
    /// Notes one after another, a short arpeggio or jingle. Each note rings on for
    /// <paramref name="release"/> seconds into the next, and the last one's ring ends the clip.
    /// </summary>
    public static AudioClip Sequence(string name, SynthNote[] notes, float volume = 0.5f, Waveform waveform = Waveform.Sine,
        float release = 0.08f, float decay = 0.3f)
    {
        if (notes == null || notes.Length == 0)
        {
            Log.Warning($"SoundSynth '{name}': a sequence needs at least one note; the clip is empty.");
            return Finish(name, Array.Empty<float>());
        }
        release = Positive(release, MinRelease);
        var total = 0f;
        foreach (var n in notes) total += Positive(n.Seconds, 0f);
        var buf = new float[SampleCount(name, total + release)];
        var level = Level(volume);
        var at = 0.0;
        foreach (var note in notes)
        {
            var start = (int)Math.Round(at * SampleRate);
            at += Positive(note.Seconds, 0f);
            if (start >= buf.Length) break;
            if (!(note.FrequencyHz > 0f) && !float.IsNaN(note.FrequencyHz)) continue;
            if (!CheckHz(name, note.FrequencyHz, out var hz)) continue;
            var count = Math.Min(buf.Length - start, (int)Math.Round((Positive(note.Seconds, 0f) + release) * SampleRate));
            if (count <= 0) continue;
            // Each note is built alone, so its envelope shapes only its own samples.
            var part = new float[count];
            AddOscillator(part, 0, count, hz, hz, waveform, level * AudioSystem.Clamp01(note.Volume));
            ApplyEnvelope(part, 0, count, 0.004f, release, decay);
            for (var i = 0; i < count; i++) buf[start + i] += part[i];
        }
        // Overlapping tails can add up past the asked level.
        var peak = 0f;
        foreach (var s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > level && peak > 0f)
        {
            var g = level / peak;
            for (var i = 0; i < buf.Length; i++) buf[i] *= g;
        }
        return Finish(name, buf);
    }

    private static int SampleCount(string name, float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0f)
        {
            Log.Warning($"SoundSynth '{name}': length {seconds} s is not positive; the clip is empty.");
            return 0;
        }
        if (seconds > MaxSeconds)
        {
            Log.Warning($"SoundSynth '{name}': length {seconds} s is too long; cut to {MaxSeconds} s.");
            seconds = MaxSeconds;
        }
        return (int)Math.Round(seconds * (double)SampleRate);
    }

    private static bool CheckHz(string name, float hz, out float usable)
    {
        if (float.IsNaN(hz) || float.IsInfinity(hz) || hz <= 0f)
        {
            Log.Warning($"SoundSynth '{name}': frequency {hz} Hz is not usable; that part is silent.");
            usable = 0f;
            return false;
        }
        // Above this the ear gets nothing but aliasing.
        usable = MathF.Min(hz, SampleRate * 0.45f);
        return true;
    }

    private static float Level(float volume) => AudioSystem.Clamp01(volume);

    private static float Positive(float v, float min) => float.IsNaN(v) ? min : MathF.Max(v, min);

    private static void AddOscillator(float[] buf, int start, int count, float fromHz, float toHz, Waveform w, float amp)
    {
        var gain = amp * w switch
        {
            Waveform.Square => 0.5f,
            Waveform.Saw => 0.6f,
            _ => 1f,
        };
        var phase = 0.0;
        var glide = fromHz != toHz;
        var ratio = toHz / (double)fromHz;
        var last = Math.Max(1, count - 1);
        for (var i = 0; i < count; i++)
        {
            var f = glide ? fromHz * Math.Pow(ratio, (double)i / last) : fromHz;
            var dt = f / SampleRate;
            buf[start + i] += gain * (float)Oscillator(w, phase, dt);
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
        }
    }

    /// <summary>One sample of the wave at <paramref name="phase"/> (0..1); every shape starts at 0 rising.</summary>
    private static double Oscillator(Waveform w, double phase, double dt)
    {
        switch (w)
        {
            case Waveform.Triangle:
            {
                var p = phase + 0.75;
                if (p >= 1.0) p -= 1.0;
                return 4.0 * Math.Abs(p - 0.5) - 1.0;
            }
            case Waveform.Square:
            {
                var p2 = phase + 0.5;
                if (p2 >= 1.0) p2 -= 1.0;
                return (phase < 0.5 ? 1.0 : -1.0) + PolyBlep(phase, dt) - PolyBlep(p2, dt);
            }
            case Waveform.Saw:
            {
                var p = phase + 0.5;
                if (p >= 1.0) p -= 1.0;
                return 2.0 * p - 1.0 - PolyBlep(p, dt);
            }
            default:
                return Math.Sin(2.0 * Math.PI * phase);
        }
    }

    /// <summary>Rounds off a jump of the wave over one sample either side, which removes most aliasing.</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0.0) return 0.0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>
    /// Raised-cosine fade-in and fade-out (smooth at both ends, so no click), with an optional
    /// exponential fade between. Edges longer than the clip are shortened to share it.
    /// </summary>
    private static void ApplyEnvelope(float[] buf, int start, int count, float attack, float release, float decay)
    {
        if (count <= 0) return;
        var a = (int)Math.Round(Positive(attack, MinAttack) * SampleRate);
        var r = (int)Math.Round(Positive(release, MinRelease) * SampleRate);
        if (a + r > count)
        {
            var scale = count / (double)(a + r);
            a = Math.Max(1, (int)(a * scale));
            r = Math.Max(1, count - a);
        }
        var tau = Positive(decay, 0f) * SampleRate;
        for (var i = 0; i < count; i++)
        {
            var g = 1.0;
            if (i < a)
            {
                var s = Math.Sin(0.5 * Math.PI * i / a);
                g = s * s;
            }
            else if (tau > 0f)
            {
                g = Math.Exp(-(i - a) / tau);
            }
            var fromEnd = count - 1 - i;
            if (fromEnd < r)
            {
                // Reaches exactly 0 on the last sample.
                var c = Math.Sin(0.5 * Math.PI * fromEnd / r);
                g *= c * c;
            }
            buf[start + i] *= (float)g;
        }
    }

    private static AudioClip Finish(string name, float[] buf)
    {
        for (var i = 0; i < buf.Length; i++)
        {
            var s = buf[i];
            buf[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return AudioClip.FromSamples(name, buf, SampleRate, 1);
    }
}
