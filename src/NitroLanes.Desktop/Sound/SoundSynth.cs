namespace NitroLanes.Desktop.Sound;

/// <summary>
/// Game sounds synthesised at start-up as 16-bit mono PCM. Seeded, so every run sounds the same.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Peak level after normalising; headroom keeps mixed sounds from clipping.</summary>
    public const float Peak = 0.85f;

    /// <summary>
    /// One second of engine note: a mid-range purr with a slow wobble, no sub-bass, so it sits
    /// under the effects instead of droning. Every partial and every modulation is a whole number
    /// of hertz, so the buffer holds whole periods and loops without a click.
    /// </summary>
    public static short[] EngineLoop()
    {
        const int n = SampleRate;
        const double f0 = 96;
        double[] harmonics = [0.55, 1.0, 0.6, 0.35, 0.2, 0.1];
        var grit = PeriodicNoise(n, 0.12, seed: 17);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // the pitch drifts a little (3 Hz) so the note never sits dead still
            double phase = 2 * Math.PI * f0 * t + 0.8 * Math.Sin(2 * Math.PI * 3 * t);
            double s = 0;
            for (int h = 0; h < harmonics.Length; h++) s += harmonics[h] * Math.Sin((h + 1) * phase);
            // cylinder firing: 24 pulses a second lift the level and let the grit through
            double fire = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 24 * t);
            s *= 0.8 + 0.2 * fire;
            s += 0.5 * grit[i] * fire;
            x[i] = (float)Math.Tanh(0.7 * s);
        }
        return ToPcm(x);
    }

    /// <summary>About 0.6 s: a filtered noise burst over a falling low thump.</summary>
    public static short[] Crash()
    {
        int n = (int)(0.6 * SampleRate);
        var rng = new Random(4242);
        var x = new float[n];
        double lp = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // the noise darkens as the crunch settles
            double cut = 0.5 * Math.Exp(-t / 0.18) + 0.04;
            lp += cut * ((rng.NextDouble() * 2 - 1) - lp);
            double noise = lp * Math.Exp(-t / 0.16);
            double freq = 40 + 80 * Math.Exp(-t / 0.08);
            phase += 2 * Math.PI * freq / SampleRate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.2);
            double crackle = rng.NextDouble() < 0.002 * Math.Exp(-t / 0.2) ? rng.NextDouble() - 0.5 : 0;
            x[i] = (float)((1.4 * noise + 0.9 * thump + crackle) * Attack(t, 0.003));
        }
        return ToPcm(FadeTail(x, 0.03));
    }

    /// <summary>About 0.15 s: two bright bell tones a fourth apart.</summary>
    public static short[] Coin()
    {
        int n = (int)(0.15 * SampleRate);
        const double split = 0.05;
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double f = t < split ? 988 : 1319;
            double local = t < split ? t : t - split;
            double env = Math.Exp(-local / (t < split ? 0.05 : 0.06)) * Attack(local, 0.002);
            double s = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * 2 * f * t) + 0.12 * Math.Sin(2 * Math.PI * 3 * f * t);
            x[i] = (float)(s * env);
        }
        return ToPcm(FadeTail(x, 0.01));
    }

    /// <summary>About 0.35 s: a rising sweep with a little shimmer.</summary>
    public static short[] Item()
    {
        int n = (int)(0.35 * SampleRate);
        var x = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double u = t / 0.35;
            double f = 320 * Math.Pow(5, u);
            phase += 2 * Math.PI * f / SampleRate;
            double s = Math.Sin(phase) + 0.3 * Math.Sin(3 * phase) + 0.15 * Math.Sin(5 * phase);
            double shimmer = 1 + 0.25 * Math.Sin(2 * Math.PI * 18 * t);
            x[i] = (float)(s * shimmer * Attack(t, 0.01) * (0.6 + 0.4 * u));
        }
        return ToPcm(FadeTail(x, 0.07));
    }

    /// <summary>About 30 ms: a short bright tick for buttons.</summary>
    public static short[] Click()
    {
        int n = (int)(0.03 * SampleRate);
        var rng = new Random(99);
        var x = new float[n];
        double hp = 0, last = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double white = rng.NextDouble() * 2 - 1;
            // differenced noise: only the top end, a dry tap rather than a hiss
            hp = white - last;
            last = white;
            double tone = Math.Sin(2 * Math.PI * 1760 * t);
            x[i] = (float)((0.7 * tone * Math.Exp(-t / 0.008) + 0.25 * hp * Math.Exp(-t / 0.002)) * Attack(t, 0.0005));
        }
        return ToPcm(FadeTail(x, 0.005));
    }

    /// <summary>About 80 ms: a soft round tone, played at the new level when the volume is moved.</summary>
    public static short[] Blip()
    {
        int n = (int)(0.08 * SampleRate);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // a sine window: starts and ends at silence
            double env = Math.Sin(Math.PI * i / (n - 1));
            x[i] = (float)((Math.Sin(2 * Math.PI * 880 * t) + 0.2 * Math.Sin(2 * Math.PI * 1760 * t)) * env * env);
        }
        return ToPcm(x);
    }

    private static double Attack(double t, double length) => t >= length ? 1 : t / length;

    private static float[] FadeTail(float[] x, double seconds)
    {
        int len = Math.Min(x.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < len; i++) x[x.Length - 1 - i] *= (float)i / len;
        return x;
    }

    /// <summary>Low-passed noise that wraps around, so it can sit inside a loop.</summary>
    private static double[] PeriodicNoise(int n, double smoothing, int seed)
    {
        var rng = new Random(seed);
        var white = new double[n];
        for (int i = 0; i < n; i++) white[i] = rng.NextDouble() * 2 - 1;
        var y = new double[n];
        double state = 0;
        // second lap starts from the first lap's end state, which joins the seam
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < n; i++)
            {
                state += smoothing * (white[i] - state);
                y[i] = state;
            }
        return y;
    }

    /// <summary>Normalises to Peak and converts to shorts, so nothing can clip.</summary>
    public static short[] ToPcm(float[] x)
    {
        float max = 0;
        foreach (float v in x) max = MathF.Max(max, MathF.Abs(v));
        float gain = max > 0 ? Peak / max : 0;
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(x[i] * gain * short.MaxValue), -short.MaxValue, short.MaxValue);
        return pcm;
    }
}
