/*
 * Drives the situation form with simulated clicks and keys and reads back focus, text, status line
 * and counter. Opening the form starts a check that ends in a SituationFormState; the tests wait
 * for that gate, then look at whether the inputs are unlocked and what the line says. Diamonds,
 * language and earlier submissions all feed that line, so the tests vary them one at a time. The
 * remaining tests measure the layout in the interface languages and the limit on the text length.
 */
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Services.Views;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>The submission form as a player meets it: where typing goes, what it takes, and why it is locked when it is.</summary>
public sealed class SituationFormInputTests
{
    /// <summary>
    /// Chosen to break naive text handling: emoji take two UTF-16 units, Arabic and Hebrew run
    /// right to left, and the last sample mixes directions in one line.
    /// </summary>
    private static readonly string[] Samples =
    [
        "player@example.com",
        "When my friend says 😀🎉 let's go",
        "مرحبا بالعالم",
        "שלום עולם",
        "Mixed مرحبا and שלום 👍",
    ];

    /// <summary>The way a player gets there: game settings, then the button under the categories.</summary>
    private static void OpenForm(OnlineGame game)
    {
        // The steps below use a simulated click on the canvas, so a full-screen notice must be
        // gone before it can get in the way.
        game.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf, "the last full-screen notice to hide");
        UIManager.Instance.OpenMenuByName(MenuNames.GameStartSettings, true);
        game.Host.StepFrame();
        game.Host.Click("Canvas/GameStartSettings/WriteSituation");
        Assert.True(game.Situations.addSituationMenu!.ActiveSelf);
    }

    /// <summary>
    /// The focus mark is the outline colour of the image on the field's own object.
    /// </summary>
    private static Image Rim(InputField field) => field.SceneObject.GetComponent<Image>()!;

    [Theory]
    [InlineData("Email")]
    [InlineData("Situation")]
    public void A_clicked_field_shows_its_focus_and_takes_latin_emoji_and_right_to_left_text(string fieldName)
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        OpenForm(game);
        game.RunUntil(() => game.Situations.sendButton!.Interactable, "the form gate");
        // the unlocked form puts the caret in its first field
        Assert.True(game.Situations.emailField!.IsFocused);

        // The Email case clicks the field that already has the caret and must keep it; the
        // Situation case has to move the focus from one field to the other.
        var field = fieldName == "Email" ? game.Situations.emailField : game.Situations.situationField!;
        var other = field == game.Situations.emailField ? game.Situations.situationField! : game.Situations.emailField;
        game.Host.Click(field.SceneObject);
        game.Host.StepFrame();
        Assert.True(field.IsFocused);
        Assert.False(other.IsFocused);
        Assert.Equal(FieldFocusMark.Focused, Rim(field).Outline);
        Assert.Equal(FieldFocusMark.Resting, Rim(other).Outline);
        // The caret need not be visible in the frame right after the click, so the test allows it
        // some time to appear.
        game.Host.StepUntil(() => field.IsCaretVisible, 2, "the caret");

        foreach (var sample in Samples)
        {
            // Select all and delete empties the field, so a sample is not appended to the one
            // before. On the first round the field is already empty and this must do no harm.
            game.Host.PressKey(Key.A, KeyModifiers.Control);
            game.Host.PressKey(Key.Backspace);
            Assert.Equal("", field.Text);
            game.Host.Type(sample);
            game.Host.StepFrame();
            Assert.Equal(sample, field.Text);
            // The displayed text is compared with the sample as typed, so right-to-left text must
            // not be stored or shown in a reversed character order.
            Assert.Equal(sample, field.TextComponent!.DisplayedText);
            Assert.True(field.TextComponent.SceneObject.ActiveInHierarchy);
            Assert.False(field.Placeholder!.Enabled);
        }
        game.Capture("situation-form-typed-" + fieldName);
    }

    /// <summary>
    /// The player's situation before the form opens. A value added here needs its row in
    /// StatusCases and, if necessary, its preparation in the test.
    /// </summary>
    public enum Setup
    {
        NobodySignedIn,
        OwnSubmissionsUnreadable,
        SubmissionWaiting,
        FourteenDiamonds,
        NineDiamonds,
    }

    /// <summary>
    /// Usable and refusal are separate flags. Nine diamonds would cover the cost of 5 but miss the
    /// minimum of 10, so the line is a refusal while the form stays open for typing.
    /// </summary>
    public static TheoryData<Setup, string, bool, bool> StatusCases => new()
    {
        // what the player has, the status line, whether the form can be used, whether the line is a refusal
        { Setup.NobodySignedIn, "Sign in to write a situation.", false, true },
        { Setup.OwnSubmissionsUnreadable, "Your last situation could not be checked. Open the form again later.", false, true },
        { Setup.SubmissionWaiting, "Your last situation is still waiting for moderation (about a week).", false, true },
        { Setup.FourteenDiamonds, "Sending costs 5 💎 · you have 14 💎", true, false },
        { Setup.NineDiamonds, "You need at least 10 💎 to send · you have 9 💎", true, true },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void The_status_line_says_why_the_form_is_locked_or_what_sending_costs_against_the_real_diamonds(Setup setup, string line, bool usable, bool refusal)
    {
        // a set of rules that lets the player keep a record but not read back their own submissions
        const string noOwnSubmissions = """{"rules": {"users": {".read": "auth != null", "$uid": {".write": "auth != null && auth.uid === $uid"}}}}""";
        // The special rules grant access under users and have no entry for allSituations, so the
        // player keeps a working record while the check of earlier submissions is refused.
        using var server = setup == Setup.OwnSubmissionsUnreadable ? OnlineServer.StartWithRules(noOwnSubmissions) : OnlineServer.Start();
        using var game = setup == Setup.NobodySignedIn ? new OnlineGame(server) : OnlineGame.SignedInGuest(server);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        if (setup == Setup.SubmissionWaiting)
        {
            // Seeded before the form opens, because the check runs on opening. Two entries are
            // needed: the submission with verifiedState 0 and the lastSituation id that points to
            // it.
            server.Seed(new System.Text.Json.Nodes.JsonObject
            {
                [$"allSituations/{game.Uid}/202601010000000000"] = new System.Text.Json.Nodes.JsonObject { ["situationText"] = new string('x', 40), ["verifiedState"] = 0 },
                [$"allSituations/{game.Uid}/lastSituation/id"] = "202601010000000000",
            });
        }
        // The remaining set-ups get exactly the minimum of 10, so a shortage of diamonds cannot be
        // what locks their form.
        game.Profile.SetDiamonds(setup switch { Setup.FourteenDiamonds => 14, Setup.NineDiamonds => 9, _ => 10 }, 0, 0);
        OpenForm(game);
        var status = game.Situations.formStatus!;
        // Checking is the passing state while the server is asked; a line read during it would not
        // be the outcome.
        game.RunUntil(() => status.State != SituationFormState.Checking, "the form gate");
        // The outcome must still stand after another 2.5 seconds.
        game.Host.Step(2.5f);
        game.Capture("situation-form-" + setup);

        Assert.Equal(line, status.text!.TextValue);
        Assert.Equal(refusal, status.IsRefusal);
        Assert.Equal(refusal ? SituationFormStatus.RefusalColor : SituationFormStatus.CalmColor, status.text.Color);
        Assert.Equal(usable, game.Situations.sendButton!.Interactable);
        Assert.Equal(usable, game.Situations.emailField!.Interactable && game.Situations.situationField!.Interactable);
    }

    [Fact]
    public void The_line_follows_the_diamonds_and_the_language_and_a_send_without_enough_diamonds_names_the_reason()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        game.Profile.SetDiamonds(12, 0, 0);
        OpenForm(game);
        var status = game.Situations.formStatus!;
        game.RunUntil(() => status.State == SituationFormState.Ready, "the form gate");
        Assert.Equal("Sending costs 5 💎 · you have 12 💎", status.text!.TextValue);

        // 12 - 4 = 8, which falls below the minimum of 10 and turns the cost line into a refusal.
        game.Profile.SetDiamonds(0, 0, 4);
        // The line picks up a change in diamonds on a later frame, whereas the language change
        // below is expected to show with no frame in between.
        game.Host.StepFrame();
        Assert.Equal("You need at least 10 💎 to send · you have 8 💎", status.text.TextValue);
        using (game.Focus())
        {
            LocalizationManager.Instance.SetLanguage("ru");
        }
        Assert.Equal("Для отправки нужно не меньше 10 💎 · у тебя 8 💎", status.text.TextValue);
        game.Host.StepFrame();
        game.Capture("situation-form-ru-8");

        // Both fields are filled with acceptable input, so the shortage of diamonds is the one
        // reason left to refuse the send.
        game.Host.Click(game.Situations.emailField!.SceneObject);
        game.Host.Type("player@example.com");
        game.Host.Click(game.Situations.situationField!.SceneObject);
        game.Host.Type(new string('x', 40));
        game.Host.Click(game.Situations.sendButton!.SceneObject);
        Assert.Equal("Нужно хотя бы 10 алмазов", MainUiUtils.Instance.miniNotificationText!.TextValue);
        Assert.True(MainUiUtils.Instance.miniNotification!.ActiveSelf);
        // A refused send must cost nothing: 8 remain, not 8 - 5 = 3.
        Assert.Equal(8, game.Profile.userData.diamonds);
    }

    [Fact]
    public void Every_status_line_and_the_captions_fit_the_form_in_every_language()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        OpenForm(game);
        var status = game.Situations.formStatus!;
        game.RunUntil(() => status.State == SituationFormState.Ready, "the form gate");
        var card = game.Situations.addSituationMenu!.Find("Card")!;
        var caption = card.Find("SituationLabel")!.GetComponent<Text>()!;
        var counter = card.Find("SituationCount")!.GetComponent<Text>()!;
        // Pairs each interface language with each form state, so a new language or state is
        // measured without a change here.
        foreach (var language in InterfaceLanguages.All)
        {
            using (game.Focus())
            {
                LocalizationManager.Instance.SetLanguage(language.Code);
            }
            foreach (var state in Enum.GetValues<SituationFormState>())
            {
                // Sets the state directly, which spares the test from arranging a player for it.
                // The frame that follows lets the layout be measured with the new text.
                status.Show(state);
                game.Host.StepFrame();
                AssertFits(language.Code, status.text!);
                game.Capture($"situation-form-{language.Code}-{state}");
            }
            AssertFits(language.Code, caption);
            // The caption and the counter share one row, so their first lines plus a gap of 12
            // must fit within the caption's width.
            Assert.True(caption.Layout.Lines[0].Width + counter.Layout.Lines[0].Width + 12 <= caption.Transform.Size.X,
                $"{language.Code}: '{caption.TextValue}' runs into the counter");
        }
    }

    /// <summary>
    /// Checks the height of the whole text and both edges of every line, since a line can stick out
    /// on the left as well as on the right. The half unit of tolerance keeps small measuring
    /// differences from failing the test.
    /// </summary>
    private static void AssertFits(string language, Text text)
    {
        var size = text.Transform.Size;
        Assert.True(text.Layout.Height <= size.Y + 0.5f, $"{language}: '{text.TextValue}' is {text.Layout.Height} high in {size.Y}");
        Assert.All(text.Layout.Lines, line => Assert.True(line.Left >= -0.5f && line.Left + line.Width <= size.X + 0.5f, $"{language}: '{text.TextValue}' is too wide"));
    }

    [Fact]
    public void A_full_situation_field_says_so_in_its_counter()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        OpenForm(game);
        game.RunUntil(() => game.Situations.sendButton!.Interactable, "the form gate");
        var counter = game.Situations.addSituationMenu!.Find("Card/SituationCount")!.GetComponent<Text>()!;
        game.Host.Click(game.Situations.situationField!.SceneObject);
        // Well below the limit, this gives the calm colour to compare with the full field.
        game.Host.Type(new string('y', 37));
        game.Host.StepFrame();
        Assert.Equal("37/300", counter.TextValue);
        Assert.Equal(Theme.MutedInk, counter.Color);

        // 37 + 280 = 317 characters are typed in total; the field stops at 300 and drops the last
        // 17.
        game.Host.Type(new string('z', 280));
        game.Host.StepFrame();
        Assert.Equal(300, game.Situations.situationField.Text.Length);
        Assert.Equal("300/300", counter.TextValue);
        // Reaching the limit changes the counter's colour, which tells the player why further
        // typing has no effect.
        Assert.Equal(Theme.Pink, counter.Color);
    }
}
