namespace Zanfaro.Engine.Platform;

/// <summary>One review prompt: the UI shows its rating dialog and answers once; the first answer counts.</summary>
public sealed class ReviewRequest
{
    private readonly TaskCompletionSource<ReviewResult> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<ReviewResult> record;

    internal ReviewRequest(Action<ReviewResult> record)
    {
        this.record = record;
    }

    public Task<ReviewResult> Completion => completion.Task;

    public bool IsAnswered => completion.Task.IsCompleted;

    /// <summary>Ends the prompt; false when it was answered before.</summary>
    public bool Answer(ReviewResult result)
    {
        if (!completion.TrySetResult(result))
        {
            return false;
        }
        record(result);
        return true;
    }
}
