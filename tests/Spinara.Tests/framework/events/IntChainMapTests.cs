/*
 * Runs 20,000 random additions, lookups and removals on the integer-keyed map and on a standard
 * dictionary side by side, and demands the same answer and count after each step. A last pass over
 * the dictionary confirms that the surviving keys are still found.
 */
using Velbo;

namespace Spinara.Tests.Framework.Events;

public class IntChainMapTests
{
    [Theory]
    [InlineData(1, 64)]     // few keys, many collisions after removals
    [InlineData(2, 5000)]   // growth through several sizes
    public void Adds_lookups_and_removals_agree_with_a_dictionary(int seed, int keyRange)
    {
        // A fixed seed repeats the same steps on each run, so a failure can be reproduced.
        var random = new Random(seed);
        var map = new IntChainMap();
        var expected = new Dictionary<int, Delegate?>();
        EventCallback[] values = [() => { }, () => { }, () => { }];

        for (var step = 0; step < 20_000; step++)
        {
            var key = random.Next(-keyRange, keyRange) * 2000; // spaced like the id blocks
            switch (random.Next(3))
            {
                case 0:
                    var value = values[random.Next(values.Length)];
                    // The method returns a reference to the slot, so this assignment writes into
                    // the map, for a new key and an existing one alike.
                    map.GetRefOrAdd(key) = value;
                    expected[key] = value;
                    break;
                case 1:
                    Assert.Equal(expected.Remove(key), map.Remove(key));
                    break;
                default:
                    Assert.Equal(expected.TryGetValue(key, out var want), map.TryGetValue(key, out var got));
                    // On a miss want is null, so the map must give null too.
                    Assert.Same(want, got);
                    break;
            }
            Assert.Equal(expected.Count, map.Count);
        }
        foreach (var (key, value) in expected)
        {
            Assert.True(map.TryGetValue(key, out var got));
            Assert.Same(value, got);
        }
    }
}
