namespace Spinara.SoundGen;

public enum Wave
{
    Sine,
    Triangle,
    // Sine with a soft third harmonic: brighter than a sine, far gentler than a square.
    Warm,
}

/// <summary>Additive synthesis into a float buffer of samples in [-1, 1] at <see cref="kRate"/>.</summary>
public static class Synth
{
    public const int kRate = 22050;

    public static int Samples(double pSeconds) => (int)Math.Round(pSeconds * kRate);

    /// <summary>A note with a linear attack and an exponential fall to silence at its end.</summary>
    public static void Tone(float[] pBuf, double pStart, double pSeconds, double pFreq, double pAmp, Wave pWave,
        double pAttack = 0.005, double pDecay = 3)
    {
        var from = Samples(pStart);
        var n = Samples(pSeconds);
        for (var i = 0; i < n && from + i < pBuf.Length; i++)
        {
            var t = i / (double)kRate;
            var phase = 2 * Math.PI * pFreq * t;
            pBuf[from + i] += (float)(pAmp * Envelope(t, pSeconds, pAttack, pDecay) * Shape(phase, pWave));
        }
    }

    /// <summary>A sine sweeping exponentially from one frequency to another.</summary>
    public static void Chirp(float[] pBuf, double pStart, double pSeconds, double pFrom, double pTo, double pAmp,
        double pAttack = 0.002, double pDecay = 4)
    {
        var from = Samples(pStart);
        var n = Samples(pSeconds);
        var phase = 0.0;
        var ratio = pTo / pFrom;
        for (var i = 0; i < n && from + i < pBuf.Length; i++)
        {
            var t = i / (double)kRate;
            var freq = pFrom * Math.Pow(ratio, t / pSeconds);
            phase += 2 * Math.PI * freq / kRate;
            pBuf[from + i] += (float)(pAmp * Envelope(t, pSeconds, pAttack, pDecay) * Math.Sin(phase));
        }
    }

    /// <summary>A decaying burst of repeatable noise (a fixed xorshift sequence, so files come out the same).</summary>
    public static void Noise(float[] pBuf, double pStart, double pSeconds, double pAmp, uint pSeed)
    {
        var from = Samples(pStart);
        var n = Samples(pSeconds);
        var x = pSeed == 0 ? 2463534242u : pSeed;
        for (var i = 0; i < n && from + i < pBuf.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            var white = x / (double)uint.MaxValue * 2 - 1;
            var t = i / (double)kRate;
            pBuf[from + i] += (float)(pAmp * Envelope(t, pSeconds, 0.0005, 6) * white);
        }
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="pPeak"/>, then converts to 16 bits.</summary>
    public static short[] ToPcm16(float[] pBuf, float pPeak)
    {
        var max = 0f;
        foreach (var s in pBuf) max = Math.Max(max, Math.Abs(s));
        var gain = max > 0 ? pPeak / max : 0;
        var pcm = new short[pBuf.Length];
        for (var i = 0; i < pBuf.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(pBuf[i] * gain, -1f, 1f) * short.MaxValue);
        return pcm;
    }

    // Reaches full level after the attack, then falls as e^(-k·t/len) and is pulled to exactly zero at the end,
    // so notes never click when they stop.
    static double Envelope(double pT, double pLen, double pAttack, double pDecay)
    {
        var rise = pAttack > 0 ? Math.Min(1, pT / pAttack) : 1;
        var fall = Math.Exp(-pDecay * pT / pLen);
        var tail = Math.Clamp((pLen - pT) / Math.Min(0.01, pLen), 0, 1);
        return rise * fall * tail;
    }

    static double Shape(double pPhase, Wave pWave) => pWave switch
    {
        Wave.Triangle => 2 / Math.PI * Math.Asin(Math.Sin(pPhase)),
        Wave.Warm => Math.Sin(pPhase) + 0.25 * Math.Sin(3 * pPhase),
        _ => Math.Sin(pPhase),
    };
}
