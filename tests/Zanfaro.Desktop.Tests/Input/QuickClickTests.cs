/*
 * Checks that clicks are decided by where each button edge happened, not by where the pointer is
 * when the poll is read. Each sequence is played poll by poll through an InputPump into a
 * HeadlessHost, which steps once per frame. A listener on a real Button counts the clicks, and the
 * count is compared with the expected one.
 */
using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Input;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.UI;

namespace Zanfaro.Desktop.Tests.Input;

/// <summary>Button edges from the window device, through the pump, onto a real engine button.</summary>
public sealed class QuickClickTests : IDisposable
{
    // a 450×800 window over the 720×1280 canvas; the button covers canvas 100..300, window 62.5..187.5
    private static readonly Vector2 OnButton = new(125, 125);
    /// <summary>
    /// In canvas units this is (480, 800), well outside the button, while OnButton becomes (200,
    /// 200), its centre.
    /// </summary>
    private static readonly Vector2 OffButton = new(300, 500);

    private readonly HeadlessHost host = new(new HeadlessHostOptions { WindowSize = new Vector2(450, 800) });
    private readonly ScriptedInputDevice device = new();
    private readonly InputPump pump;
    private int clicks;

    public QuickClickTests()
    {
        pump = new InputPump(device, host.Input, host.Scaler);
        var target = new SceneObject("Target");
        // Starts at 100 and is 200 wide and high, which gives the 100..300 range that the two test
        // points rely on.
        target.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        target.AddComponent<Zanfaro.Engine.UI.Image>();
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The nesting reads frames, then polls, then edges. An empty inner array is a poll in which no
    /// button changed, so [[]] is one whole frame of holding.
    /// </summary>
    public static TheoryData<string, ButtonEdge[][][], int> Sequences => new()
    {
        // frames of polls of edges
        { "press and release in one poll", [[[Poll.Press(OnButton), Poll.Release(OnButton)]]], 1 },
        { "press and release in two polls of one frame", [[[Poll.Press(OnButton)], [], [Poll.Release(OnButton)]]], 1 },
        { "held across frames", [[[Poll.Press(OnButton)]], [[]], [[Poll.Release(OnButton)]]], 1 },
        { "two quick clicks in one poll", [[[Poll.Press(OnButton), Poll.Release(OnButton), Poll.Press(OnButton), Poll.Release(OnButton)]]], 2 },
        { "pressed on it, released elsewhere", [[[Poll.Press(OnButton), Poll.Release(OffButton)]]], 0 },
        { "pressed elsewhere, released on it", [[[Poll.Press(OffButton), Poll.Release(OnButton)]]], 0 },
        { "right button", [[[Poll.Press(OnButton, MouseButton.Right), Poll.Release(OnButton, MouseButton.Right)]]], 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_press_and_release_counts_where_it_happened(string sequence, ButtonEdge[][][] frames, int expectedClicks)
    {
        foreach (var polls in frames)
        {
            foreach (var edges in polls)
            {
                // the pointer has already moved on when the poll is read: only the edges know where they were
                device.Load(new Poll { Mouse = OffButton, Edges = edges });
                // Sampling each poll before the next is loaded keeps its edges, because Load
                // replaces the device's queues.
                pump.Sample();
            }
            // Steps once after all polls of the frame, so several edges can reach the button in a
            // single step.
            host.StepFrame();
        }

        // Uses a plain condition so that the failure message can name the sequence and both
        // counts.
        Assert.True(expectedClicks == clicks, $"{sequence}: {clicks} clicks, expected {expectedClicks}");
    }
}
