/*
 * Runs the strip that picks a round's situation card and checks its animation, its choice and the
 * translation of the chosen text. StripScene prepares a table with six cards and a scripted
 * translator, and Settle plays one selection to its end, after which the tests read the selected
 * card and the recorded requests. The tests on shipped translations and on short strips build
 * their own scene without that translator.
 */
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class SituationStripTests(MatchServer server) : IClassFixture<MatchServer>
{
    /// <summary>
    /// Filled by StripScene, so a test must call that first; the tests that build their own scene
    /// leave it null.
    /// </summary>
    private ScriptedTranslator translator = null!;

    /// <summary>
    /// Installs the translator before any card exists, adds situations 1 to 6 and runs a frame so
    /// that they are laid out. The caller owns the scene and disposes it.
    /// </summary>
    private MatchScene StripScene()
    {
        var scene = new MatchScene(server.Server);
        translator = scene.UseScriptedTranslator();
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        for (var i = 1; i <= 6; i++)
        {
            scene.Level.SituationInstantiate(i);
        }
        scene.Host.StepFrame();
        return scene;
    }

    /// <summary>Starts one round's selection and runs frames until it settles; returns the seconds it took.</summary>
    private static double Settle(MatchScene scene)
    {
        var settled = false;
        // A test may settle the same strip several times, and the step count must begin at zero
        // for each selection to come out at six.
        scene.Strip.playedAnims = 0;
        scene.Strip.situationId = 0;
        var start = scene.World.Time.Time;
        scene.Strip.StartSelectAnimation(() => settled = true);
        scene.StepUntil(() => settled, 10, "the strip settling");
        return scene.World.Time.Time - start;
    }

    [Fact]
    public void Six_steps_of_half_a_second_settle_on_the_card_drawn_first_and_never_twice_on_the_same_position()
    {
        using var scene = StripScene();
        var chosen = new List<int>();
        for (var round = 0; round < 12; round++)
        {
            var seconds = Settle(scene);
            // Six steps of 0.5 seconds make 3 seconds; the selection must take between 2.999 and
            // 3.1.
            Assert.InRange(seconds, 6 * 0.5 - 0.001, 6 * 0.5 + 0.1);
            Assert.Equal(6, scene.Strip.playedAnims);
            var index = scene.Strip.randomSituationId;
            Assert.Same(scene.Strip.situations[index], scene.Strip.selectedCard);
            Assert.Equal([scene.Strip.selectedCard], scene.Strip.situations.Where(s => s.ActiveSelf));
            Assert.True(scene.Strip.cardsOnTable!.ActiveSelf);
            Assert.True(scene.Strip.horizontalLayoutGroup!.Enabled);
            chosen.Add(index);
        }
        // The choice may not repeat from one round to the next, though it may return after another
        // card.
        for (var i = 1; i < chosen.Count; i++)
        {
            Assert.NotEqual(chosen[i - 1], chosen[i]);
        }
        // Alternating between two cards would satisfy the loop above, so at least three different
        // positions are required.
        Assert.True(chosen.Distinct().Count() >= 3);
    }

    [Fact]
    public void During_a_step_the_layout_is_off_the_table_cards_are_hidden_and_the_card_moves_left()
    {
        using var scene = StripScene();
        var home = scene.Strip.Transform.Position;
        scene.Strip.StartSelectAnimation(() => { });
        // 0.3 seconds falls inside the first half-second step, while the first card is still on
        // its way.
        scene.Step(0.3f);
        Assert.False(scene.Strip.horizontalLayoutGroup!.Enabled);
        Assert.False(scene.Strip.cardsOnTable!.ActiveSelf);
        var moving = scene.Strip.situations[0].Transform.Position;
        Assert.True(moving.X < home.X - 50);
        Assert.Equal(home.Y, moving.Y, 2);
        Assert.True(scene.Strip.situations[0].GetComponent<SituationCardUI>()!.loadingText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_chosen_text_is_translated_into_the_interface_language_and_its_countdown_runs()
    {
        using var scene = StripScene();
        Settle(scene);
        var card = scene.Strip.SelectedSituation!;
        var original = card.situationData!.situationText;
        // Exactly one request is expected, for the chosen card only and not for the cards that
        // passed by during the animation.
        Assert.Equal([(original, "auto", "en")], translator.Requests);
        Assert.Equal("[en] " + original, card.textValue!.TextValue);
        Assert.True(card.textValue.SceneObject.ActiveSelf);
        Assert.False(card.loadingText!.SceneObject.ActiveSelf);
        Assert.True(card.waitSlider!.SceneObject.ActiveSelf);
        var value = card.waitSlider.Value;
        scene.Step(10);
        // The slider loses 0.5 in ten seconds, or 0.05 a second. The comparison to one decimal
        // absorbs the time of single frames.
        Assert.Equal(value - 0.5f, card.waitSlider.Value, 1);
        scene.Step(15);
        Assert.Equal(0f, card.waitSlider.Value, 3);
    }

    [Theory]
    [InlineData("es")]
    [InlineData("ja")]
    public void In_a_played_round_the_chosen_situation_reads_in_the_interface_language_of_the_shipped_translations(string language)
    {
        using var scene = new MatchScene(server.Server, language: language);
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var card = scene.Strip.SelectedSituation!;
        var situation = card.situationData!;
        var translated = scene.Level.situationTranslations!.Text(situation.id, language);
        Assert.False(string.IsNullOrWhiteSpace(translated));
        // If the shipped text equalled the source text, the next check would pass even for a card
        // that was never translated.
        Assert.NotEqual(situation.situationText, translated);
        Assert.Equal(translated, card.textValue!.TextValue);
        Assert.False(scene.Level.IsTranslating);
    }

    /// <summary>
    /// Each failure costs one more request, so two failures make three requests, the last of which
    /// succeeds within the limit of three.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void A_failed_translation_is_asked_again_from_auto_a_few_times(int failures, int requests)
    {
        using var scene = StripScene();
        translator.FailuresToCome = failures;
        Settle(scene);
        scene.Step(5);
        var card = scene.Strip.SelectedSituation!;
        Assert.Equal(requests, translator.Requests.Count);
        Assert.All(translator.Requests, r => Assert.Equal(("auto", "en"), (r.From, r.To)));
        Assert.Equal("[en] " + card.situationData!.situationText, card.textValue!.TextValue);
        Assert.False(scene.Level.IsTranslating);
    }

    [Fact]
    public void A_translation_that_keeps_failing_stops_after_three_attempts_and_the_card_keeps_its_text()
    {
        using var scene = StripScene();
        // Far more failures than attempts, so only the limit on attempts can end the retries.
        translator.FailuresToCome = 100;
        Settle(scene);
        scene.Step(30);
        var card = scene.Strip.SelectedSituation!;
        Assert.Equal(3, translator.Requests.Count);
        Assert.Equal(card.situationData!.situationText, card.textValue!.TextValue);
        Assert.Contains(scene.World.Log.Recent, e => e.Message.Contains("service unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_translation_that_arrives_for_a_removed_card_writes_nowhere()
    {
        using var scene = StripScene();
        var text = scene.Strip.situations[0].GetComponent<SituationCardUI>()!.textValue!;
        var shown = text.TextValue;
        // The text component is fetched before its card is destroyed, and the frame that follows
        // lets the removal take effect before the translation begins.
        scene.Strip.situations[0].Destroy();
        scene.Host.StepFrame();
        scene.Level.StartTranslating(shown, text, "auto", "de");
        scene.Step(0.1f);
        // The request does go out; it is its answer that must not reach the text of the removed
        // card.
        Assert.Single(translator.Requests);
        Assert.Equal(shown, text.TextValue);
    }

    /// <summary>
    /// With one card the rule against repeating a position cannot be met, so the second selection
    /// shows that the strip does not wait forever for another. With none, nothing is selected.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_strip_with_fewer_than_two_cards_still_settles(int cards)
    {
        using var scene = new MatchScene(server.Server);
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        for (var i = 1; i <= cards; i++)
        {
            scene.Level.SituationInstantiate(i);
        }
        scene.Host.StepFrame();
        Settle(scene);
        Settle(scene);
        Assert.Equal(cards == 0 ? null : scene.Strip.situations[0], scene.Strip.selectedCard);
    }
}
