using System.Runtime.InteropServices;
using Spinara.Host;

namespace Velbo.Kit;

/// <summary>
/// Plain and weighted draws. Every draw comes from the host's shared generator
/// (<see cref="IHost.Random"/>), so a test can script it. Main thread only. Rules that draw many times in one
/// step take the host's source once and pass it (the forms with an <see cref="IRandomSource"/>): the same draws,
/// without finding the current host again for each.
/// </summary>
public static class RandomTool
{
    static readonly int[] sHalfWeight = [50, 50];

    static IRandomSource Source => HostRegistry.Current.Random;

    /// <summary>
    /// pMin included, pMax excluded. Equal bounds give pMin without drawing; reversed bounds draw
    /// uniformly over pMax + 1 .. pMin.
    /// </summary>
    public static int Range(int pMin, int pMax) => Range(Source, pMin, pMax);

    /// <summary>As <see cref="Range(int, int)"/>, from <paramref name="pSource"/>.</summary>
    public static int Range(IRandomSource pSource, int pMin, int pMax)
    {
        if (pMin == pMax) return pMin;
        if (pMin < pMax) return pSource.NextInt(pMin, pMax);
        // Shifted draw: pMin + 1 could overflow at int.MaxValue.
        return pSource.NextInt(pMax, pMin) + 1;
    }

    /// <summary>Both ends included. Equal bounds give pMin without drawing.</summary>
    public static float Range(float pMin, float pMax)
    {
        if (pMin == pMax) return pMin;
        var t = Source.Next01Inclusive();
        // This form lands exactly on each end for t = 0 and t = 1.
        return pMin * (1f - t) + pMax * t;
    }

    /// <summary>Index i with probability weight[i] / total; a total of 0 gives 0.</summary>
    public static int RandomWeight(int[] pWeight) => Pick(Source, pWeight);

    public static int RandomWeight(List<int> pWeight) => Pick(Source, CollectionsMarshal.AsSpan(pWeight));

    /// <summary>As <see cref="RandomWeight(int[])"/>, from <paramref name="pSource"/>.</summary>
    public static int RandomWeight(IRandomSource pSource, int[] pWeight) => Pick(pSource, pWeight);

    /// <summary>As <see cref="RandomWeight(List{int})"/>, from <paramref name="pSource"/>.</summary>
    public static int RandomWeight(IRandomSource pSource, List<int> pWeight) => Pick(pSource, CollectionsMarshal.AsSpan(pWeight));

    static int Pick(IRandomSource pSource, ReadOnlySpan<int> weights)
    {
        var total = 0;
        // 32-bit wrap-around sum, as the draw rule is defined on it.
        for (var i = 0; i < weights.Length; i++) total = unchecked(total + weights[i]);
        var r = Range(pSource, 1, unchecked(total + 1));
        var running = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            running = unchecked(running + weights[i]);
            if (running >= r) return i;
        }
        return 0;
    }

    public static bool HalfWeight() => HalfWeight(Source);

    /// <summary>As <see cref="HalfWeight()"/>, from <paramref name="pSource"/>.</summary>
    public static bool HalfWeight(IRandomSource pSource) => Pick(pSource, sHalfWeight) == 0;

    /// <summary>True with probability pLeft / pRight (always true when pLeft ≥ pRight, and for 0 / 0).</summary>
    public static bool RateWeight(int pLeft, int pRight) => RateWeight(Source, pLeft, pRight);

    /// <summary>As <see cref="RateWeight(int, int)"/>, from <paramref name="pSource"/>.</summary>
    public static bool RateWeight(IRandomSource pSource, int pLeft, int pRight)
    {
        // The pair on the stack, so a chance test allocates nothing.
        Span<int> weight = [pLeft, unchecked(pRight - pLeft)];
        return Pick(pSource, weight) == 0;
    }

    /// <summary>
    /// A random version-4 identifier, 32 lower-case hex digits in groups 8-4-4-4-12. Taken from the host's
    /// strong source so it neither repeats across runs nor consumes draws of the game's generator.
    /// </summary>
    public static string RandomGUID()
    {
        Span<byte> bytes = stackalloc byte[16];
        HostRegistry.Current.SecureRandom.Fill(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4 (high nibble of the third group)
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes).ToString("D");
    }
}
