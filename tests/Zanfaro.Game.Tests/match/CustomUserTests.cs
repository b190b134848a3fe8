/*
 * Pins the starting values of a new player profile, the single state that counts as verified, and
 * the independence of two profiles.
 */
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class CustomUserTests
{
    [Fact]
    public void A_new_profile_starts_as_a_guest_with_1500_coins_and_10_diamonds()
    {
        var user = new CustomUser();

        Assert.Equal(1500, user.money);
        Assert.Equal(10, user.diamonds);
        Assert.Equal(CustomUserDefaults.GuestEmail, user.userEmail);
        Assert.Contains('@', user.userEmail);
        Assert.Null(user.profileImage);
        Assert.Equal("", user.userName);
        // Compared as one array, so a failure shows all five counters together.
        Assert.Equal([0, 0, 0, 0, 0], new[] { user.rating, user.gamesPlayed, user.verifiedState, user.usersReviewed, user.gameTempRating });
    }

    /// <summary>
    /// Verification is an exact match with 1, not a test for non-zero: 2 and -1 are both
    /// unverified.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_verified_state_1_counts_as_verified(int state, bool verified) =>
        Assert.Equal(verified, new CustomUser { verifiedState = state }.IsVerified);

    [Fact]
    public void Two_profiles_do_not_share_state()
    {
        var first = new CustomUser();
        var second = new CustomUser();
        first.money -= 100;
        first.gameTempRating += 4;
        Assert.Equal(1500, second.money);
        Assert.Equal(0, second.gameTempRating);
    }
}
