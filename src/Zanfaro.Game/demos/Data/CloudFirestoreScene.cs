/*
 * Builds the interface of the profile document scene in code and wires it to a CloudFirestore
 * controller. Build adds the controller to the canvas first, then creates the panels, handing
 * their fields, texts and panels to it and binding the buttons to its methods. The update, read
 * and error panels are created inactive, and the controller decides later which one is visible.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos.Data;

/// <summary>Builds the documents scene: the add form, the update and read panels and the error panel.</summary>
public static class CloudFirestoreScene
{
    public static void Build()
    {
        var page = DemoKit.Page("Documents", "A profile document per player, named by the e-mail address, with the server's time of each write. Only the owner of a verified address writes its document.");
        // Created before the widgets because the lines below store them in its fields and bind its
        // methods as button actions. Its code tolerates an unassigned widget silently, so one
        // forgotten here shows up as missing text or a panel that does not switch, not as an
        // exception.
        var controller = page.Canvas.AddComponent(new CloudFirestore());
        var card = page.Card;

        var main = DemoKit.Panel(card, "MainPanel");
        controller.mainPanel = main;
        controller.emailField = DemoKit.Field(main, "Email", 40, "E-mail (the document's name)", "name@example.com");
        controller.nameField = DemoKit.Field(main, "Name", 160, "Name", "Ada");
        controller.bioField = DemoKit.Field(main, "Bio", 280, "Bio", "A line about you");
        On(DemoKit.Action(main, "Add", 420, "Add data", ButtonStyle.Pink), controller.AddData);
        On(DemoKit.Action(main, "Update", 530, "Update", ButtonStyle.Violet, 280, -150), controller.OpenUpdate);
        On(DemoKit.Action(main, "Read", 530, "Read", ButtonStyle.Teal, 280, 150), controller.OpenRead);
        DemoKit.Note(main, "RuleNote", 650, 130, "Sign in on the Account scene and confirm your address from the verification mail first: the document store takes only your own profile.");

        // Starts inactive so it does not cover the main panel; the controller's Show switches it
        // on once an address is remembered.
        var update = DemoKit.Panel(card, "UpdatePanel", active: false);
        controller.updatePanel = update;
        controller.updateAddress = DemoKit.Message(update, "Address", 30, 50);
        Buttons.Shrinking(controller.updateAddress, Theme.SmallSize + 2);
        controller.updateNameField = DemoKit.Field(update, "Name", 100, "New name", "Ada L.");
        controller.updateBioField = DemoKit.Field(update, "Bio", 220, "New bio", "Another line");
        On(DemoKit.Action(update, "Save", 360, "Update data", ButtonStyle.Violet), controller.UpdateData);
        On(DemoKit.Action(update, "Back", 470, "Back", ButtonStyle.Light), controller.BackToMain);

        var read = DemoKit.Panel(card, "ReadPanel", active: false);
        controller.readPanel = read;
        controller.readAddress = DemoKit.Message(read, "Address", 30, 50);
        Buttons.Shrinking(controller.readAddress, Theme.SmallSize + 2);
        // Value returns the text inside the box, so ReadData can write into it directly.
        controller.readName = Value(read, "Name", 100, "Name");
        controller.readBio = Value(read, "Bio", 200, "Bio");
        controller.readTimestamp = Value(read, "Timestamp", 300, "Written at (server time)");
        On(DemoKit.Action(read, "Fetch", 420, "Read data", ButtonStyle.Teal), controller.ReadData);
        On(DemoKit.Action(read, "Back", 530, "Back", ButtonStyle.Light), controller.BackToMain);

        // Reached from the main panel when Update or Read is pressed before any data was added;
        // Back is the way out.
        var error = DemoKit.Panel(card, "ErrorPanel", active: false);
        controller.errorPanel = error;
        Ui.Label(Ui.TopCentered("Icon", error, 120, 200, 140), "📭", 110, Theme.Ink);
        DemoKit.Message(error, "Text", 290, 120, "No address is remembered yet: add your data first.", Theme.BodySize);
        On(DemoKit.Action(error, "Back", 440, "Back", ButtonStyle.Violet), controller.BackToMain);

        // A child of the card and not of a panel, so the message stays visible while the panels
        // are switched.
        controller.message = DemoKit.Message(card, "Message", 830, 150);
        controller.message.Color = Theme.Violet;
    }

    /// <summary>
    /// Places a caption with a read-only box under it and returns the box's text. The box starts 38
    /// below the caption and is 56 high: for y = 100 it covers 138 to 194 and ends just before the
    /// next caption at 200. Rows closer than 94 apart would overlap.
    /// </summary>
    private static Text Value(SceneObject panel, string name, float y, string caption)
    {
        DemoKit.Caption(panel, name + "Caption", y, caption);
        var box = Ui.TopCentered(name + "Box", panel, y + 38, DemoKit.FieldWidth, 56);
        // The box only displays a value, so it is kept from catching pointer input.
        Ui.Paint(box, Theme.SurfaceTint, 16).RaycastTarget = false;
        var text = Ui.LabelChild(box, "Value", "", Theme.BodySize, Theme.Ink, TextAlignment.MiddleLeft);
        text.Transform.Stretch(18, 0, 18, 0);
        return text;
    }

    private static void On(Button button, Action action) => button.OnClick.AddListener(action);
}
