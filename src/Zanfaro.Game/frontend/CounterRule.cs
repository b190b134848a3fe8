namespace Zanfaro.Game.Frontend;

/// <summary>The value/add/remove triple of every profile counter.</summary>
public static class CounterRule
{
    /// <summary>A positive value sets; otherwise a non-zero add adds; otherwise remove subtracts.</summary>
    public static int Apply(int current, int value, int add, int remove)
    {
        if (value > 0)
        {
            return value;
        }
        if (add != 0)
        {
            return current + add;
        }
        return current - remove;
    }

    /// <summary>As <see cref="Apply"/>, but a change that would lower the amount below zero is not made.</summary>
    public static int ApplyNeverNegative(int current, int value, int add, int remove)
    {
        var next = Apply(current, value, add, remove);
        return next < 0 && next < current ? current : next;
    }
}
