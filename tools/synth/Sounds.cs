namespace BrickHaul.Synth;

/// <summary>
/// The game's sound effects. Bright, short and soft-edged: struck tones for bricks and coins, filtered
/// noise for crashes and pops, small major-key figures for rewards. Every random choice has a fixed seed.
/// </summary>
internal static class Sounds
{
    // Equal-tempered pitches used below.
    private const float A5 = 880f, B5 = 987.77f, C5 = 523.25f, E5 = 659.26f, G5 = 783.99f;
    private const float C6 = 1046.5f, D6 = 1174.66f, E6 = 1318.51f, F6 = 1396.91f, G6 = 1567.98f, A6 = 1760f, C7 = 2093f;

    // A marimba-like bar: the fundamental with the bar's 4th and 10th partials.
    private static readonly (float, float)[] Bar = [(1f, 1f), (3.93f, 0.25f), (9.2f, 0.06f)];

    // A small bell: inharmonic partials that shimmer.
    private static readonly (float, float)[] Bell = [(1f, 1f), (2.76f, 0.35f), (5.4f, 0.12f), (8.93f, 0.05f)];

    // A soft square-ish voice for coins: odd harmonics rolling off quickly.
    private static readonly (float, float)[] Chip = [(1f, 1f), (3f, 0.22f), (5f, 0.08f), (2f, 0.12f)];

    // A warm brassy voice for fanfares.
    private static readonly (float, float)[] Brass = [(1f, 1f), (2f, 0.5f), (3f, 0.3f), (4f, 0.16f), (5f, 0.08f)];

    public static IEnumerable<(string Name, Signal Signal)> All()
    {
        yield return ("button_click", ButtonClick());
        float[] brickNotes = [C6, D6, E6, G6];
        for (int i = 0; i < brickNotes.Length; i++) yield return ($"brick_collection_{i + 1}", BrickCollection(brickNotes[i], (uint)(100 + i)));
        for (int i = 0; i < 4; i++) yield return ($"demolish_{i + 1}", Demolish((uint)(200 + i), i));
        yield return ("engine_loop", EngineLoop());
        (float, float)[] coinNotes = [(B5, E6), (C6, F6), (A5, D6)];
        for (int i = 0; i < coinNotes.Length; i++) yield return ($"coin_{i + 1}", Coin(coinNotes[i].Item1, coinNotes[i].Item2));
        yield return ("coin_added", CoinAdded());
        yield return ("level_complete", LevelComplete());
        yield return ("confetti_level_complete", Confetti(1.3f, 28, 300, 1f));
        yield return ("confetti_brick_complete", Confetti(0.8f, 12, 301, 0.6f));
        yield return ("booster_upgrade", BoosterUpgrade());
        yield return ("success", Success());
        yield return ("pop", Pop());
    }

    private static Signal Finish(Signal s, float lowPass = 9000f)
    {
        s.LowPass(lowPass);
        s.HighPass(40f);
        s.FadeEnds();
        s.Normalise();
        return s;
    }

    private static Signal ButtonClick()
    {
        var s = new Signal(0.07f);
        var rng = new Rng(1);
        s.Tone(0f, 0.07f, 1500f, 0.8f, 0.012f, attack: 0.001f, endFreq: 950f, sweepTime: 0.015f);
        s.Tone(0f, 0.07f, 520f, 0.35f, 0.02f, attack: 0.001f);
        s.Noise(rng, 0f, 0.02f, 0.5f, 0.003f, 3200f, 1.2f, attack: 0.0005f);
        return Finish(s);
    }

    private static Signal BrickCollection(float note, uint seed)
    {
        var s = new Signal(0.16f);
        var rng = new Rng(seed);
        // The clack of plastic on plastic, then the note of the brick settling.
        s.Noise(rng, 0f, 0.03f, 0.6f, 0.005f, 2400f, 2f, attack: 0.0005f);
        s.Tone(0.002f, 0.155f, note, 0.9f, 0.04f, attack: 0.0015f, partials: Bar);
        s.Tone(0.002f, 0.08f, note / 2f, 0.25f, 0.025f, attack: 0.0015f);
        return Finish(s);
    }

    private static Signal Demolish(uint seed, int variant)
    {
        var s = new Signal(0.8f + variant * 0.05f);
        var rng = new Rng(seed);
        float body = rng.Range(1600f, 2600f);
        // A cartoon crash: a low thump, a burst of rubble, and pieces tumbling after it.
        s.Tone(0f, 0.4f, rng.Range(95f, 125f), 1f, 0.11f, attack: 0.002f, endFreq: 42f, sweepTime: 0.25f);
        s.Noise(rng, 0f, s.Seconds, 1.1f, 0.13f, body, 0.6f, attack: 0.003f);
        s.Noise(rng, 0.01f, 0.45f, 0.5f, 0.06f, 450f, 0.8f);
        int pieces = 14 + variant * 3;
        for (int i = 0; i < pieces; i++)
        {
            // Denser at first, thinning out as the rubble settles.
            float t = 0.04f + 0.65f * MathF.Pow(rng.Next(), 1.6f);
            float fade = MathF.Exp(-t / 0.35f);
            if (rng.Next() < 0.6f)
            {
                s.Noise(rng, t, 0.06f, 1.0f * fade, rng.Range(0.006f, 0.015f), rng.Range(900f, 3800f), rng.Range(3f, 6f), attack: 0.0008f);
            }
            else
            {
                s.Tone(t, 0.08f, rng.Range(280f, 720f), 0.5f * fade, rng.Range(0.012f, 0.022f), attack: 0.001f, partials: Bar);
            }
        }
        s.Saturate(1.6f);
        return Finish(s, lowPass: 6500f);
    }

    /// <summary>
    /// The dozer's engine, half a second that loops without a seam: every tone is a whole number of cycles
    /// long (multiples of 2 Hz), the noise is filtered around the loop, and nothing fades at the ends.
    /// </summary>
    private static Signal EngineLoop()
    {
        const int loop = Signal.Rate / 2;
        const float firing = 32f;   // cylinder firings per second (played at pitch 1.25 in the game: 40)
        var s = new Signal(loop / (float)Signal.Rate);
        var rng = new Rng(400);

        // Harmonics of the firing rate and of half of it (the uneven cylinders), shaped like a small exhaust.
        var phases = new double[64];
        for (int h = 0; h < phases.Length; h++) phases[h] = rng.Next() * 2 * Math.PI;
        for (int i = 0; i < loop; i++)
        {
            double t = i / (double)Signal.Rate;
            double sum = 0;
            for (int h = 1; h <= phases.Length; h++)
            {
                double f = firing / 2 * h;
                double resonance = Peak(f, 110, 1.4) + 0.5 * Peak(f, 420, 2.5);
                double odd = h % 2 == 1 ? 0.35 : 1.0;
                sum += Math.Sin(2 * Math.PI * f * t + phases[h - 1]) * resonance * odd / Math.Sqrt(h);
            }
            s.Samples[i] = (float)sum;
        }

        // Breathy exhaust noise that pulses with each firing.
        var noise = new float[loop];
        for (int i = 0; i < loop; i++) noise[i] = rng.Bipolar();
        float[] rumble = FilterAround(noise, Biquad.BandPass(300f, 0.7f));
        float peakTone = s.Samples.Max(MathF.Abs);
        for (int i = 0; i < loop; i++)
        {
            double phase = i * (double)firing / Signal.Rate % 1.0;
            float pulse = (float)Math.Exp(-phase * 6.0);
            s.Samples[i] += rumble[i] * pulse * peakTone * 0.6f;
        }

        // Filter around the loop too, so the last sample leads into the first.
        float[] shaped = FilterAround(s.Samples, Biquad.LowPass(1400f, 0.707f));
        float mean = shaped.Average();
        for (int i = 0; i < loop; i++) s.Samples[i] = shaped[i] - mean;
        s.Normalise();
        return s;
    }

    private static Signal Coin(float first, float second)
    {
        var s = new Signal(0.3f);
        s.Tone(0f, 0.07f, first, 0.7f, 0.05f, attack: 0.002f, partials: Chip);
        s.Tone(0.06f, 0.24f, second, 0.9f, 0.09f, attack: 0.002f, partials: Chip);
        s.Tone(0.06f, 0.24f, second * 2f, 0.2f, 0.05f, attack: 0.002f, partials: Bell);
        return Finish(s);
    }

    private static Signal CoinAdded()
    {
        var s = new Signal(0.16f);
        s.Tone(0f, 0.16f, C7, 0.8f, 0.04f, attack: 0.001f, endFreq: C7 * 1.06f, sweepTime: 0.02f, partials: Bell);
        s.Tone(0f, 0.06f, G6, 0.25f, 0.02f, attack: 0.001f);
        return Finish(s);
    }

    private static Signal LevelComplete()
    {
        var s = new Signal(1.7f);
        float[] run = [C5, E5, G5, C6];
        for (int i = 0; i < run.Length; i++) s.Tone(i * 0.11f, 0.3f, run[i], 0.55f, 0.14f, attack: 0.006f, partials: Brass);
        foreach (float f in new[] { C6, E6, G6, C5 })
        {
            s.Tone(0.46f, 1.24f, f, f == C5 ? 0.35f : 0.45f, 0.4f, attack: 0.01f, partials: Brass);
        }
        s.Tone(0.46f, 1.24f, C7, 0.15f, 0.3f, attack: 0.01f, partials: Bell);
        return Finish(s, lowPass: 7000f);
    }

    private static Signal Confetti(float seconds, int sparkles, uint seed, float size)
    {
        var s = new Signal(seconds);
        var rng = new Rng(seed);
        // The popper's bang, then paper and glitter glinting as it falls.
        s.Noise(rng, 0f, 0.12f, 1f * size, 0.025f, 1800f, 0.7f, attack: 0.0008f);
        s.Tone(0f, 0.1f, 220f, 0.8f * size, 0.03f, attack: 0.001f, endFreq: 90f, sweepTime: 0.04f);
        s.Noise(rng, 0.02f, 0.4f, 0.18f, 0.12f, 6000f, 1.5f);
        float[] glints = [C7, E6 * 2f, G6, A6, C6 * 2f, D6 * 2f];
        for (int i = 0; i < sparkles; i++)
        {
            float t = 0.05f + (seconds - 0.35f) * MathF.Pow(rng.Next(), 1.3f);
            float f = glints[(int)(rng.Next() * glints.Length) % glints.Length] * (rng.Next() < 0.3f ? 1.5f : 1f);
            s.Tone(t, 0.25f, f, 0.3f * MathF.Exp(-t / seconds), 0.05f, attack: 0.001f, partials: Bell);
        }
        return Finish(s, lowPass: 11000f);
    }

    private static Signal BoosterUpgrade()
    {
        var s = new Signal(0.75f);
        // A quick climb up a major scale, landing on a bright held note.
        float[] climb = [C5, 587.33f, E5, 698.46f, G5, A5, B5, C6];
        for (int i = 0; i < climb.Length; i++) s.Tone(i * 0.04f, 0.12f, climb[i], 0.45f + i * 0.03f, 0.05f, attack: 0.002f, partials: Chip);
        s.Tone(0.32f, 0.43f, C6 * 2f, 0.5f, 0.16f, attack: 0.004f, partials: Bell);
        s.Tone(0.32f, 0.43f, G6, 0.35f, 0.2f, attack: 0.004f, partials: Bar);
        return Finish(s);
    }

    private static Signal Success()
    {
        var s = new Signal(0.95f);
        foreach (float f in new[] { G5, B5, D6 }) s.Tone(0f, 0.2f, f, 0.4f, 0.07f, attack: 0.003f, partials: Bar);
        foreach (float f in new[] { C6, E6, G6 }) s.Tone(0.15f, 0.8f, f, 0.45f, 0.28f, attack: 0.003f, partials: Bar);
        s.Tone(0.15f, 0.8f, C7, 0.2f, 0.25f, attack: 0.003f, partials: Bell);
        return Finish(s);
    }

    private static Signal Pop()
    {
        var s = new Signal(0.12f);
        var rng = new Rng(500);
        s.Tone(0f, 0.12f, 380f, 1f, 0.03f, attack: 0.001f, endFreq: 1250f, sweepTime: 0.04f, partials: [(1f, 1f), (2f, 0.15f)]);
        s.Noise(rng, 0f, 0.015f, 0.3f, 0.003f, 2500f, 1f, attack: 0.0005f);
        return Finish(s);
    }

    /// <summary>Resonance curve of a damped peak at <paramref name="centre"/> Hz.</summary>
    private static double Peak(double f, double centre, double q)
    {
        double r = f / centre;
        return 1.0 / Math.Sqrt((1 - r * r) * (1 - r * r) + r * r / (q * q));
    }

    /// <summary>Filters a loop as if it repeated forever: two laps to settle, the third one kept.</summary>
    private static float[] FilterAround(float[] input, Biquad filter)
    {
        var output = new float[input.Length];
        for (int lap = 0; lap < 3; lap++)
        {
            for (int i = 0; i < input.Length; i++)
            {
                float y = filter.Process(input[i]);
                if (lap == 2) output[i] = y;
            }
        }
        return output;
    }
}
