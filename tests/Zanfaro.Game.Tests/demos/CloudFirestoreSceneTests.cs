/*
 * Exercises adding, updating and reading a profile document, and the refusal to write under
 * another address. Both tests sign in on the list scene first and then open the documents scene
 * from its card, so the session carries over between scenes. Input checks are asserted at once,
 * while answers from the server are awaited in the shared message line.
 */
using Zanfaro.Game.Demos;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>The documents scene, clicked through against the real server with the shipped rules.</summary>
public sealed class CloudFirestoreSceneTests
{
    private const string Main = "Card/MainPanel/";
    private const string Message = "Card/Message";

    [Fact]
    public async Task Add_update_and_read_the_players_own_profile_document()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.List);
        // The address has to be confirmed, not just signed up, because the rules accept writes
        // only for the player's own verified address.
        var email = run.SignInVerified();
        run.Click("Card/" + DemoScenes.CloudFirestore);
        // The name is tested first: the field is looked up only once the documents scene is
        // active, as its path belongs to that scene.
        run.RunUntil(() => run.SceneName == DemoScenes.CloudFirestore && run.Find(Main + "Email").ActiveInHierarchy, "the documents scene");
        Assert.Equal(email, run.Find(Main + "Email").GetComponent<Zanfaro.Engine.UI.InputField>()!.Text);

        // the update and read panels need a remembered address
        run.Click(Main + "Update");
        Assert.True(run.Shown("Card/ErrorPanel/Text"));
        run.Click("Card/ErrorPanel/Back");

        run.Type(Main + "Name", "Ada");
        run.Click(Main + "Add");
        // With the bio empty the click stops at the input check, so the message is there without
        // waiting for the server.
        Assert.Equal("Bio is Missing !", run.TextOf(Message));
        run.Type(Main + "Bio", "Plays cards");
        run.Click(Main + "Add");
        run.WaitForText(Message, "New Data Added, Now You can read and update data using: " + email);

        run.Click(Main + "Update");
        Assert.Equal("Address: " + email, run.TextOf("Card/UpdatePanel/Address"));
        run.Type("Card/UpdatePanel/Name", "Ada L.");
        run.Type("Card/UpdatePanel/Bio", "Wins often");
        run.Click("Card/UpdatePanel/Save");
        run.WaitForText(Message, "Data Updated for: " + email);
        run.Click("Card/UpdatePanel/Back");

        run.Click(Main + "Read");
        run.Click("Card/ReadPanel/Fetch");
        run.WaitForText(Message, "Data Fetched!");
        // The add wrote "Ada" and the update "Ada L.", so these values show that the read returns
        // the updated document. The timestamp differs on each run and is only required to be
        // filled.
        Assert.Equal("Ada L.", run.TextOf("Card/ReadPanel/NameBox/Value"));
        Assert.Equal("Wins often", run.TextOf("Card/ReadPanel/BioBox/Value"));
        Assert.NotEqual("", run.TextOf("Card/ReadPanel/TimestampBox/Value"));
        run.Capture("demo-cloudfirestore-read");
    }

    [Fact]
    public async Task Someone_elses_address_is_refused_with_the_reason()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new DemoRun(server, DemoScenes.List);
        run.SignInVerified();
        run.Click("Card/" + DemoScenes.CloudFirestore);
        run.RunUntil(() => run.SceneName == DemoScenes.CloudFirestore && run.Find(Main + "Email").ActiveInHierarchy, "the documents scene");
        // The player is signed in and verified, and name and bio are filled in, so the foreign
        // address is the one thing left to refuse.
        run.Type(Main + "Email", "someone.else@example.com");
        run.Type(Main + "Name", "Mallory");
        run.Type(Main + "Bio", "Overwrites profiles");
        run.Click(Main + "Add");
        run.WaitForText(Message, "Add Data Failed Failed !\nOnly the document of your own verified e-mail address can be written", prefix: true);
    }
}
