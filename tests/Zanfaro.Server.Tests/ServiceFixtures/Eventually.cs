namespace Zanfaro.Server.Tests.ServiceFixtures;

/// <summary>Waits for work that finishes on another thread (triggers, deliveries) without asserting how long it takes.</summary>
public static class Eventually
{
    public static async Task<bool> TrueAsync(Func<bool> condition, int seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            await Task.Delay(10);
        }
        return true;
    }
}
