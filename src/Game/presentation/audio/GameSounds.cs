using Engine;

namespace Veltro.Services.Audio;

/// <summary>
/// The game's sound effects, made in code: a soft rising "pop" for items, a two-note bell
/// "ka-ching" for a sale and a breathy swoosh for collected money. Each clip is named after its
/// <see cref="AudioType"/>, starts and ends at silence and peaks well below full scale, so many
/// of them can overlap without distortion.
/// <para>
/// Making them takes some 20 ms, so the game can start it on a background thread early
/// (<see cref="BeginMaking"/>) and the first frames do not wait for it. The samples are made
/// once per process and never change; each engine gets clips of its own around them.
/// </para>
/// </summary>
public static class GameSounds
{
    private sealed class Cache
    {
        public AudioClip? Popup;
        public AudioClip? Cash;
        public AudioClip? AirSwoosh;
        public AudioClip? Music;
    }

    /// <summary>The clips as made, whose samples the engines' clips share.</summary>
    private sealed record MadeClips(AudioClip Popup, AudioClip Cash, AudioClip AirSwoosh, AudioClip Music);

    private static readonly MadeOnce<MadeClips> Clips = new(MakeAll);

    private static Cache C => EngineContext.Current.GetOrCreate(static _ => new Cache());

    public static AudioClip Popup => C.Popup ??= Copy(Clips.Value.Popup);

    public static AudioClip Cash => C.Cash ??= Copy(Clips.Value.Cash);

    public static AudioClip AirSwoosh => C.AirSwoosh ??= Copy(Clips.Value.AirSwoosh);

    public static AudioClip Music => C.Music ??= Copy(Clips.Value.Music);

    /// <summary>
    /// Starts making the sounds on a background thread, unless they are made or being made. A
    /// clip asked for before they are done waits for them; without this call the first clip
    /// asked for makes them on the asking thread.
    /// </summary>
    public static void BeginMaking() => Clips.BeginMaking();

    private static MadeClips MakeAll() => new(MakePopup(), MakeCash(), MakeAirSwoosh(), MakeMusic());

    private static AudioClip Copy(AudioClip made) => AudioClip.FromSamples(made.Name, made.Samples!, made.SampleRate, made.Channels);

    /// <summary>The clip of a sound type; none for <see cref="AudioType.None"/>.</summary>
    public static AudioClip? Get(AudioType type) => type switch
    {
        AudioType.Popup => Popup,
        AudioType.Cash => Cash,
        AudioType.AirSwoosh => AirSwoosh,
        AudioType.Music => Music,
        _ => null,
    };

    /// <summary>Every game sound: the effects once, the tune as a loop.</summary>
    public static AudioEntityCollection CreateCollection() =>
        new(new AudioEntity(Popup), new AudioEntity(Cash), new AudioEntity(AirSwoosh), new AudioEntity(Music, loop: true));

    /// <summary>Beats per minute of the tune.</summary>
    public const float MusicTempo = 100f;

    /// <summary>The tune's loudest sample: well under the effects (about 0.4 to 0.5), so it stays in the background.</summary>
    public const float MusicPeak = 0.12f;

    /// <summary>
    /// Four bars of an easy shop tune in C (C, A minor, F, G), about ten seconds: a soft bass on
    /// the first and third beats, a light chord on the second and fourth and a plucked
    /// pentatonic melody in eighths. Whatever rings past the end is laid over the start, so it
    /// loops without a seam. Each distinct note is made once and placed wherever it sounds.
    /// </summary>
    public static AudioClip MakeMusic()
    {
        var beat = 60f / MusicTempo;
        var eighth = beat / 2f;
        var bars = new (int Bass, int[] Chord)[] { (48, [60, 64, 67]), (45, [57, 60, 64]), (41, [57, 60, 65]), (43, [59, 62, 67]) };
        // One bar of eighths per chord; 0 is a rest.
        int[][] melody =
        [
            [76, 0, 79, 76, 74, 0, 72, 0],
            [72, 0, 76, 74, 72, 0, 69, 0],
            [69, 72, 74, 0, 76, 0, 74, 72],
            [74, 0, 79, 0, 76, 74, 72, 0],
        ];
        var made = new Dictionary<(char, int), AudioClip>();
        AudioClip Once(char kind, int note, Func<AudioClip> make)
        {
            if (!made.TryGetValue((kind, note), out var clip)) made[(kind, note)] = clip = make();
            return clip;
        }
        var parts = new List<(AudioClip clip, float at)>();
        for (var b = 0; b < bars.Length; b++)
        {
            var barStart = b * 4 * beat;
            var (bass, chord) = bars[b];
            var low = Once('b', bass, () => SoundSynth.Tone("bass", SoundSynth.NoteHz(bass), beat * 1.6f, 0.6f, Waveform.Triangle, attack: 0.01f, release: 0.2f, decay: 0.8f));
            var comp = Once('c', b, () => SoundSynth.Chord("comp", [.. chord.Select(SoundSynth.NoteHz)], beat * 0.45f, 0.22f, Waveform.Sine, attack: 0.01f, release: 0.15f, decay: 0.25f));
            for (var k = 0; k < 2; k++)
            {
                parts.Add((low, barStart + k * 2 * beat));
                parts.Add((comp, barStart + (k * 2 + 1) * beat));
            }
            for (var e = 0; e < melody[b].Length; e++)
            {
                var n = melody[b][e];
                if (n == 0) continue;
                parts.Add((Once('m', n, () => SoundSynth.Tone("melody", SoundSynth.NoteHz(n), eighth * 1.4f, 0.4f, Waveform.Triangle, attack: 0.004f, release: 0.12f, decay: 0.22f)), barStart + e * eighth));
            }
        }
        return Mix(AudioType.Music.ToString(), MusicPeak, bars.Length * 4 * beat, [.. parts]);
    }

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
    private static AudioClip Mix(string name, float peak, params (AudioClip clip, float at)[] parts) => Mix(name, peak, 0f, parts);

    /// <summary>
    /// The same; with a <paramref name="loopSeconds"/> above 0 the clip is exactly that long and
    /// what rings past its end is added at its start, so it repeats without a seam.
    /// </summary>
    private static AudioClip Mix(string name, float peak, float loopSeconds, params (AudioClip clip, float at)[] parts)
    {
        var length = 0;
        foreach (var (clip, at) in parts)
            length = Math.Max(length, Offset(at) + (clip.Samples?.Length ?? 0));
        if (loopSeconds > 0f) length = Offset(loopSeconds);
        var buf = new float[length];
        foreach (var (clip, at) in parts)
        {
            var s = clip.Samples;
            if (s == null) continue;
            var o = Offset(at);
            for (var i = 0; i < s.Length; i++) buf[(o + i) % length] += s[i];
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
