/*
 * Follows the store review prompt from the request to the player's answer. The manager starts the
 * flow, a stepped frame brings up the rating dialog, and a click on one of its controls closes it
 * and produces the result. With no review service registered, the same request ends without a
 * dialog or a result.
 */
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class ReviewPromptTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A star control reports its own number, while Later counts as dismissed with 0 stars.
    /// </summary>
    [Theory]
    [InlineData("RatingDialog/Panel/Card/Star4", ReviewOutcome.Rated, 4)]
    [InlineData("RatingDialog/Panel/Card/Star1", ReviewOutcome.Rated, 1)]
    [InlineData("RatingDialog/Panel/Card/Later", ReviewOutcome.Dismissed, 0)]
    public void The_review_prompt_opens_the_rating_dialog_and_the_players_answer_ends_it(string control, ReviewOutcome outcome, int stars)
    {
        var reviews = AndroidReviewManager.Instance;
        reviews.ShowTheReview();
        game.Host.StepFrame();
        Assert.Contains(game.World.Log.Recent, e => e.Message == "_reviewManager.RequestReviewFlow()");
        Assert.True(game.Host.Find("RatingDialog/Panel").ActiveInHierarchy);

        game.Host.Click(control);
        Assert.False(game.Host.Find("RatingDialog/Panel").ActiveSelf);
        Assert.Equal(new ReviewResult(outcome, stars), Assert.Single(game.Reviews.Results));
        // The same answer must reach the service's record and the manager's last result.
        Assert.Equal(new ReviewResult(outcome, stars), reviews.LastResult);
    }

    [Fact]
    public void Without_a_review_service_the_prompt_ends_silently()
    {
        game.World.SetService<IReviewFlow>(null!);
        AndroidReviewManager.Instance.ShowTheReview();
        game.Host.StepFrame();
        Assert.Null(AndroidReviewManager.Instance.LastResult);
        // Inactive objects are searched too, so a dialog that was created but kept hidden would
        // also fail the test.
        Assert.Null(game.World.FindObjectOfType<RatingDialog>(includeInactive: true));
    }
}
