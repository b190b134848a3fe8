/*
 * Stores, updates and reads one profile document per e-mail address and shows the outcome in a
 * single message line. AddData has to succeed first: it remembers the address, and the update and
 * read panels open only when one is remembered. UpdateData and ReadData then work on that
 * remembered address, not on the text in the e-mail field. Four panels share the card, and Show
 * keeps one of them visible at a time.
 */
using Zanfaro.Cloud.Documents;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Demos.Auth;

namespace Zanfaro.Game.Demos.Data;

/// <summary>
/// One profile document per player in the collection "users", named by the e-mail address: add, update the name
/// and bio, read it back. The rules let a player write only the document of their own verified address.
/// </summary>
public sealed class CloudFirestore : Component
{
    public const string Collection = "users";

    public InputField? emailField;
    public InputField? nameField;
    public InputField? bioField;
    public InputField? updateNameField;
    public InputField? updateBioField;
    public Text? message;
    public Text? updateAddress;
    public Text? readAddress;
    public Text? readName;
    public Text? readBio;
    public Text? readTimestamp;
    public SceneObject? mainPanel;
    public SceneObject? updatePanel;
    public SceneObject? readPanel;
    public SceneObject? errorPanel;

    /// <summary>The address of the last document added here.</summary>
    public string rememberedEmail = "";

    /// <summary>
    /// Looked up on each use; null when the world has no demo session.
    /// </summary>
    private CloudDocuments? Documents => DemoSession.For(World)?.Cloud.Documents;

    protected override void Start()
    {
        // A signed-in player's own address is offered as the document name; without one the field
        // keeps its text.
        if (DemoSession.For(World)?.Cloud.Auth.CurrentUser?.Email is { } email && emailField is not null)
        {
            emailField.Text = email;
        }
        Show(mainPanel);
    }

    public void AddData()
    {
        Say("");
        var email = emailField?.Text.Trim() ?? "";
        var name = nameField?.Text.Trim() ?? "";
        var bio = bioField?.Text.Trim() ?? "";
        if (email.Length == 0 || name.Length == 0 || bio.Length == 0)
        {
            // Names only the first gap, in the order e-mail, name, bio: with both e-mail and bio
            // blank the player reads "Email is Missing !".
            Say(email.Length == 0 ? "Email is Missing !" : name.Length == 0 ? "Name is Missing !" : "Bio is Missing !");
            return;
        }
        if (Documents is not { } documents)
        {
            Say("Add Data Failed Failed !");
            return;
        }
        Say("Adding Data ...");
        // The address serves as the document's name and is also stored as a field. The timestamp
        // is a marker that the server replaces with its own time, so the device's clock does not
        // matter.
        documents.Collection(Collection).Document(email).SetAsync(new Dictionary<string, object?>
        {
            ["name"] = name, ["email"] = email, ["bio"] = bio, ["timestamp"] = FieldValue.ServerTimestamp,
        }).Then(() =>
        {
            // Set only after the write succeeded, so a refused or cancelled add does not open the
            // way to the update and read panels.
            rememberedEmail = email;
            Say("New Data Added, Now You can read and update data using: " + email);
        }, error => Say("Add Data Failed Failed !\n" + Reason(error)), () => Say("An Error Occurred !"));
    }

    public void OpenUpdate() => OpenWithAddress(updatePanel, updateAddress);

    public void OpenRead() => OpenWithAddress(readPanel, readAddress);

    public void BackToMain() => Show(mainPanel);

    public void UpdateData()
    {
        Say("Updating Data ...");
        if (rememberedEmail.Length == 0)
        {
            Say("Email is Missing !");
            return;
        }
        // The callbacks run later; the local copy keeps the message on the document that was
        // really updated, even if another add changes the remembered address.
        var address = rememberedEmail;
        Documents!.Collection(Collection).Document(address).UpdateAsync(new Dictionary<string, object?>
        {
            ["name"] = updateNameField?.Text.Trim() ?? "", ["bio"] = updateBioField?.Text.Trim() ?? "", ["timestamp"] = FieldValue.ServerTimestamp,
        }).Then(() => Say("Data Updated for: " + address), error => Say("Add Data Failed Failed !\n" + Reason(error)), () => Say("An Error Occurred !"));
    }

    public void ReadData()
    {
        var address = rememberedEmail;
        Say("Fetching data for: " + address);
        Documents!.Collection(Collection).Document(address).GetAsync().Then(snapshot =>
        {
            // A missing document is a normal answer, not an error, so it gets its own message and
            // the read lines keep their former text.
            if (!snapshot.Exists)
            {
                Say("No data stored for: " + address);
                return;
            }
            Set(readBio, snapshot.GetString("bio"));
            Set(readName, snapshot.GetString("name"));
            // A real time value is converted to the player's local time zone; anything else is
            // shown in its string form, or as nothing when there is none.
            Set(readTimestamp, snapshot.Get("timestamp") is DateTimeOffset time ? time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss") : snapshot.GetString("timestamp"));
            Say("Data Fetched!");
        }, error => Say("An Error Occurred !\n" + Reason(error)), () => Say("An Error Occurred !"));
    }

    /// <summary>
    /// Shared gate for both panels: without a remembered address the error panel opens instead of
    /// the requested one.
    /// </summary>
    private void OpenWithAddress(SceneObject? panel, Text? address)
    {
        if (rememberedEmail.Length == 0)
        {
            Show(errorPanel);
            return;
        }
        Set(address, "Address: " + rememberedEmail);
        Show(panel);
    }

    /// <summary>
    /// A refused write or read gets an explanation the player can act on; other errors take the
    /// wording of the account scene.
    /// </summary>
    private static string Reason(Exception error) => error is CloudDocumentsException { Status: "PERMISSION_DENIED" }
        ? "Only the document of your own verified e-mail address can be written: sign in on the Account scene and confirm the address first."
        : AuthTexts.Describe(error);

    private void Say(string text) => Set(message, text);

    /// <summary>
    /// Accepts an unassigned text, and turns a null value, such as a field absent from the
    /// document, into an empty line.
    /// </summary>
    private static void Set(Text? text, string? value)
    {
        if (text is not null)
        {
            text.TextValue = value ?? "";
        }
    }

    /// <summary>
    /// Passing null hides all four panels, since no assigned panel equals it.
    /// </summary>
    private void Show(SceneObject? shown)
    {
        foreach (var panel in new[] { mainPanel, updatePanel, readPanel, errorPanel })
        {
            panel?.SetActive(panel == shown);
        }
    }
}
