using System.Numerics;
using System.Runtime.CompilerServices;
using Spinara.Host;

namespace Spinara.Sim.Players;

/// <summary>
/// The simulated player's random stream (xoshiro256**, reseeded per player) behind the host's random source, so
/// every draw of the rules comes from it.
/// </summary>
public sealed class SimRandom : IRandomSource
{
    ulong s0, s1, s2, s3;

    public void Seed(ulong pSeed)
    {
        // SplitMix64 fills the state; it is never all zero.
        s0 = Sim.SimSeeds.Mix(pSeed);
        s1 = Sim.SimSeeds.Mix(s0);
        s2 = Sim.SimSeeds.Mix(s1);
        s3 = Sim.SimSeeds.Mix(s2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ulong Next64()
    {
        var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 45);
        return result;
    }

    /// <summary>Uniform over [min, max) without bias (Lemire's multiply and reject).</summary>
    public int NextInt(int minInclusive, int maxExclusive)
    {
        if (minInclusive >= maxExclusive) throw new ArgumentOutOfRangeException(nameof(maxExclusive));
        var range = (uint)(maxExclusive - minInclusive);
        var m = (ulong)(uint)(Next64() >> 32) * range;
        var low = (uint)m;
        if (low < range)
        {
            var threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)(uint)(Next64() >> 32) * range;
                low = (uint)m;
            }
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    public float Next01Inclusive() => NextInt(0, (1 << 24) + 1) / (float)(1 << 24);
}
