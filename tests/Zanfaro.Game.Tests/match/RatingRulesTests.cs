/*
 * Checks the rules for stars, emojis, finishing rewards and text cutting by calling them directly,
 * with no match scene or server. Each theory is a table whose rows include the limits and the
 * values just outside them.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class RatingRulesTests
{
    /// <summary>
    /// The name is matched with its case: "Champion" gives only 5, while "champion" falls to the 2
    /// to 4 that unlisted names such as "Slot" get.
    /// </summary>
    [Theory]
    [InlineData("Champion", new[] { 5 })]
    [InlineData("Legendary", new[] { 4 })]
    [InlineData("Epic", new[] { 3, 4 })]
    [InlineData("Element", new[] { 1 })]
    [InlineData("Common", new[] { 2, 3, 4 })]
    [InlineData("VeryRare", new[] { 2, 3, 4 })]
    [InlineData("Slot", new[] { 2, 3, 4 })]
    [InlineData("champion", new[] { 2, 3, 4 })]
    public void Bots_rate_the_local_card_by_the_slot_name(string slotName, int[] possible)
    {
        var random = new GameRandom(4);
        // Comparing the whole set means that each possible rating must turn up within 200 draws
        // and no other may.
        var seen = Enumerable.Range(0, 200).Select(_ => SlotRating.Draw(random, slotName)).ToHashSet();
        Assert.Equal(possible, seen.Order());
    }

    /// <summary>
    /// The coin matters only at 3 and 4 stars, where 1 moves the result one emoji further: 3 stars
    /// go from NotFunny to Laugh, 4 from Laugh to Bad. Stars outside 1 to 5 give None.
    /// </summary>
    [Theory]
    [InlineData(1, 0, EmojiKind.NotFunny)]
    [InlineData(1, 1, EmojiKind.NotFunny)]
    [InlineData(2, 0, EmojiKind.NotFunny)]
    [InlineData(2, 1, EmojiKind.NotFunny)]
    [InlineData(3, 0, EmojiKind.NotFunny)]
    [InlineData(3, 1, EmojiKind.Laugh)]
    [InlineData(4, 0, EmojiKind.Laugh)]
    [InlineData(4, 1, EmojiKind.Bad)]
    [InlineData(5, 0, EmojiKind.Bad)]
    [InlineData(5, 1, EmojiKind.Bad)]
    [InlineData(0, 1, EmojiKind.None)]
    [InlineData(6, 0, EmojiKind.None)]
    public void A_rating_shows_its_emoji(int stars, int coin, EmojiKind expected)
    {
        Assert.Equal(expected, EmojiChoice.For(stars, coin));
    }

    /// <summary>
    /// Places count from 0, so place 2 is the "Top 3"; from place 3 on, the reward is a loss of
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0, 300, "Congratulations, you are the winner +300 Coins!")]
    [InlineData(1, 100, "Congratulations, you are in the Top 2 +100 Coins!")]
    [InlineData(2, 30, "Congratulations, you are in the Top 3 +30 Coins!")]
    [InlineData(3, -100, "Unfortunately, you are not in the top of the winners -100 Coins!")]
    [InlineData(7, -100, "Unfortunately, you are not in the top of the winners -100 Coins!")]
    public void A_place_gives_its_coins_and_notice(int place, int coins, string notice)
    {
        var reward = FinishPlaceReward.ForPlace(place);
        Assert.Equal(coins, reward.Coins);
        Assert.Equal(notice, UiTexts.LoadDefault().Get(reward.NoticeId, InterfaceLanguages.English.Code));
    }

    /// <summary>
    /// A text no longer than the limit comes back whole, and a limit of 0 gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("1000", 3, "100")]
    [InlineData("2", 3, "2")]
    [InlineData("123", 3, "123")]
    [InlineData("", 3, "")]
    [InlineData("abcdef", 0, "")]
    public void TrimTo_keeps_at_most_the_first_characters(string text, int length, string expected)
    {
        Assert.Equal(expected, FinishGameUsersRanking.TrimTo(text, length));
    }
}
