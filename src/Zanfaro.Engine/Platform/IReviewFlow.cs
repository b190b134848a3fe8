namespace Zanfaro.Engine.Platform;

/// <summary>The store-review prompt: the flow creates a request, the UI answers it with its in-app rating dialog.</summary>
public interface IReviewFlow
{
    /// <summary>Raised for each new request; the handler shows the dialog.</summary>
    event Action<ReviewRequest>? Requested;

    /// <summary>Every answer so far, oldest first.</summary>
    IReadOnlyList<ReviewResult> Results { get; }

    ReviewRequest RequestReview();
}
