/*
 * Checks that game code can poll the pointer from Update: held state, position and the hits
 * beneath it. CarriedCard follows the pointer and records one line for each frame in which the
 * button is down, and the test compares those lines with a path across the table to the slot.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Tests.Hosting;

namespace Zanfaro.Engine.Tests.Input;

/// <summary>Game code that reads the pointer every frame instead of taking events (a card carried under the finger).</summary>
public sealed class PollingTests
{
    private sealed class CarriedCard : Component
    {
        public List<string> Frames { get; } = new();

        protected internal override void Update()
        {
            var input = World.GetSystem<InputSystem>()!;
            if (!input.IsPressed())
            {
                return;
            }
            // Moved before the raycast, so the card is already under the pointer and comes first
            // among the hits.
            Transform.Position = input.PointerPosition;
            var hits = input.RaycastAll(input.PointerPosition).Select(h => h.Object.Name);
            Frames.Add((input.WasPressedThisFrame() ? "pressed " : "") + string.Join(",", hits));
        }
    }

    [Fact]
    public void While_the_button_is_held_every_frame_sees_the_hits_under_the_pointer_topmost_first()
    {
        using var host = new HeadlessHost();
        Ui.Box("Table", 0, 0, 720, 1280);
        Ui.Box("Slot", 400, 100, 200, 200);
        var card = Ui.Box("Card", 0, 0, 100, 100).SceneObject;
        // With a centred pivot the card's position is its middle, which keeps it under the
        // pointer.
        card.Transform.Pivot = new Vector2(0.5f, 0.5f);
        card.Transform.Position = new Vector2(100, 500);
        var carried = card.AddComponent<CarriedCard>();

        host.Input.PointerMoved(new Vector2(100, 500));
        host.Input.PointerDown(new Vector2(100, 500));
        host.StepFrame();
        host.Input.PointerMoved(new Vector2(300, 300));
        host.StepFrame();
        // The slot spans (400, 100) to (600, 300), so it is hit here but not from (300, 300).
        host.Input.PointerMoved(new Vector2(500, 200));
        host.StepFrame();
        host.Input.PointerUp(new Vector2(500, 200));
        // The button is already up when Update runs, so no fourth line is added and the card stays
        // where it was.
        host.StepFrame();

        Assert.Equal(["pressed Card,Table", "Card,Table", "Card,Slot,Table"], carried.Frames);
        Assert.Equal(new Vector2(500, 200), card.Transform.Position);
        Assert.True(host.Input.WasReleasedThisFrame());
    }
}
