namespace Zanfaro.Server.Hosting;

/// <summary>A count of the client sockets the process holds, from accept until the socket is closed.</summary>
internal sealed class ConnectionSlots(int capacity)
{
    private int taken;

    public int Capacity { get; } = capacity;

    public int Taken => Volatile.Read(ref taken);

    public bool TryTake()
    {
        if (Interlocked.Increment(ref taken) <= Capacity)
        {
            return true;
        }
        Interlocked.Decrement(ref taken);
        return false;
    }

    public void Release() => Interlocked.Decrement(ref taken);
}
