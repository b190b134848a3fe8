/*
 * Holds the state of one animation and writes its value through a setter. Advance first uses up
 * the delay, then has EnsureStart read the start value once, counts off the loops that the elapsed
 * time covers and writes what ValueAt gives for the remainder. The animation ends with its last
 * loop or through Kill; from then on IsActive is false, and Advance and Kill do nothing more.
 */
using System.Numerics;

namespace Zanfaro.Engine.Timing;

/// <summary>
/// An animation of one value from its value at the first update to an end value. Configure with the chainable
/// setters right after creation; a duration of 0 jumps to the end at the next update.
/// </summary>
public sealed class Tween
{
    private readonly Func<Vector4> getter;
    private readonly Action<Vector4> setter;
    private readonly Vector4 endOrChange;
    private readonly bool relative;
    private Vector4 start;
    private Vector4 change;
    private bool initialised;
    private float elapsed;
    private int completedLoops;
    private Action? onComplete;

    internal Tween(object target, Func<Vector4> getter, Action<Vector4> setter, Vector4 endOrChange, float duration, bool relative)
    {
        Target = target;
        this.getter = getter;
        this.setter = setter;
        this.endOrChange = endOrChange;
        this.relative = relative;
        Duration = Math.Max(0, duration);
    }

    public object Target { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Number of runs; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public float Delay { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        // Zero counts as one run; any negative number repeats for ever, because Advance tests for
        // the last loop only when Loops is 0 or more.
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops the animation where it is; with <paramref name="complete"/> it jumps to the end and runs the completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            // A tween killed during its delay or before its first update has no start or change
            // yet.
            EnsureStart();
            setter(start + change);
            IsActive = false;
            IsComplete = true;
            onComplete?.Invoke();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by the given seconds; false once finished or killed.</summary>
    internal bool Advance(float seconds)
    {
        if (!IsActive)
        {
            return false;
        }
        if (Delay > 0)
        {
            Delay -= seconds;
            if (Delay > 0)
            {
                return true;
            }
            // Time beyond the delay goes to the animation: 0.5 left and a step of 0.6 hand on 0.1.
            seconds = -Delay;
            Delay = 0;
        }
        EnsureStart();
        elapsed += seconds;
        // One long step can finish several loops: with Duration 1 and elapsed 2.5, two loops are
        // counted and 0.5 stays for the third. A zero duration ends on the first pass even with
        // endless loops, since subtracting it would never bring elapsed down.
        while (Duration <= 0 || elapsed >= Duration)
        {
            completedLoops++;
            var finished = Loops >= 0 && completedLoops >= Loops;
            if (finished || Duration <= 0)
            {
                setter(ValueAt(1f, completedLoops - 1));
                IsActive = false;
                IsComplete = true;
                onComplete?.Invoke();
                return false;
            }
            elapsed -= Duration;
            if (LoopType == LoopType.Incremental)
            {
                // Not reached in the last loop, whose end already is start + change: from 0 by 10
                // over three loops, start moves to 20 and the last value written is 30.
                start += change;
            }
        }
        setter(ValueAt(elapsed / Duration, completedLoops));
        return true;
    }

    private Vector4 ValueAt(float t, int loopIndex)
    {
        // Odd loop indices run backwards, so two Yoyo loops finish with ValueAt(1, 1), which is
        // the start value again.
        var backwards = LoopType == LoopType.Yoyo && loopIndex % 2 == 1;
        var p = Easing.Evaluate(Ease, backwards ? 1 - t : t);
        return start + change * p;
    }

    private void EnsureStart()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        start = getter();
        change = relative ? endOrChange : endOrChange - start;
    }
}
