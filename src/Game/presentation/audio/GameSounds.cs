using Engine;

namespace Veltro.Services.Audio;

/// <summary>
/// The game's sound effects, made in code: a soft rising "pop" for items, a two-note bell
/// "ka-ching" for a sale and a breathy swoosh for collected money. Each clip is named after its
/// <see cref="AudioType"/>, starts and ends at silence and peaks well below full scale, so many
/// of them can overlap without distortion.
/// </summary>
public static class GameSounds
{
    private sealed class Cache
    {
        public AudioClip? Popup;
        public AudioClip? Cash;
        public AudioClip? AirSwoosh;
    }

    private static Cache C => EngineContext.Current.GetOrCreate(static _ => new Cache());

    public static AudioClip Popup => C.Popup ??= MakePopup();

    public static AudioClip Cash => C.Cash ??= MakeCash();

    public static AudioClip AirSwoosh => C.AirSwoosh ??= MakeAirSwoosh();

    /// <summary>The clip of a sound type; none for <see cref="AudioType.None"/>.</summary>
    public static AudioClip? Get(AudioType type) => type switch
    {
        AudioType.Popup => Popup,
        AudioType.Cash => Cash,
        AudioType.AirSwoosh => AirSwoosh,
        _ => null,
    };

    /// <summary>Every game sound as a one-shot entity.</summary>
    public static AudioEntityCollection CreateCollection() =>
        new(new AudioEntity(Popup), new AudioEntity(Cash), new AudioEntity(AirSwoosh));

    /// <summary>A quick upward blip with a softer octave above it: light enough to repeat all game long.</summary>
    public static AudioClip MakePopup()
    {
        var body = SoundSynth.Chirp("body", 420f, 980f, 0.075f, 0.55f, Waveform.Sine, attack: 0.003f, release: 0.05f);
        var air = SoundSynth.Chirp("air", 840f, 1960f, 0.06f, 0.12f, Waveform.Sine, attack: 0.003f, release: 0.04f);
        return Mix(AudioType.Popup.ToString(), 0.42f, (body, 0f), (air, 0f));
    }

    /// <summary>Two bright bell notes a fourth apart (B5, E6) over a short metallic tick: the till.</summary>
    public static AudioClip MakeCash()
    {
        var tick = SoundSynth.Noise("tick", 0.03f, 0.2f, attack: 0.002f, release: 0.025f, lowPassHz: 3000f, lowPassEndHz: 1500f, seed: 7);
        var first = SoundSynth.Chord("ka", [SoundSynth.NoteHz(83), SoundSynth.NoteHz(95)], 0.16f, 0.5f, Waveform.Sine,
            attack: 0.003f, release: 0.08f, decay: 0.06f);
        var second = SoundSynth.Chord("ching", [SoundSynth.NoteHz(88), SoundSynth.NoteHz(100), SoundSynth.NoteHz(107)], 0.5f, 0.6f, Waveform.Sine,
            attack: 0.003f, release: 0.25f, decay: 0.16f);
        return Mix(AudioType.Cash.ToString(), 0.5f, (tick, 0f), (first, 0.005f), (second, 0.085f));
    }

    /// <summary>Filtered noise that opens up and fades: air rushing past as notes fly to the counter.</summary>
    public static AudioClip MakeAirSwoosh()
    {
        var rush = SoundSynth.Noise("rush", 0.34f, 0.5f, attack: 0.14f, release: 0.18f, lowPassHz: 500f, lowPassEndHz: 3500f, seed: 3);
        var tail = SoundSynth.Noise("tail", 0.22f, 0.2f, attack: 0.06f, release: 0.14f, lowPassHz: 2500f, lowPassEndHz: 6000f, seed: 11);
        return Mix(AudioType.AirSwoosh.ToString(), 0.4f, (rush, 0f), (tail, 0.1f));
    }

    /// <summary>Adds the parts at their start times (seconds) and scales the sum to <paramref name="peak"/>.</summary>
    private static AudioClip Mix(string name, float peak, params (AudioClip clip, float at)[] parts)
    {
        var length = 0;
        foreach (var (clip, at) in parts)
            length = Math.Max(length, Offset(at) + (clip.Samples?.Length ?? 0));
        var buf = new float[length];
        foreach (var (clip, at) in parts)
        {
            var s = clip.Samples;
            if (s == null) continue;
            var o = Offset(at);
            for (var i = 0; i < s.Length; i++) buf[o + i] += s[i];
        }
        var max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            var g = peak / max;
            for (var i = 0; i < buf.Length; i++) buf[i] *= g;
        }
        return AudioClip.FromSamples(name, buf, SoundSynth.SampleRate, 1);
    }

    private static int Offset(float seconds) => (int)MathF.Round(seconds * SoundSynth.SampleRate);
}
