/*
 * Plays turns at the match table in simulated time and checks when bots reveal cards, how seats
 * rate each other, when emojis show, and how profiles are dealt to seats and displayed. A test
 * that needs a scene builds its own MatchScene on the shared server, advances it with Step or
 * StepUntil, and reads state straight from the seats, the rating panel and the level. Tests of a
 * running game begin with ClickPlay and wait for the local turn; tests of a single seat only open
 * the in-game menu and deal profiles with GenerateUsers. The local seat is number 3 in the turn
 * order, followed by bots 2, 1 and 0.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

/// <summary>
/// xUnit creates one MatchServer for the class and hands it to a new instance for each test case,
/// so the server outlives a test while its scene is disposed with it.
/// </summary>
public sealed class SeatTests(MatchServer server) : IClassFixture<MatchServer>
{
    /// <summary>
    /// Slack added to upper time limits: a condition is looked at between frames, so a change can
    /// be seen up to one frame after it was due.
    /// </summary>
    private const float Frame = 0.02f;

    private MatchScene NewScene(int seed = 11) => new(server.Server, seed);

    /// <summary>
    /// The seeds vary the delay each bot draws, and the checks follow the drawn value. With
    /// randomSetTime at 2.2 the card must appear 2.199 to 2.221 seconds after the turn starts, and
    /// the turn must end 2.999 to 3.021 seconds after that.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_bot_shows_its_card_after_one_and_a_half_to_three_seconds_and_ends_its_turn_three_seconds_later(int seed)
    {
        using var scene = NewScene(seed);
        scene.ClickPlay();
        // the local turn runs out, so each bot's turn begins on a frame the test sees
        scene.WaitForLocalTurn();
        // The loop has to follow the table's order, because each pass picks up on the frame where
        // the previous turn ended.
        foreach (var seat in new[] { 2, 1, 0 })
        {
            var bot = scene.Bots[seat];
            // Eleven seconds outlast the local turn of ten, which the first bot has to wait for;
            // later bots take over as soon as the one before ends.
            scene.StepUntil(() => bot.userStarted, 11, "the bot's turn");
            var start = scene.World.Time.Time;
            // Read at the very start of the turn, so a card that was already face up from the
            // beginning would fail here and not pass as an instant reveal.
            Assert.False(bot.selectedCard!.SceneObject.ActiveSelf);
            Assert.Same(bot, scene.Rating.user);
            Assert.True(scene.Rating.parentObj2!.ActiveSelf);
            Assert.InRange(bot.randomSetTime, 1.5f, 3f);

            scene.StepUntil(() => bot.selectedCard.SceneObject.ActiveSelf, 4, "the reveal");
            var reveal = scene.World.Time.Time;
            Assert.InRange(reveal - start, bot.randomSetTime - 0.001, bot.randomSetTime + Frame + 0.001);

            scene.StepUntil(() => !bot.userStarted, 4, "the turn end");
            Assert.InRange(scene.World.Time.Time - reveal, 3 - 0.001, 3 + Frame + 0.001);
            Assert.True(bot.nextRoundReady);
            // the turn passes at once: the panel now rates the next bot, or closes after the last
            Assert.Same(seat == 0 ? null : scene.Bots[seat - 1], scene.Rating.user);
            Assert.Equal(seat != 0, scene.Rating.parentObj2.ActiveSelf);
        }
    }

    /// <summary>
    /// Each star level allows one or two kinds of emoji. Sixteen reactions are enough for both
    /// kinds to turn up: with even odds, one of two would stay unseen about once in 32768 runs.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { EmojiKind.NotFunny })]
    [InlineData(2, new[] { EmojiKind.NotFunny })]
    [InlineData(3, new[] { EmojiKind.NotFunny, EmojiKind.Laugh })]
    [InlineData(4, new[] { EmojiKind.Laugh, EmojiKind.Bad })]
    [InlineData(5, new[] { EmojiKind.Bad })]
    public void An_emoji_shows_one_to_two_seconds_after_a_rating_and_hides_two_seconds_later(int stars, EmojiKind[] possible)
    {
        using var scene = NewScene();
        // Opens the table and fills the seats without pressing play, so the test itself asks for
        // each reaction.
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        scene.Seats.GenerateUsers(true);
        var bot = scene.Bots[0];
        var seen = new HashSet<EmojiKind>();
        for (var reaction = 0; reaction < 16; reaction++)
        {
            var start = scene.World.Time.Time;
            bot.ShowEmojiAnim(stars);
            scene.StepUntil(() => Shown(bot).Count > 0, 3, "an emoji");
            var shownAt = scene.World.Time.Time;
            Assert.InRange(shownAt - start, 1 - 0.001, 2 + Frame + 0.001);
            var kinds = Shown(bot);
            Assert.Single(kinds);
            seen.Add(kinds[0]);
            // Waiting for the emoji to hide before the next pass keeps reactions from overlapping,
            // which would spoil both the timing and the single-kind check.
            scene.StepUntil(() => Shown(bot).Count == 0, 3, "the emoji hiding");
            Assert.InRange(scene.World.Time.Time - shownAt, 2 - 0.001, 2 + Frame + 0.001);
        }
        // Comparing the full sets fails in both directions: on a kind that should not appear for
        // this level, and on a permitted kind that never appeared.
        Assert.Equal(possible.Order(), seen.Order());
    }

    [Fact]
    public void A_rating_of_no_known_level_shows_no_emoji()
    {
        using var scene = NewScene();
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        scene.Seats.GenerateUsers(true);
        scene.Bots[1].ShowEmojiAnim(0);
        scene.Step(4);
        Assert.Empty(Shown(scene.Bots[1]));
    }

    /// <summary>
    /// The slot's object name carries the rarity from the laid card to the bots' ratings. As the
    /// three bots agree, the gain in stars divided by three is the rating of one: a gain of 9 means
    /// 3 stars each.
    /// </summary>
    [Theory]
    [InlineData(RarityType.Champion, new[] { 5 })]
    [InlineData(RarityType.Legendary, new[] { 4 })]
    [InlineData(RarityType.Epic, new[] { 3, 4 })]
    [InlineData(RarityType.Common, new[] { 2, 3, 4 })]
    [InlineData(RarityType.Rare, new[] { 2, 3, 4 })]
    public void Laying_a_card_renames_the_slot_after_its_rarity_and_every_bot_rates_it_by_that_name(RarityType rarity, int[] possible)
    {
        using var scene = NewScene();
        scene.ClickPlay();
        var local = scene.Local.playerData!;
        // The local seat holds the very profile object of the player, not a copy, so ratings given
        // at the table are visible through either reference.
        Assert.Same(scene.Profile.userData, local);
        var seen = new HashSet<int>();
        for (var round = 1; round <= 3; round++)
        {
            scene.WaitForLocalTurn();
            // the shipped deck holds few cards of the rarer kinds: deal again, as a game start does, until one is in hand
            for (var deal = 0; deal < 500 && !scene.CardsInHand.Any(c => Rarity(c) == rarity); deal++)
            {
                // The loop looks at the hand before dealing, so a hand that already holds the
                // wanted rarity is left alone.
                scene.Hand.GenerateYourCards();
            }
            // the hand's layout places the dealt cards on the next frame
            scene.Host.StepFrame();
            // First throws when 500 deals brought no such card, so the test stops here and does
            // not lay a card of another rarity.
            var card = scene.CardsInHand.First(c => Rarity(c) == rarity);
            // Both totals keep growing over the three rounds, so the values from before the card
            // is laid are needed to isolate this round's ratings.
            var (reviews, stars) = (local.usersReviewed, local.gameTempRating);
            scene.LayCard(card);
            Assert.Equal(rarity.ToString(), scene.Slot.SceneObject.Name);
            Assert.Equal(reviews + 3, local.usersReviewed);
            // the three bots give the same rating
            Assert.Equal(0, (local.gameTempRating - stars) % 3);
            seen.Add((local.gameTempRating - stars) / 3);
            scene.PlayBotTurns(0);
            // Only the first two rounds lead to judging, where a pick is needed to go on; after
            // the third the game is over.
            if (round < 3)
            {
                scene.WaitForJudging();
                scene.PickBest(0);
            }
        }
        // Three rounds cannot be relied on to show every rating of a rarity that allows several,
        // so the seen ones need only lie within the permitted set. A rarity with one rating must
        // match exactly.
        Assert.Subset(possible.ToHashSet(), seen);
        if (possible.Length == 1)
        {
            Assert.Equal(possible, seen);
        }
    }

    [Fact]
    public void A_local_turn_without_a_card_ends_after_ten_seconds_with_three_ratings_by_the_slot_name()
    {
        using var scene = NewScene();
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        // With no card laid the slot still has its default name, and the bots rate that name when
        // the time runs out.
        Assert.Equal(SlotRating.ElementSlotName, scene.Slot.SceneObject.Name);
        var start = scene.World.Time.Time;
        scene.StepUntil(() => !scene.Hand.myTurn, 11, "the turn running out");
        Assert.InRange(scene.World.Time.Time - start, 10 - 0.001, 10 + Frame + 0.001);
        var local = scene.Local.playerData!;
        Assert.Equal(3, local.usersReviewed);
        Assert.Equal(3, local.gameTempRating);
        // no card, but the round keeps its place among the laid cards
        Assert.Equal([null], scene.Local.selectedCards);
        Assert.True(scene.Local.nextRoundReady);
        // The list already includes the seat whose turn has just begun: 3 for the local seat, then
        // 2 for the bot now playing.
        Assert.Equal([3, 2], scene.Level.playerMoved);
        Assert.True(scene.Bots[2].userStarted);
        Assert.Equal(scene.Hand.showSprites, scene.CardsInHand.Count);
    }

    [Fact]
    public void The_local_seat_is_ready_for_the_next_round_ten_seconds_after_its_turn_began_even_when_it_laid_early()
    {
        using var scene = NewScene();
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var start = scene.World.Time.Time;
        scene.Step(2);
        scene.LayCard(scene.CardsInHand[1]);
        // Laying a card ends the turn at once, but readiness for the next round stays tied to the
        // ten-second timer started with the turn. Laid at 2 seconds, the seat becomes ready about
        // 8 seconds later.
        Assert.False(scene.Local.userStarted);
        Assert.False(scene.Local.nextRoundReady);
        scene.StepUntil(() => scene.Local.nextRoundReady, 10, "the local seat's timer");
        Assert.InRange(scene.World.Time.Time - start, 10 - 0.001, 10 + Frame + 0.001);
        // the timer after a laid card passes no second turn
        Assert.Equal(3, scene.Local.playerData!.usersReviewed);
    }

    [Fact]
    public void A_bot_whose_card_gets_no_stars_still_counts_the_review()
    {
        using var scene = NewScene();
        scene.ClickPlay();
        scene.PlayRound(layCard: true, stars: 0);
        foreach (var bot in scene.Bots)
        {
            Assert.Equal(3, bot.playerData!.usersReviewed);
            // The two other bots give 2 to 4 stars each and the player adds none, hence 4 to 8
            // from three reviews.
            Assert.InRange(bot.playerData.gameTempRating, 4, 8);
        }
    }

    [Fact]
    public void The_last_star_choice_counts_once_when_the_bot_turn_ends()
    {
        using var scene = NewScene();
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        scene.LayCard(scene.CardsInHand[0]);
        var bot = scene.Bots[2];
        scene.WaitForReveal(bot);
        // Choosing n stars lights the object at index n - 1. The second choice replaces the first,
        // so index 4 goes dark when index 0 lights up.
        scene.GiveStars(5);
        Assert.True(scene.Rating.starsRating[4].ActiveSelf);
        scene.GiveStars(1);
        Assert.True(scene.Rating.starsRating[0].ActiveSelf);
        Assert.False(scene.Rating.starsRating[4].ActiveSelf);
        scene.StepUntil(() => !bot.userStarted, 4, "the turn end");
        // one review from the player (1 star) and two from the bots (2 to 4 each)
        Assert.Equal(3, bot.playerData!.usersReviewed);
        Assert.InRange(bot.playerData.gameTempRating, 5, 9);
    }

    [Fact]
    public void Seats_are_filled_from_the_pool_and_a_verified_profile_loses_its_badge_once_dealt_again()
    {
        using var scene = NewScene();
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        var pool = scene.Seats.users;
        // The pool must be larger than the table, or no profile would be left over for the check
        // that unseated ones keep their numbers.
        Assert.True(pool.Length > scene.Bots.Length);
        foreach (var profile in pool)
        {
            // Values other than zero make a reset visible: a profile that was dealt shows 0 and 0
            // afterwards, one that was not still shows 4 and 9.
            profile.verifiedState = 1;
            profile.usersReviewed = 4;
            profile.gameTempRating = 9;
        }
        scene.Seats.GenerateUsers(true);
        var first = scene.Bots.Select(b => b.playerData!).ToList();
        // Holds only when no profile sits in two seats of the same deal.
        Assert.Equal(scene.Bots.Length, first.Distinct().Count());
        Assert.Subset(pool.ToHashSet(), first.ToHashSet());
        Assert.All(scene.Bots, b => Assert.True(b.verifiedCheck!.ActiveSelf));
        Assert.All(first, p => Assert.Equal((0, 0), (p.usersReviewed, p.gameTempRating)));
        Assert.All(pool.Except(first), p => Assert.Equal((4, 9), (p.usersReviewed, p.gameTempRating)));
        Assert.All(scene.Bots, b => Assert.Equal(b.playerData!.userName, b.userName!.TextValue));

        // each profile seated before loses its badge; a seat shows the badge of the profile it now holds
        var seenBadge = new HashSet<bool>();
        // Badges disappear as profiles are seated and dealt again, so over six more deals some
        // seat should receive a profile that has already lost its own.
        for (var deal = 0; deal < 6; deal++)
        {
            // Taken before the new deal, because it is the profiles seated until now that lose the
            // badge, even if one of them is drawn again.
            var seated = scene.Bots.Select(b => b.playerData!).ToList();
            scene.Seats.GenerateUsers(true);
            Assert.All(seated, p => Assert.Equal(0, p.verifiedState));
            foreach (var bot in scene.Bots)
            {
                Assert.Equal(bot.playerData!.verifiedState == 1, bot.verifiedCheck!.ActiveSelf);
                seenBadge.Add(bot.verifiedCheck.ActiveSelf);
            }
        }
        Assert.Contains(false, seenBadge);
        Assert.All(first, p => Assert.Equal(0, p.verifiedState));
    }

    /// <summary>
    /// Valid indexes are 0 to 2. The number 3 stands for the local seat in the turn order but finds
    /// no bot here, and a negative index gives null as well.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void A_bot_seat_is_found_by_its_index_only_inside_the_table(int index, bool found)
    {
        using var scene = NewScene();
        Assert.Equal(found, scene.Seats.UIPlayerByIndex(index) is not null);
    }

    [Fact]
    public void A_seat_that_cannot_be_filled_passes_its_turn_and_the_round_still_ends()
    {
        using var scene = NewScene();
        // a pool smaller than the table: two profiles for three seats
        scene.Seats.users = scene.Seats.users.Take(2).ToArray();
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        Assert.False(scene.Bots[2].SceneObject.ActiveSelf);
        scene.LayCard(scene.CardsInHand[0]);
        scene.StepUntil(() => scene.Bots[1].userStarted, 2, "bot 1 taking the empty seat's turn");
        // The empty seat 2 is still entered in the turn order before bot 1 takes over, so the
        // round counts the same number of turns as at a full table.
        Assert.Equal([3, 2, 1], scene.Level.playerMoved);
        scene.WaitForJudging();
    }

    [Fact]
    public void A_seat_opens_the_profile_panel_with_its_profile_and_up_to_three_stars()
    {
        using var scene = NewScene();
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var bot = scene.Bots[1];
        scene.Host.Click(bot.openProfileBtn!.SceneObject);
        var panel = UserProfileGenerate.Instance!;
        Assert.True(panel.SceneObject.ActiveSelf);
        var profile = bot.playerData!;
        Assert.Same(profile, panel.profile);
        Assert.Equal("Games Played  -  " + profile.gamesPlayed, panel.gamesPlayedText!.TextValue);
        Assert.Equal("Ranking       -       " + profile.rating, panel.rankingText!.TextValue);
        var counts = new HashSet<int> { panel.starsCount };
        // Each opening draws the star count anew. With four equally likely values, 41 samples
        // would miss one in fewer than one run in ten thousand.
        for (var i = 0; i < 40; i++)
        {
            bot.OpenProfile();
            counts.Add(panel.starsCount);
        }
        Assert.Equal([0, 1, 2, 3], counts.Order());
    }

    [Fact]
    public void A_profile_row_writes_the_name_and_the_rating_with_a_star()
    {
        // the row needs no game: a bare world will do
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HeadlessHostOptions());
        var row = new SceneObject("Row").AddComponent(new UIPlayer { text = new SceneObject("Text").AddComponent<Engine.UI.Text>() });
        row.SetPlayer(new CustomUser { userName = "Ana", rating = 42 });
        Assert.Equal("Ana   -   ★42", row.text!.TextValue);
    }

    [Fact]
    public void The_best_meme_control_of_a_row_resets_the_reviews_and_adds_one_to_the_rating()
    {
        using var scene = NewScene();
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        scene.Seats.GenerateUsers(true);
        // The row is tied to its seat by userId, so the row with id 2 must change the profile held
        // by Bots[2].
        var cell = scene.Finish.cells.Last(c => c.userId == 2);
        var profile = scene.Bots[2].playerData!;
        (profile.usersReviewed, profile.rating) = (6, 40);
        cell.SetBestMeme();
        Assert.Equal((0, 41), (profile.usersReviewed, profile.rating));
    }

    private static RarityType Rarity(SceneObject card) => card.GetComponent<MemeCardData>()!.raityType;

    /// <summary>
    /// Reads the three emoji objects of a seat and returns the active ones in a fixed order; an
    /// empty list means nothing is showing, and more than one entry means emojis overlap.
    /// </summary>
    private static List<EmojiKind> Shown(UserData seat)
    {
        var kinds = new List<EmojiKind>();
        if (seat.notFunny!.ActiveSelf)
        {
            kinds.Add(EmojiKind.NotFunny);
        }
        if (seat.laughEmoji!.ActiveSelf)
        {
            kinds.Add(EmojiKind.Laugh);
        }
        if (seat.badEmoji!.ActiveSelf)
        {
            kinds.Add(EmojiKind.Bad);
        }
        return kinds;
    }
}
