using System.Text.Json.Nodes;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Feeds;

/// <summary>
/// "SharePostWithFriends": the caller's own post joins the friends' news of each of the caller's friends
/// (<c>FriendsPosts/&lt;friend&gt;/List/&lt;postId&gt;</c>, with its counter raised in the same commit), in batches.
/// Acts only for the caller: "_userId" must be the caller and the post's author.
/// </summary>
public sealed class SharePostWithFriendsFunction(SocialData data, SocialOptions options, ILogger<SharePostWithFriendsFunction> logger) : ICallableFunction
{
    private const int BatchSize = 200;

    // one share at a time, so two calls for one post cannot both count it
    private readonly SemaphoreSlim sharing = new(1, 1);

    public string Name => "SharePostWithFriends";

    public async Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken)
    {
        if (SocialCall.RefuseCaller(request, options) is { } refused)
        {
            return refused;
        }
        var caller = SocialCall.Caller(request).Uid;
        var userId = SocialCall.Text(request, "_userId");
        var postId = SocialCall.Text(request, "_postId");
        if (userId is null || !SocialCall.IsKey(postId))
        {
            return CallableOutcome.Failure(FunctionErrorCode.InvalidArgument, "\"_userId\" and \"_postId\" must name a user and a post.");
        }
        if (userId != caller)
        {
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "A post is shared only by its author, for themself.");
        }
        var owner = await data.TextAsync($"{SocialPaths.AllPosts}/{postId}/OwnerID", cancellationToken).ConfigureAwait(false);
        if (owner is null)
        {
            return CallableOutcome.Failure(FunctionErrorCode.NotFound, "There is no such post.");
        }
        if (owner != caller)
        {
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "A post is shared only by its author, for themself.");
        }
        var friends = await data.KeysAsync($"{SocialPaths.UserFriends}/{caller}/{SocialPaths.List}", cancellationToken).ConfigureAwait(false);
        var shared = 0;
        await sharing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            foreach (var batch in friends.Chunk(BatchSize))
            {
                var update = new JsonObject();
                foreach (var friend in batch)
                {
                    var feed = $"{SocialPaths.FriendsPosts}/{friend}";
                    if (await data.ExistsAsync($"{feed}/{SocialPaths.List}/{postId}", cancellationToken).ConfigureAwait(false))
                    {
                        continue;
                    }
                    update[$"{feed}/{SocialPaths.List}/{postId}"] = 0;
                    update[$"{feed}/{SocialPaths.Count}"] = new JsonObject { [".sv"] = new JsonObject { ["increment"] = 1 } };
                    shared++;
                }
                await data.UpdateAsync(update, cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            sharing.Release();
        }
        logger.LogInformation("Post {Post} of {Caller} shared with {Count} friends", postId, caller, shared);
        return CallableOutcome.Success(new JsonObject { ["shared"] = shared });
    }
}
