namespace BrickHaul.Synth;

/// <summary>A mono buffer of float samples at 44.1 kHz with the few operations the sounds are built from.</summary>
internal sealed class Signal
{
    public const int Rate = 44100;

    public Signal(float seconds)
    {
        Samples = new float[(int)MathF.Round(seconds * Rate)];
    }

    public float[] Samples { get; }
    public int Length => Samples.Length;
    public float Seconds => Length / (float)Rate;

    /// <summary>
    /// Adds a tone at <paramref name="start"/> s: partials at multiples of the (optionally sweeping) frequency,
    /// shaped by a short attack and an exponential decay. Higher partials decay faster, as in struck things.
    /// </summary>
    public void Tone(float start, float duration, float freq, float amp, float decay,
        float attack = 0.004f, float endFreq = 0f, float sweepTime = 0f, params (float Ratio, float Amp)[] partials)
    {
        if (partials.Length == 0) partials = [(1f, 1f)];
        int from = (int)(start * Rate);
        int count = Math.Min((int)(duration * Rate), Length - from);
        var phases = new double[partials.Length];
        // Long notes ring out; short ones just avoid a click.
        float release = Math.Clamp(duration * 0.15f, 0.008f, 0.25f);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float f = freq;
            if (endFreq > 0f)
            {
                // Exponential glide, then hold: sounds like a pitch bend rather than a siren.
                float k = sweepTime > 0f ? MathF.Min(1f, t / sweepTime) : t / duration;
                f = freq * MathF.Pow(endFreq / freq, k);
            }
            float env = Attack(t, attack) * MathF.Exp(-t / decay) * Release(count - i, release);
            double sum = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                float pf = f * partials[p].Ratio;
                if (pf >= Rate * 0.45f) continue;
                phases[p] += 2 * Math.PI * pf / Rate;
                float partialDecay = MathF.Exp(-t * (partials[p].Ratio - 1f) * 0.35f / decay);
                sum += Math.Sin(phases[p]) * partials[p].Amp * partialDecay;
            }
            Samples[from + i] += (float)(sum * amp * env);
        }
    }

    /// <summary>Adds filtered noise: a burst with an attack and an exponential decay, through a band-pass.</summary>
    public void Noise(Rng rng, float start, float duration, float amp, float decay, float centre, float q, float attack = 0.002f)
    {
        int from = (int)(start * Rate);
        int count = Math.Min((int)(duration * Rate), Length - from);
        var filter = Biquad.BandPass(centre, q);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float env = Attack(t, attack) * MathF.Exp(-t / decay) * Release(count - i, 0.005f);
            Samples[from + i] += filter.Process(rng.Bipolar()) * amp * env;
        }
    }

    public void LowPass(float cutoff, float q = 0.707f)
    {
        var f = Biquad.LowPass(cutoff, q);
        for (int i = 0; i < Length; i++) Samples[i] = f.Process(Samples[i]);
    }

    /// <summary>Removes DC and rumble below hearing with a gentle high-pass.</summary>
    public void HighPass(float cutoff)
    {
        var f = Biquad.HighPass(cutoff, 0.707f);
        for (int i = 0; i < Length; i++) Samples[i] = f.Process(Samples[i]);
    }

    /// <summary>A soft saturation that rounds peaks instead of clipping them.</summary>
    public void Saturate(float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < Length; i++) Samples[i] = MathF.Tanh(Samples[i] * drive) * norm;
    }

    /// <summary>Fades the very start and end, so no clip starts or stops with a click.</summary>
    public void FadeEnds(float fadeIn = 0.002f, float fadeOut = 0.015f)
    {
        int a = (int)(fadeIn * Rate), b = (int)(fadeOut * Rate);
        for (int i = 0; i < a && i < Length; i++) Samples[i] *= i / (float)a;
        for (int i = 0; i < b && i < Length; i++) Samples[Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Scales to the given peak in dBFS.</summary>
    public void Normalise(float peakDb = -1f)
    {
        float peak = 0f;
        foreach (float s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak == 0f) return;
        float gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < Length; i++) Samples[i] *= gain;
    }

    public short[] ToPcm16()
    {
        var pcm = new short[Length];
        for (int i = 0; i < Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32767f, 32767f);
        return pcm;
    }

    private static float Attack(float t, float attack) => attack <= 0f || t >= attack ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack);

    private static float Release(int samplesLeft, float seconds)
    {
        int n = (int)(seconds * Rate);
        return samplesLeft >= n ? 1f : samplesLeft / (float)n;
    }
}

/// <summary>A seeded xorshift generator, so every run writes the same files.</summary>
internal sealed class Rng(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    public float Bipolar() => Next() * 2f - 1f;
    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>Standard second-order filters (low-, high- and band-pass).</summary>
internal sealed class Biquad
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(a1 / a0);
        _a2 = (float)(a2 / a0);
    }

    public static Biquad LowPass(float f, float q)
    {
        (double c, double alpha) = Prepare(f, q);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad HighPass(float f, float q)
    {
        (double c, double alpha) = Prepare(f, q);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad BandPass(float f, float q)
    {
        (double c, double alpha) = Prepare(f, q);
        // Peak gain normalised to 1.
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(float f, float q)
    {
        double w = 2 * Math.PI * Math.Min(f, Signal.Rate * 0.45) / Signal.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}
