namespace NitroLanes.Desktop.Sound;

/// <summary>
/// How loud each sound sits in the mix. Every sound is made at the same peak, so these gains
/// alone set the balance: the engine a quiet bed under everything, the crash loudest.
/// </summary>
public static class Mix
{
    /// <summary>The mix never goes above this (a little under full scale, so nothing downstream clips).</summary>
    public const float Ceiling = 0.94f;

    public static float GainOf(string clip) => clip switch
    {
        "engine" => 0.11f,
        "crash" => 0.45f,
        "coin" => 0.25f,
        "item" => 0.25f,
        "click" => 0.3f,
        "blip" => 0.3f,
        _ => 0.3f,
    };
}

/// <summary>
/// A peak limiter for the final mix: the gain drops at once when a frame would pass the
/// ceiling and comes back slowly, so a pile of sounds gets quieter instead of clipping.
/// Runs on the audio thread: no allocation, no locks.
/// </summary>
public sealed class Limiter
{
    // About 0.1 s back to unity gain at 44.1 kHz.
    private const float Release = 1f / 4410f;
    private float _gain = 1f;

    public float Ceiling { get; }

    public Limiter(float ceiling = Mix.Ceiling) => Ceiling = ceiling;

    /// <summary>The current gain (1 when nothing is being held down).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            // a NaN from anywhere upstream is silenced rather than passed to the device
            if (!float.IsFinite(peak)) { for (int c = 0; c < channels; c++) samples[i + c] = 0; continue; }
            float gain = MathF.Min(1f, _gain + Release);
            _gain = peak * gain > Ceiling ? Ceiling / peak : gain;
            for (int c = 0; c < channels; c++) samples[i + c] *= _gain;
        }
    }
}
