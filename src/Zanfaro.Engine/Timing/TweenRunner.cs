/*
 * Keeps the list of tweens and steps them with the frame's seconds. To and By only add a tween
 * without touching its value, so setters chained right after still take effect before its first
 * step. Tweens that finish or are killed stay in the list, inactive, until Advance drops them at
 * its end; Count, Kill and IsTweening therefore test IsActive.
 */
using System.Numerics;

namespace Zanfaro.Engine.Timing;

/// <summary>Advances every running animation once per frame.</summary>
public sealed class TweenRunner
{
    private readonly GameTime time;
    private readonly List<Tween> tweens = new();

    internal TweenRunner(GameTime time)
    {
        this.time = time;
    }

    public int Count => tweens.Count(t => t.IsActive);

    public Tween To(object target, Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new Tween(target, getter, setter, end, duration, relative: false));

    public Tween By(object target, Func<Vector4> getter, Action<Vector4> setter, Vector4 change, float duration) =>
        Add(new Tween(target, getter, setter, change, duration, relative: true));

    public Tween To(object target, Func<float> getter, Action<float> setter, float end, float duration) =>
        To(target, () => new Vector4(getter(), 0, 0, 0), v => setter(v.X), new Vector4(end, 0, 0, 0), duration);

    /// <summary>Kills every animation of the target; returns how many ran.</summary>
    public int Kill(object target, bool complete = false)
    {
        var count = 0;
        // Completion actions may add or kill tweens, hence the copy; a tween that one of them has
        // already ended is not counted.
        foreach (var t in tweens.ToArray())
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                count++;
            }
        }
        return count;
    }

    public bool IsTweening(object target) => tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    internal void Advance(Action<Exception> onError)
    {
        // Tweens added by a setter or completion action are missing from this copy and get their
        // first step in the next call.
        foreach (var t in tweens.ToArray())
        {
            try
            {
                t.Advance(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception ex)
            {
                // Ends the tween where it stands, so a failing setter is reported once and the
                // other tweens still advance.
                t.Kill();
                onError(ex);
            }
        }
        tweens.RemoveAll(t => !t.IsActive);
    }

    private Tween Add(Tween tween)
    {
        tweens.Add(tween);
        return tween;
    }
}
