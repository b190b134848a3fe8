using System.Text.Json.Nodes;
using Zanfaro.Server.App.Social.Upkeep;
using Zanfaro.Server.Database;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Feeds;

/// <summary>
/// "SharePostWithFriends": the caller's own post joins the friends' news of each of the caller's friends that does
/// not hold it yet, with their new-post counters, in one server transaction (the same step as the fan-out of a new
/// post, so the two never count a post twice). Acts only for the caller: "_userId" must be the caller and the
/// post's author.
/// </summary>
public sealed class SharePostWithFriendsFunction(SocialData data, RealtimeDatabase database, SocialOptions options, ILogger<SharePostWithFriendsFunction> logger) : ICallableFunction
{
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
        var shared = 0;
        var result = await database.RunUpkeepAsync(transaction => shared = FriendsFeedFanout.ShareWithFriends(transaction, caller, postId!), mark: null).ConfigureAwait(false);
        if (!result.Ok)
        {
            throw new InvalidOperationException($"The post could not be shared: {result.Status} {result.Error}");
        }
        logger.LogInformation("Post {Post} of {Caller} shared with {Count} friends", postId, caller, shared);
        return CallableOutcome.Success(new JsonObject { ["shared"] = shared });
    }
}
