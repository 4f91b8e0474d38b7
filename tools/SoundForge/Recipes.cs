namespace SoundForge;

/// <summary>How each of the game's sounds is made.</summary>
/// <remarks>Levels are set by peak: effects sit a few dB under full scale, the music lower so effects stay on top.</remarks>
internal static class Recipes
{
    // Note frequencies, equal temperament, A4 = 440 Hz.
    private const double C4 = 261.63, E4 = 329.63, F4 = 349.23, G4 = 392.00, A4 = 440.00, B4 = 493.88;
    private const double C5 = 523.25, D5 = 587.33, E5 = 659.26, G5 = 783.99, C6 = 1046.50, E6 = 1318.51;
    private const double A2 = 110.00, C3 = 130.81, F2 = 87.31, G2 = 98.00, A3 = 220.00, E3 = 164.81, D4 = 293.66;
    private const double Bb2 = 116.54, D3 = 146.83, Bb3 = 233.08, Bb4 = 466.16, F5 = 698.46, A5 = 880.00;

    /// <summary>A pancake landing: a low, falling sine thump under a short burst of muffled noise.</summary>
    public static float[] Put()
    {
        var buffer = new float[Dsp.Samples(0.15)];
        var noise = new Noise(11);
        var lp1 = new OnePole(1400f, Dsp.SampleRate);
        var lp2 = new OnePole(1400f, Dsp.SampleRate);
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.SampleRate;
            // The pitch drops from about 180 Hz to 70 Hz as the batter settles.
            phase += 2 * Math.PI * (70 + 110 * Math.Exp(-t / 0.02)) / Dsp.SampleRate;
            var thump = Math.Sin(phase) * Dsp.Pluck(t, 0.003, 0.035);
            var pat = lp2.LowPass(lp1.LowPass(noise.Next())) * Dsp.Pluck(t, 0.001, 0.012);
            buffer[i] = (float)(0.9 * thump + 1.6 * pat);
        }
        return Finish(buffer, 0.0015, 0.02, -3f);
    }

    /// <summary>Something popping up: a quick rising bubble pop and a soft crackle of sizzle after it.</summary>
    public static float[] Appear()
    {
        var buffer = new float[Dsp.Samples(0.3)];
        var noise = new Noise(23);
        var hp = new OnePole(3000f, Dsp.SampleRate);
        var lp = new OnePole(9000f, Dsp.SampleRate);
        var phase = 0.0;
        var crackle = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.SampleRate;
            phase += 2 * Math.PI * (350 + 750 * (1 - Math.Exp(-t / 0.015))) / Dsp.SampleRate;
            var pop = Math.Sin(phase) * Dsp.Pluck(t, 0.002, 0.025);
            // Sparse little bursts of bright noise, swelling in after the pop and dying away.
            if (noise.NextUnit() < 0.004)
                crackle = 0.5 + 0.5 * noise.NextUnit();
            crackle *= Math.Exp(-1.0 / (0.0015 * Dsp.SampleRate));
            var hiss = lp.LowPass(hp.HighPass(noise.Next()));
            var swell = Math.Min(1.0, t / 0.04) * Math.Exp(-t / 0.09);
            var sizzle = hiss * (0.25 + crackle) * swell;
            buffer[i] = (float)(0.8 * pop + 1.2 * sizzle);
        }
        return Finish(buffer, 0.002, 0.04, -4f);
    }

    /// <summary>A level gained: a bright rising E–G–C arpeggio whose top note shimmers on two detuned octaves.</summary>
    public static float[] Levelup()
    {
        var buffer = new float[Dsp.Samples(0.8)];
        var bell = new Voice { Partials = [1f, 0.35f, 0.12f, 0.05f], Attack = 0.004, Decay = 0.14 };
        bell.AddTo(buffer, 0.00, E5, 0.55f);
        bell.AddTo(buffer, 0.09, G5, 0.55f);
        new Voice { Partials = [1f, 0.35f, 0.12f, 0.05f], Attack = 0.004, Decay = 0.3 }.AddTo(buffer, 0.18, C6, 0.6f);
        // The shimmer: two quiet octaves a few hertz apart beat slowly against each other.
        var shimmer = new Voice { Partials = [1f], Attack = 0.03, Decay = 0.3 };
        shimmer.AddTo(buffer, 0.18, 2 * C6 - 3, 0.09f);
        shimmer.AddTo(buffer, 0.18, 2 * C6 + 3, 0.09f);
        new Voice { Partials = [1f], Attack = 0.05, Decay = 0.25 }.AddTo(buffer, 0.22, E6 * 2, 0.03f);
        return Finish(buffer, 0.002, 0.12, -3f);
    }

    /// <summary>A game over, kindly: a soft G–E–C cadence falling to a warm tonic over a low octave.</summary>
    public static float[] Result()
    {
        var buffer = new float[Dsp.Samples(1.2)];
        var soft = new Voice { Partials = [1f, 0.2f, 0.05f], Attack = 0.012, Decay = 0.3 };
        soft.AddTo(buffer, 0.00, G5, 0.5f);
        soft.AddTo(buffer, 0.28, E5, 0.5f);
        var last = new Voice { Partials = [1f, 0.22f, 0.05f], Attack = 0.015, Decay = 0.45, VibratoDepth = 0.003 };
        last.AddTo(buffer, 0.56, C5, 0.55f);
        new Voice { Partials = [1f, 0.1f], Attack = 0.03, Decay = 0.5 }.AddTo(buffer, 0.56, C4, 0.25f);
        return Finish(buffer, 0.003, 0.18, -4f);
    }

    /// <summary>A pancake lost over the edge: a soft slide whistle falling an octave and a half.</summary>
    public static float[] Miss()
    {
        var buffer = new float[Dsp.Samples(0.45)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Dsp.SampleRate;
            phase += 2 * Math.PI * (700 * Math.Pow(0.35, t / 0.45)) / Dsp.SampleRate;
            var tone = Math.Sin(phase) + 0.2 * Math.Sin(2 * phase);
            buffer[i] = (float)(tone * Math.Min(1.0, t / 0.01) * Math.Exp(-t / 0.25));
        }
        return Finish(buffer, 0.002, 0.08, -6f);
    }

    /// <summary>A button: a short, soft wooden tick.</summary>
    public static float[] Click()
    {
        var buffer = new float[Dsp.Samples(0.06)];
        new Voice { Partials = [1f, 0.3f], Attack = 0.001, Decay = 0.015 }.AddTo(buffer, 0.0, 1400, 0.6f);
        new Voice { Partials = [1f], Attack = 0.001, Decay = 0.01 }.AddTo(buffer, 0.0, 600, 0.4f);
        return Finish(buffer, 0.001, 0.02, -8f);
    }

    /// <summary>The game held: two soft notes stepping down.</summary>
    public static float[] Pause() => TwoNotes(G5, C5);

    /// <summary>The game going on: the same two notes stepping up.</summary>
    public static float[] Resume() => TwoNotes(C5, G5);

    private static float[] TwoNotes(double first, double second)
    {
        var buffer = new float[Dsp.Samples(0.3)];
        var soft = new Voice { Partials = [1f, 0.2f], Attack = 0.006, Decay = 0.08 };
        soft.AddTo(buffer, 0.0, first, 0.5f);
        soft.AddTo(buffer, 0.09, second, 0.5f);
        return Finish(buffer, 0.002, 0.06, -8f);
    }

    /// <summary>A perfect landing: a small bright two-partial chime, a fifth above the landing thump's world.</summary>
    public static float[] Perfect()
    {
        var buffer = new float[Dsp.Samples(0.35)];
        var chime = new Voice { Partials = [1f, 0.0f, 0.25f, 0.0f, 0.08f], Attack = 0.002, Decay = 0.09, PartialDamping = 1.3 };
        chime.AddTo(buffer, 0.0, G5 * 2, 0.45f);
        new Voice { Partials = [1f], Attack = 0.002, Decay = 0.06 }.AddTo(buffer, 0.0, C6 * 2, 0.18f);
        return Finish(buffer, 0.001, 0.08, -7f);
    }

    /// <summary>A run of perfect landings: the chime doubled into a quick rising C6–G6 sparkle.</summary>
    public static float[] PerfectRun()
    {
        var buffer = new float[Dsp.Samples(0.45)];
        var chime = new Voice { Partials = [1f, 0.0f, 0.3f, 0.0f, 0.1f], Attack = 0.002, Decay = 0.1, PartialDamping = 1.3 };
        chime.AddTo(buffer, 0.0, C6, 0.4f);
        chime.AddTo(buffer, 0.06, E6, 0.4f);
        chime.AddTo(buffer, 0.12, G5 * 2, 0.5f);
        new Voice { Partials = [1f], Attack = 0.01, Decay = 0.12 }.AddTo(buffer, 0.12, G5 * 4, 0.08f);
        return Finish(buffer, 0.001, 0.1, -5f);
    }

    /// <summary>Fifty more pancakes: a warm major triad struck together, with a soft octave on top.</summary>
    public static float[] Milestone()
    {
        var buffer = new float[Dsp.Samples(0.9)];
        var bell = new Voice { Partials = [1f, 0.3f, 0.1f], Attack = 0.006, Decay = 0.28 };
        foreach (var note in new[] { C5, E5, G5 })
            bell.AddTo(buffer, 0.0, note, 0.3f);
        bell.AddTo(buffer, 0.05, C6, 0.22f);
        return Finish(buffer, 0.002, 0.2, -5f);
    }

    /// <summary>The best score passed in play: a quick G5–C6–E6 call that ends on a held high note.</summary>
    public static float[] NewBest()
    {
        var buffer = new float[Dsp.Samples(0.8)];
        var bright = new Voice { Partials = [1f, 0.4f, 0.15f], Attack = 0.003, Decay = 0.12 };
        bright.AddTo(buffer, 0.0, G5, 0.45f);
        bright.AddTo(buffer, 0.08, C6, 0.45f);
        new Voice { Partials = [1f, 0.4f, 0.15f], Attack = 0.003, Decay = 0.3, VibratoDepth = 0.004 }.AddTo(buffer, 0.16, E6, 0.5f);
        return Finish(buffer, 0.002, 0.15, -4f);
    }

    /// <summary>A new best on the result card: a short fanfare, C–E–G and a held high C over a C major chord.</summary>
    public static float[] Fanfare()
    {
        var buffer = new float[Dsp.Samples(1.6)];
        var brass = new Voice { Partials = [1f, 0.6f, 0.4f, 0.2f, 0.1f], Attack = 0.02, Decay = 0.25, PartialDamping = 1.2 };
        brass.AddTo(buffer, 0.00, C5, 0.35f);
        brass.AddTo(buffer, 0.14, E5, 0.35f);
        brass.AddTo(buffer, 0.28, G5, 0.35f);
        var held = new Voice { Partials = [1f, 0.6f, 0.4f, 0.2f, 0.1f], Attack = 0.03, Decay = 0.6, PartialDamping = 1.2, VibratoDepth = 0.004 };
        held.AddTo(buffer, 0.42, C6, 0.4f);
        var chord = new Voice { Partials = [1f, 0.3f], Attack = 0.05, Decay = 0.7 };
        foreach (var note in new[] { C4, E4, G4 })
            chord.AddTo(buffer, 0.42, note, 0.18f);
        return Finish(buffer, 0.003, 0.3, -4f);
    }

    /// <summary>The title's calm loop: eight slow bars at 72 beats a minute, a soft pad and a music-box tune in F.</summary>
    /// <remarks>Slower and sparser than the game's music, so the title rests; every note ends inside the loop.</remarks>
    public static float[] TitleLoop()
    {
        const double bar = 4 * 60.0 / 72.0;
        var buffer = new float[Dsp.Samples(8 * bar)];
        // F – Dm – B♭ – C, twice.
        double[][] chords =
        [
            [F4, A4, C5], [D4, F4, A4], [Bb3, D4, F4], [C4, E4, G4],
            [F4, A4, C5], [D4, F4, A4], [Bb3, D4, F4], [C4, E4, G4],
        ];
        double[] roots = [F2, D3, Bb2, C3, F2, D3, Bb2, C3];
        // Two notes a bar, the second phrase answering the first and coming home to F.
        (int Bar, double Beat, double Note)[] tune =
        [
            (0, 0, A5), (0, 2, F5), (1, 0, D5), (1, 2, F5),
            (2, 0, D5), (2, 2, F5), (3, 0, E5), (3, 2, G5),
            (4, 0, A5), (4, 2, C6), (5, 0, A5), (5, 2, F5),
            (6, 0, D5), (6, 2, Bb4), (7, 0, E5), (7, 2, F5),
        ];
        var pad = new Voice { Partials = [1f, 0.1f], Attack = 1.2, Decay = 5.0, VibratoDepth = 0.0015, VibratoRate = 3.5, Length = bar };
        var bass = new Voice { Partials = [1f, 0.2f], Attack = 0.03, Decay = 0.9, Length = bar };
        var box = new Voice { Partials = [1f, 0.0f, 0.25f, 0.0f, 0.06f], Attack = 0.003, Decay = 0.5, PartialDamping = 1.4, Length = 1.4 };
        for (var b = 0; b < chords.Length; b++)
        {
            foreach (var note in chords[b])
                pad.AddTo(buffer, b * bar, note, 0.1f);
            bass.AddTo(buffer, b * bar, roots[b], 0.32f);
        }
        foreach (var (b, beat, note) in tune)
            box.AddTo(buffer, b * bar + beat * bar / 4, note, 0.2f);
        Dsp.Normalize(buffer, -10f);
        return buffer;
    }

    /// <summary>A calm 32-second loop at 90 beats a minute: two eight-bar halves over a soft pad, a round bass and a sparse bell tune.</summary>
    /// <remarks>
    /// The plucked arpeggio plays quarter notes, not eighths, and quietly, so it does not nag over a long game; the tune
    /// rests every other bar. Every note ends inside the loop, so its last sample runs into its first without a seam.
    /// </remarks>
    public static float[] MainLoop()
    {
        const double bar = 4 * 60.0 / 90.0;
        var buffer = new float[Dsp.Samples(12 * bar)];
        double[][] chords =
        [
            [C4, E4, G4], [A3, C4, E4], [F4, A4, C5], [G4, B4, D5],
            [C4, E4, G4], [A3, C4, E4], [F4, A4, C5], [G4, B4, D5],
            [F4, A4, C5], [G4, B4, D5], [E4, G4, B4], [A3, C4, E4],
        ];
        double[] roots = [C3, A2, F2, G2, C3, A2, F2, G2, F2, G2, E3, A2];
        // The tune: one phrase every other bar, answered once in the second half.
        (int Bar, double Beat, double Note)[] tune =
        [
            (0, 0, E5), (0, 1.5, G5), (0, 2, E5), (2, 0, C5), (2, 1, D5), (2, 2, E5),
            (4, 0, G5), (4, 1.5, E5), (4, 2, D5), (6, 0, C5), (6, 2, D5),
            (8, 0, A4 * 2), (8, 1, G5), (8, 2, E5), (10, 0, D5), (10, 1.5, E5), (10, 2, C5),
        ];
        var pad = new Voice { Partials = [1f, 0.12f], Attack = 0.8, Decay = 4.0, VibratoDepth = 0.002, VibratoRate = 4.0, Length = bar };
        var pluck = new Voice { Partials = [1f, 0.2f, 0.0f, 0.08f], Attack = 0.004, Decay = 0.12, PartialDamping = 3.0, Length = 0.4 };
        var bass = new Voice { Partials = [1f, 0.25f], Attack = 0.015, Decay = 0.5, Length = bar / 2 };
        var bell = new Voice { Partials = [1f, 0.3f, 0.08f], Attack = 0.006, Decay = 0.35, Length = 0.9 };
        int[] pattern = [0, 1, 2, 1];
        for (var b = 0; b < chords.Length; b++)
        {
            var start = b * bar;
            foreach (var note in chords[b])
                pad.AddTo(buffer, start, note, 0.11f);
            for (var q = 0; q < 4; q++)
                pluck.AddTo(buffer, start + q * bar / 4, chords[b][pattern[q]] * 2, q == 0 ? 0.14f : 0.1f);
            bass.AddTo(buffer, start, roots[b], 0.4f);
            bass.AddTo(buffer, start + bar / 2, roots[b], 0.28f);
        }
        foreach (var (b, beat, note) in tune)
            bell.AddTo(buffer, b * bar + beat * bar / 4, note, 0.22f);
        Dsp.Normalize(buffer, -8f);
        return buffer;
    }

    private static float[] Finish(float[] buffer, double fadeIn, double fadeOut, float peakDb)
    {
        Dsp.RemoveDc(buffer);
        Dsp.Fade(buffer, fadeIn, fadeOut);
        Dsp.Normalize(buffer, peakDb);
        return buffer;
    }
}
