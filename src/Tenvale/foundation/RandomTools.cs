using System.Security.Cryptography;

namespace Tenvale;

/// <summary>A linear congruential source: 15-bit values from a 32-bit state.</summary>
public sealed class MyRandom
{
    private uint state;

    public MyRandom() => state = unchecked((uint)DateTime.Now.Ticks);

    public MyRandom(uint n) => state = n;

    public int Next()
    {
        state = unchecked(state * 214013u + 2531011u);
        return (int)((state >> 16) & 0x7FFF);
    }
}

/// <summary>Weighted random choice.</summary>
public sealed class NewBehaviourScript
{
    public class RandomObject
    {
        public int Weight;
    }

    public class GameItemRandomObject : RandomObject
    {
        public int item;
    }

    public static class WeightedRandom
    {
        public static int GetRandomSeed() => BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4), 0);

        /// <summary>
        /// One item, likelier the heavier it is; nothing for a missing list or a count outside 1 to length − 1.
        /// </summary>
        public static T? GetRandomList<T>(List<T>? list, int count) where T : RandomObject
        {
            if (list is null || count <= 0 || count >= list.Count)
                return null;
            int total = list.Sum(o => o.Weight + 1);
            var random = new Random(GetRandomSeed());
            var keyed = list.Select(o => (Item: o, Key: o.Weight + random.Next(total) + 1)).ToList();
            return keyed.OrderByDescending(k => k.Key).Take(count).First().Item;
        }
    }

    public static GameItemRandomObject? Test6()
    {
        int[] weights = [15, 30, 1, 5, 2, 12, 6];
        var items = weights.Select((w, i) => new GameItemRandomObject { Weight = w, item = i }).ToList();
        return WeightedRandom.GetRandomList(items, 1);
    }
}
