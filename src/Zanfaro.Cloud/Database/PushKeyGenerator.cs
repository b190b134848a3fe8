/*
 * Makes 20-character keys whose ordinal order follows the order of the Next calls on one
 * generator. This relies on the alphabet being in ascending character order, and on the lock
 * around the last time and random digits.
 */
using System.Security.Cryptography;

namespace Zanfaro.Cloud.Database;

/// <summary>Push keys: 8 characters of milliseconds, 12 random ones, counting up within a millisecond, so they sort by creation.</summary>
internal sealed class PushKeyGenerator(TimeProvider time)
{
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private readonly Lock gate = new();
    private readonly int[] random = new int[12];
    private long last = -1;

    public string Next()
    {
        lock (gate)
        {
            // If the clock steps back, the last time is kept and counting goes on, so keys still
            // rise.
            var now = Math.Max(time.GetUtcNow().ToUnixTimeMilliseconds(), last);
            if (now == last)
            {
                var i = random.Length - 1;
                // Adds one in base 64 with carry: digits ending in 5, 63 end in 6, 0.
                while (i >= 0 && random[i] == 63)
                {
                    random[i--] = 0;
                }
                // All twelve digits overflowed, so the key borrows the next millisecond.
                if (i < 0)
                {
                    now = ++last;
                    Fill();
                }
                else
                {
                    random[i]++;
                }
            }
            else
            {
                Fill();
            }
            last = now;
            var key = new char[20];
            for (var i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(now % 64)];
                now /= 64;
            }
            for (var i = 0; i < 12; i++)
            {
                key[8 + i] = Alphabet[random[i]];
            }
            return new string(key);
        }
    }

    private void Fill()
    {
        for (var i = 0; i < random.Length; i++)
        {
            random[i] = RandomNumberGenerator.GetInt32(64);
        }
        // Keeps the first digit below 32, leaving room to count up before an overflow.
        random[0] &= 31;
    }
}
