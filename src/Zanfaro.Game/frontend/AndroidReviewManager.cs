using System.Collections;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Common;

namespace Zanfaro.Game.Frontend;

/// <summary>Runs the store's in-app review flow; on the desktop it is answered by the app's rating dialog.</summary>
public sealed class AndroidReviewManager : Singleton<AndroidReviewManager>
{
    /// <summary>The dialog that answers prompts; built on first use when the scene has none.</summary>
    public RatingDialog? ratingDialog;

    public ReviewResult? LastResult { get; private set; }

    public void ShowTheReview()
    {
        NLog.Log("_reviewManager.RequestReviewFlow()");
        StartCoroutine(RequestReviewFlow());
    }

    private IEnumerator RequestReviewFlow()
    {
        if (World.GetService<IReviewFlow>() is not { } flow)
        {
            yield break;
        }
        if (ratingDialog is not { IsDestroyed: false })
        {
            ratingDialog = World.FindObjectOfType<RatingDialog>(includeInactive: true) ?? RatingDialog.Build(null);
        }
        ReviewRequest request;
        try
        {
            request = flow.RequestReview();
        }
        catch (InvalidOperationException)
        {
            yield break;
        }
        yield return new WaitUntil(() => request.IsAnswered);
        if (request.Completion.IsCompletedSuccessfully)
        {
            LastResult = request.Completion.Result;
        }
    }
}
