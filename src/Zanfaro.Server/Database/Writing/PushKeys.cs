using System.Security.Cryptography;

namespace Zanfaro.Server.Database.Writing;

/// <summary>
/// Push keys: 8 characters of milliseconds then 12 random ones, from an alphabet in ASCII order,
/// so keys sort in creation order; within one millisecond the random part counts up.
/// </summary>
public sealed class PushKeys(TimeProvider time)
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly Lock gate = new();
    private readonly int[] lastRandom = new int[12];
    private long lastTime = -1;

    public string Next()
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var key = new char[20];
        lock (gate)
        {
            if (now <= lastTime)
            {
                // Same (or an earlier) millisecond: count up from the last key.
                now = lastTime;
                var i = lastRandom.Length - 1;
                while (i >= 0 && lastRandom[i] == 63)
                {
                    lastRandom[i] = 0;
                    i--;
                }
                if (i < 0)
                {
                    now = ++lastTime;
                    FillRandom();
                }
                else
                {
                    lastRandom[i]++;
                }
            }
            else
            {
                FillRandom();
            }
            lastTime = now;
            var t = now;
            for (var i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (var i = 0; i < 12; i++)
            {
                key[8 + i] = Alphabet[lastRandom[i]];
            }
        }
        return new string(key);
    }

    private void FillRandom()
    {
        for (var i = 0; i < lastRandom.Length; i++)
        {
            lastRandom[i] = RandomNumberGenerator.GetInt32(64);
        }
        // Leave room to count up within the millisecond.
        lastRandom[0] &= 31;
    }
}
