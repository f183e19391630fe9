/*
 * Checks the generated sounds as arrays of 16-bit samples, without playing them. The theories
 * share one table of names and durations and get their samples from the sound bank; the loop test
 * calls the engine synthesiser directly.
 */
using NitroLanes.Desktop.Sound;

namespace NitroLanes.Tests.Desktop;

public class SoundSynthTests
{
    public static TheoryData<string, double> Sounds => new()
    {
        { "engine", 1.0 },
        { "crash", 0.6 },
        { "coin", 0.15 },
        { "item", 0.35 },
    };

    /// <summary>
    /// Each call runs the generator again, which lets the level test compare two runs.
    /// </summary>
    private static short[] Make(string name) => SoundBank.Sources[name]();

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Has_the_right_length_and_a_healthy_level_without_clipping(string name, double seconds)
    {
        var pcm = Make(name);

        // One sample either way leaves room for rounding the duration to whole samples.
        Assert.InRange(pcm.Length, (int)(seconds * SoundSynth.SampleRate) - 1, (int)(seconds * SoundSynth.SampleRate) + 1);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 2, (int)(SoundSynth.Peak * short.MaxValue) + 1);
        // A second run must give the same samples, so a generator may not use unseeded randomness.
        Assert.Equal(pcm, Make(name));
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Ends_at_silence_so_it_never_clicks(string name, double _)
    {
        var pcm = Make(name);
        // within a few percent: one step of the waveform away from silence
        const int nearZero = short.MaxValue / 20;
        Assert.InRange(pcm[^1], -nearZero, nearZero);
        Assert.InRange(pcm[0], -nearZero, nearZero);
    }

    [Fact]
    public void Engine_loop_joins_its_own_start_smoothly()
    {
        var pcm = SoundSynth.EngineLoop();
        // In a loop the last sample is followed by the first, so this jump is measured like any
        // step between neighbours.
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.True(seam <= largestStep, $"seam jump {seam} is larger than any step inside the loop ({largestStep})");
    }
}
