/*
 * Lays out the live database page and connects it to a RealtimeDatabase controller. Build creates
 * the fields, the three buttons, the message, the event line and the list, and stores in the
 * controller those it reads or writes. ListData later calls Row through makeRow for each entry,
 * with texts that already carry their "Name: " and "Bio: " prefixes.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos.Data;

/// <summary>Builds the live database scene: the entry form, the last event, and the list of the first 10.</summary>
public static class RealtimeDatabaseScene
{
    public const float RowHeight = 76;

    public static void Build()
    {
        var page = DemoKit.Page("Live database", "Entries under demoUsers, one per player, apart from the game's records. Every change arrives as a child event; the list reads the first 10 in order of time.");
        var controller = page.Canvas.AddComponent(new RealtimeDatabase());
        var card = page.Card;
        controller.nameField = DemoKit.Field(card, "Name", 20, "Name", "Ada");
        controller.emailField = DemoKit.Field(card, "Email", 132, "E-mail", "name@example.com");
        controller.bioField = DemoKit.Field(card, "Bio", 244, "Bio", "A line about you");
        // Three buttons, each 180 wide and centred on -200, 0 and 200, span -290 to 290: the full
        // field width of 580 with gaps of 20.
        DemoKit.Action(card, "Add", 370, "Add data", ButtonStyle.Pink, 180, -200, 80).OnClick.AddListener(controller.AddData);
        DemoKit.Action(card, "List", 370, "List 10", ButtonStyle.Teal, 180, 0, 80).OnClick.AddListener(controller.ListData);
        DemoKit.Action(card, "Clear", 370, "Clear", ButtonStyle.Light, 180, 200, 80).OnClick.AddListener(controller.ClearData);
        controller.message = DemoKit.Message(card, "Message", 462, 50);
        controller.message.Color = Theme.Violet;
        var events = Ui.TopCentered("Event", card, 516, DemoKit.FieldWidth, 56);
        Ui.Paint(events, new SKColor(0x1E, 0x0B, 0x40), 16).RaycastTarget = false;
        controller.eventText = Ui.LabelChild(events, "Text", "Waiting for changes…", Theme.SmallSize, new SKColor(0xC8, 0xFF, 0xD8), TextAlignment.MiddleLeft);
        controller.eventText.Transform.Stretch(16, 0, 16, 0);

        // The 390 height fits the longest list: ten rows of 32 and nine gaps of 6 make 374. A
        // larger ListSize or row height needs more room here.
        var list = Ui.TopCentered("Rows", card, 590, DemoKit.FieldWidth, 390);
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        // Rows take their height from their own LayoutElement; with expansion on, a short list
        // would be stretched to fill the column.
        column.ChildForceExpandHeight = false;
        column.ChildControlHeight = true;
        controller.rowsParent = list;
        controller.makeRow = (parent, name, bio) => Row(parent, name, bio);
    }

    private static void Row(SceneObject parent, string name, string bio)
    {
        var row = new SceneObject("Row", parent);
        row.AddComponent(new LayoutElement { PreferredHeight = 32, MinHeight = 32 });
        Ui.Paint(row, Theme.SurfaceTint, 10).RaycastTarget = false;
        // The insets split the row in two columns. At a width of 580 the name runs from 12 to 280
        // and the bio from 290 to 568, so moving one edge means moving the other.
        var nameText = Ui.Label(Ui.Fill("Name", row, 12, 0, 300, 0), name, 17, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
        Buttons.Shrinking(nameText, 17);
        var bioText = Ui.Label(Ui.Fill("Bio", row, 290, 0, 12, 0), bio, 17, Theme.MutedInk, TextAlignment.MiddleLeft);
        Buttons.Shrinking(bioText, 17);
    }
}
