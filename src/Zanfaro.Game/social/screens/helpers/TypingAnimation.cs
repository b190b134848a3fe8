using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;

namespace SocialApp;

/// <summary>One dot of the typing indicator: after its delay it grows and shrinks for ever; dots with different delays make the pulse travel.</summary>
public sealed class TypingAnimation : Component
{
    public float Delay;
    public float Speed = 2f;
    public float MaxScaleValue = 1f;
    public float MinScaleValue;
    public float CurrentScale;
    public bool CanAnimate;

    protected override void Start()
    {
        CurrentScale = MaxScaleValue;
        Transform.LocalScale = Vector3.Zero;
        StartCoroutine(AfterDelay());
    }

    protected override void Update()
    {
        if (!CanAnimate)
        {
            return;
        }
        var scale = ScaleAt(Time.Time, Delay, Speed, MaxScaleValue);
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>The ping-pong of (time + delay) × speed between 0 and the largest scale.</summary>
    public static float ScaleAt(double time, float delay, float speed, float maxScale)
    {
        if (maxScale <= 0)
        {
            return 0;
        }
        var t = (time + delay) * speed;
        var period = 2.0 * maxScale;
        var r = t - period * Math.Floor(t / period);
        return (float)(maxScale - Math.Abs(r - maxScale));
    }

    private System.Collections.IEnumerator AfterDelay()
    {
        yield return new WaitForSeconds(Delay);
        CanAnimate = true;
    }
}
