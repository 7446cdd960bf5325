namespace Engine;

/// <summary>
/// A sound: mono or stereo samples made in code, or a sound file (WAV or OGG) on disk.
/// The length is known without decoding for samples and WAV files.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[]? samples, int sampleRate, int channels, string? path, float length)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Interleaved samples in -1..1, or null for a file clip.</summary>
    public float[]? Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public string? Path { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length { get; }

    /// <summary>The backend's own handle, set the first time it plays the clip.</summary>
    public object? NativeHandle { get; set; }

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, samples, sampleRate, channels, null, samples.Length / (float)(sampleRate * channels));
    }

    public static AudioClip FromFile(string path, string? name = null)
    {
        var len = 0f;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> h = stackalloc byte[44];
            if (f.Read(h) == 44 && h[0] == 'R' && h[1] == 'I' && h[8] == 'W')
            {
                var byteRate = BitConverter.ToInt32(h[28..]);
                if (byteRate > 0) len = (f.Length - 44) / (float)byteRate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AudioClip: cannot read '{path}': {e.Message}");
        }
        return new AudioClip(name ?? System.IO.Path.GetFileNameWithoutExtension(path), null, 0, 0, System.IO.Path.GetFullPath(path), len);
    }
}

/// <summary>
/// The sound output. Voices are small integers; 0 means nothing is playing. A device that
/// is not available accepts every call and plays nothing.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Starts the clip; pan −1 (left) … 1 (right).</summary>
    int Play(AudioClip clip, float volume, float pan, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Per frame: restarts loops and frees finished voices.</summary>
    void Update();
}

/// <summary>No sound card, or a headless run: nothing plays and nothing fails.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, float pan, bool loop) => 0;

    public void Stop(int voice) { }

    public bool IsPlaying(int voice) => false;

    public void SetVolume(int voice, float volume) { }

    public void Update() { }
}
