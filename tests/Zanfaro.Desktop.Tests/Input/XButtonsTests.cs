/*
 * Checks how X11 button records split into pointer button edges and wheel notches. Every record
 * goes through both XButtons.Edge and XButtons.Wheel, so a row also proves that the other method
 * leaves it alone.
 */
using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Input;
using Zanfaro.Desktop.Input.X11;

namespace Zanfaro.Desktop.Tests.Input;

public sealed class XButtonsTests
{
    /// <summary>
    /// A null notch means the record is not from the wheel, whereas Vector2.Zero means a wheel
    /// button that moves nothing. Buttons 1 to 3 give edges, 4 and 5 scroll up and down, 6 and 7
    /// sideways, and 8 gives neither.
    /// </summary>
    public static TheoryData<XButtonRecord, ButtonEdge?, Vector2?> Records => new()
    {
        { new XButtonRecord(true, 1, 10, 20), new ButtonEdge(MouseButton.Left, true, new Vector2(10, 20)), null },
        { new XButtonRecord(false, 1, 11, 21), new ButtonEdge(MouseButton.Left, false, new Vector2(11, 21)), null },
        { new XButtonRecord(true, 2, 0, 0), new ButtonEdge(MouseButton.Middle, true, Vector2.Zero), null },
        { new XButtonRecord(true, 3, 0, 0), new ButtonEdge(MouseButton.Right, true, Vector2.Zero), null },
        { new XButtonRecord(true, 4, 0, 0), null, new Vector2(0, 1) },
        { new XButtonRecord(true, 5, 0, 0), null, new Vector2(0, -1) },
        { new XButtonRecord(true, 6, 0, 0), null, new Vector2(1, 0) },
        { new XButtonRecord(true, 7, 0, 0), null, new Vector2(-1, 0) },
        // a wheel button's release moves nothing; side buttons are not pointer buttons
        { new XButtonRecord(false, 5, 0, 0), null, Vector2.Zero },
        { new XButtonRecord(true, 8, 0, 0), null, null },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void X_button_numbers_become_buttons_or_wheel_notches(XButtonRecord record, ButtonEdge? edge, Vector2? notch)
    {
        // The edge carries the record's own position, so (10, 20) must come through unchanged.
        Assert.Equal(edge, XButtons.Edge(record));
        Assert.Equal(notch, XButtons.Wheel(record));
    }
}
