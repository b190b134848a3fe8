/*
 * Checks how InAppReviewFlow passes a request to a listening dialog and collects the answer.
 * RequestReview raises Requested before it returns, and Answer then completes the request and adds
 * the result to the flow's Results.
 */
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Tests.Platform;

public sealed class ReviewFlowTests
{
    [Fact]
    public async Task The_dialog_answers_the_request_once_and_the_answer_is_recorded()
    {
        var flow = new InAppReviewFlow();
        ReviewRequest? shown = null;
        flow.Requested += request => shown = request;

        var request = flow.RequestReview();

        Assert.Same(request, shown);
        Assert.False(request.IsAnswered);
        Assert.True(request.Answer(ReviewResult.Rated(4)));
        // The second answer is turned down with false, and the checks below show that the four
        // stars stand and were recorded once.
        Assert.False(request.Answer(new ReviewResult(ReviewOutcome.Dismissed)));
        Assert.Equal(ReviewResult.Rated(4), await request.Completion);
        Assert.Equal([ReviewResult.Rated(4)], flow.Results);

        flow.RequestReview().Answer(new ReviewResult(ReviewOutcome.Dismissed));
        Assert.Equal([ReviewOutcome.Rated, ReviewOutcome.Dismissed], flow.Results.Select(r => r.Outcome));
    }

    [Fact]
    public async Task Without_a_dialog_the_request_fails_at_once()
    {
        // With no handler on Requested nobody could ever answer, so the request comes back already
        // failed, and that is recorded too.
        var flow = new InAppReviewFlow();

        var request = flow.RequestReview();

        Assert.True(request.IsAnswered);
        Assert.Equal(ReviewOutcome.Failed, (await request.Completion).Outcome);
        Assert.Single(flow.Results);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void Stars_outside_one_to_five_are_refused(int stars)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ReviewResult.Rated(stars));
    }
}
