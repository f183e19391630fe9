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
        { "click", 0.03 },
        { "blip", 0.08 },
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

    [Fact]
    public void The_engine_is_no_low_drone_and_sits_well_under_the_effects_in_the_mix()
    {
        var engine = Make("engine");
        // a drone lives below 60 Hz: the engine's energy there is a small part of the whole
        Assert.True(EnergyBelow(engine, 60) < 0.1 * Energy(engine), "most of the engine note sits below 60 Hz");

        double engineRms = Rms(engine) * Mix.GainOf("engine");
        foreach (var effect in new[] { "crash", "coin", "item" })
        {
            double rms = Rms(Make(effect), loudestMs: 30) * Mix.GainOf(effect);
            Assert.True(rms > 2 * engineRms, $"{effect} at {rms:F3} RMS does not stand clear of the engine at {engineRms:F3}");
        }
        // about -26 dBFS: a bed, not the -9 dBFS drone it replaced
        Assert.InRange(20 * Math.Log10(engineRms), -32, -20);
    }

    [Fact]
    public void Everything_the_run_can_play_at_once_stays_under_full_scale_before_the_limiter()
    {
        // One of each sound at a time (raylib plays a sound once, a new play restarts it).
        double worst = 0;
        foreach (var clip in new[] { "engine", "crash", "coin", "item" })
            worst += Make(clip).Max(s => Math.Abs((int)s)) / 32768.0 * Mix.GainOf(clip);
        Assert.True(worst <= Mix.Ceiling, $"the run's sounds together peak at {worst:F2}");
    }

    [Fact]
    public void The_limiter_holds_any_pile_of_sounds_under_the_ceiling_and_leaves_quiet_sound_alone()
    {
        var limiter = new Limiter();
        var loud = new float[2 * 4410];
        for (int i = 0; i < loud.Length; i++) loud[i] = (float)(3 * Math.Sin(i * 0.05));
        limiter.Process(loud, channels: 2);
        Assert.True(loud.Max(MathF.Abs) <= Mix.Ceiling + 1e-6f);
        Assert.True(loud.Max(MathF.Abs) > 0.9f * Mix.Ceiling, "limited, not silenced");

        // after a while of quiet sound it is back to unity gain and passes the samples unchanged
        var quiet = new float[2 * 44100];
        for (int i = 0; i < quiet.Length; i++) quiet[i] = (float)(0.3 * Math.Sin(i * 0.05));
        var copy = (float[])quiet.Clone();
        limiter.Process(quiet, channels: 2);
        Assert.Equal(1f, limiter.Gain);
        Assert.Equal(copy[^200..], quiet[^200..]);
    }

    [Fact]
    public void A_broken_sample_is_silenced_rather_than_sent_to_the_device()
    {
        float[] frames = [0.2f, float.NaN, 0.5f, 0.5f];
        new Limiter().Process(frames, channels: 2);
        Assert.Equal([0f, 0f, 0.5f, 0.5f], frames);
    }

    [Theory]
    // seconds at which the volume changed → seconds at which a blip plays
    [InlineData(new[] { 0.0 }, new[] { 0.0 })]
    [InlineData(new[] { 0.0, 0.05, 0.1, 0.12 }, new[] { 0.0, 0.15 })]
    [InlineData(new[] { 0.0, 0.2, 0.4 }, new[] { 0.0, 0.2, 0.4 })]
    [InlineData(new[] { 0.0, 0.016, 0.032, 0.048, 0.064, 0.08, 0.096, 0.112, 0.128, 0.144, 0.16, 0.176 }, new[] { 0.0, 0.15, 0.3 })]
    public void The_volume_preview_plays_at_once_then_at_most_every_so_often_and_always_for_the_last_level(double[] changes, double[] blips)
    {
        var preview = new VolumePreview();
        var heard = new List<double>();
        int next = 0;
        // frames of 1/125 s for half a second, changes landing on the frame they fall in
        for (double now = 0; now < 0.6; now = Math.Round(now + 0.008, 3))
        {
            bool changedNow = false;
            while (next < changes.Length && changes[next] <= now + 1e-9) { next++; changedNow = true; if (preview.Changed(now)) heard.Add(now); }
            if (!changedNow && preview.Due(now)) heard.Add(now);
        }
        Assert.Equal(blips, heard.Select(t => Math.Round(t, 2)).ToArray());
    }

    private static double Energy(short[] pcm) => pcm.Sum(s => (double)s * s);

    private static double Rms(short[] pcm, int loudestMs = 0)
    {
        // the loudest window of that length, or the whole sound
        int window = loudestMs == 0 ? pcm.Length : Math.Min(pcm.Length, loudestMs * SoundSynth.SampleRate / 1000);
        double best = 0, sum = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            sum += (double)pcm[i] * pcm[i];
            if (i >= window) sum -= (double)pcm[i - window] * pcm[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        return Math.Sqrt(best / window) / 32768.0;
    }

    // The sum of the power in the DFT bins under the cut-off (a one-second loop: bin k is k Hz).
    private static double EnergyBelow(short[] pcm, int hz)
    {
        double total = 0;
        for (int k = 1; k < hz; k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < pcm.Length; i++)
            {
                double a = 2 * Math.PI * k * i / pcm.Length;
                re += pcm[i] * Math.Cos(a);
                im -= pcm[i] * Math.Sin(a);
            }
            // a real signal's power splits over bins k and -k; Parseval scales by 1/N
            total += 2 * (re * re + im * im) / pcm.Length;
        }
        return total;
    }
}
