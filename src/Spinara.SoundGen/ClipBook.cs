namespace Spinara.SoundGen;

/// <summary>One clip: its file name (without extension), its length and how it is composed.</summary>
public sealed record ClipRecipe(string Name, double Seconds, float Peak, Action<float[]> Compose)
{
    public int SampleCount => Synth.Samples(Seconds);

    public short[] Render()
    {
        var buf = new float[SampleCount];
        Compose(buf);
        return Synth.ToPcm16(buf, Peak);
    }
}

/// <summary>Every clip the game plays, composed from tones so that no recording has to be shipped.</summary>
public static class ClipBook
{
    // Equal-tempered pitches used below (Hz).
    const double G2 = 98.00, A2 = 110.00, C3 = 130.81, F2 = 87.31;
    const double F4 = 349.23, G4 = 392.00, A4 = 440.00, B4 = 493.88;
    const double C5 = 523.25, D5 = 587.33, E5 = 659.25, G5 = 783.99;
    const double C6 = 1046.50, E6 = 1318.51, G6 = 1567.98;

    public static IReadOnlyList<ClipRecipe> All { get; } =
    [
        new("btnClick", 0.06, 0.6f, ButtonClick),
        new("slotsStart", 0.5, 0.5f, ReelsTurning),
        new("slotsEnd", 0.18, 0.7f, ReelStop),
        new("bigWin", 1.4, 0.7f, BigWin),
        new("bgm", 4.0, 0.35f, Background),
    ];

    public static ClipRecipe? Find(string pName)
    {
        foreach (var c in All)
            if (c.Name == pName) return c;
        return null;
    }

    // A short bright tick.
    static void ButtonClick(float[] b)
    {
        Synth.Tone(b, 0, 0.06, 1500, 1, Wave.Triangle, 0.001, 6);
        Synth.Tone(b, 0, 0.03, 2250, 0.4, Wave.Sine, 0.001, 5);
    }

    // Loops without a seam: six ticks evenly spaced over the clip, over a hum of whole cycles (110 Hz × 0.5 s).
    static void ReelsTurning(float[] b)
    {
        for (var i = 0; i < 6; i++)
        {
            var at = i / 12.0;
            Synth.Noise(b, at, 0.012, 0.5, (uint)(7919 * (i + 1)));
            Synth.Tone(b, at, 0.03, 900, 0.6, Wave.Triangle, 0.001, 5);
        }
        for (var i = 0; i < b.Length; i++) b[i] += (float)(0.08 * Math.Sin(2 * Math.PI * A2 * i / Synth.kRate));
    }

    // A falling thump with a short rattle: one reel locking in place.
    static void ReelStop(float[] b)
    {
        Synth.Chirp(b, 0, 0.18, 520, 180, 1, 0.002, 4);
        Synth.Noise(b, 0, 0.02, 0.35, 1234567);
    }

    // A rising arpeggio that lands on a held major chord.
    static void BigWin(float[] b)
    {
        double[] run = [C5, E5, G5, C6, E6, G6];
        for (var i = 0; i < run.Length; i++) Synth.Tone(b, i * 0.09, 0.35, run[i], 0.5, Wave.Warm, 0.004, 3);
        foreach (var f in (double[])[C6, E6, G6]) Synth.Tone(b, 0.6, 0.8, f, 0.35, Wave.Warm, 0.01, 2.5);
    }

    // Two soft bars at 120 beats a minute: a bass note per half bar and a pentatonic line in eighths. Every note
    // ends inside the clip, so it loops cleanly.
    static void Background(float[] b)
    {
        double[] bass = [C3, A2, F2, G2];
        for (var i = 0; i < bass.Length; i++) Synth.Tone(b, i * 1.0, 0.98, bass[i], 0.6, Wave.Sine, 0.05, 1.5);
        double[] line = [C5, E5, G5, E5, A4, C5, E5, C5, F4, A4, C5, A4, G4, B4, D5, G5];
        for (var i = 0; i < line.Length; i++) Synth.Tone(b, i * 0.25, 0.24, line[i], 0.3, Wave.Triangle, 0.01, 3);
    }
}
