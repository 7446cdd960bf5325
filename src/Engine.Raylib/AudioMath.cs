namespace Engine.Raylib;

/// <summary>Sample and pan conversions for the raylib audio device.</summary>
public static class AudioMath
{
    /// <summary>
    /// Engine pan (−1 left … 1 right) to raylib's 0..1, where 1 is the LEFT end: raylib gives the
    /// left channel a level growing with pan and the right one with 1 − pan (0.5 is centre).
    /// </summary>
    public static float ToRaylibPan(float pan)
    {
        if (float.IsNaN(pan)) return 0.5f;
        return 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);
    }

    public static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Float samples to signed 16-bit; out-of-range values clip and NaN becomes silence.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }
}
