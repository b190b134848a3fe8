namespace Zanfaro.Engine.Platform;

/// <summary>Review prompts answered by the app's own dialog; with no dialog listening a request fails at once.</summary>
public sealed class InAppReviewFlow : IReviewFlow
{
    private readonly List<ReviewResult> results = new();

    public event Action<ReviewRequest>? Requested;

    public IReadOnlyList<ReviewResult> Results => results;

    public ReviewRequest RequestReview()
    {
        var request = new ReviewRequest(results.Add);
        if (Requested is { } show)
        {
            show(request);
        }
        else
        {
            request.Answer(new ReviewResult(ReviewOutcome.Failed));
        }
        return request;
    }
}
