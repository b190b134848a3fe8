using System.Text.Json.Nodes;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Messaging;

namespace Zanfaro.Server.App.Social.Push;

/// <summary>
/// "SendFCM": a notification with a title and body to every device registered under <c>DeviceTokens/&lt;_userId&gt;</c>.
/// Only to a player the caller stands in a relation to, titled with the caller's own name (or "Unknown") or the name
/// of a group both are in, within length limits and rates per caller and receiver. Tokens the push service no longer knows are
/// removed. The text of a push is never logged.
/// </summary>
public sealed class SendFcmFunction(
    SocialData data, SenderRelation relation, IMessageSender sender, SocialOptions options, TimeProvider time, ILogger<SendFcmFunction> logger) : ICallableFunction
{
    /// <summary>The title the app uses when it could not read the sender's name.</summary>
    public const string UnknownSender = "Unknown";

    private readonly CallerRateLimit perCaller = new(options.Push.PerCallerPerMinute, time);
    private readonly CallerRateLimit perPair = new(options.Push.PerReceiverPerMinute, time);

    public string Name => "SendFCM";

    public async Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken)
    {
        if (SocialCall.RefuseCaller(request, options) is { } refused)
        {
            return refused;
        }
        var caller = SocialCall.Caller(request).Uid;
        var receiver = SocialCall.Text(request, "_userId");
        var title = SocialCall.Text(request, "_title");
        var body = SocialCall.Text(request, "_body");
        if (!SocialCall.IsUserId(receiver) || title is null || body is null)
        {
            return CallableOutcome.Failure(FunctionErrorCode.InvalidArgument, "\"_userId\", \"_title\" and \"_body\" must be texts naming a user, a title and a body.");
        }
        if (title.Length > options.Push.MaxTitleLength || body.Length > options.Push.MaxBodyLength)
        {
            return CallableOutcome.Failure(FunctionErrorCode.InvalidArgument, $"A title holds at most {options.Push.MaxTitleLength} characters and a body {options.Push.MaxBodyLength}.");
        }
        if (!perPair.TryTake(caller + "/" + receiver) || !perCaller.TryTake(caller))
        {
            return CallableOutcome.Failure(FunctionErrorCode.ResourceExhausted, "Too many notifications; try again in a minute.");
        }
        var standing = await relation.OfAsync(caller, receiver!, cancellationToken).ConfigureAwait(false);
        if (!standing.Related)
        {
            logger.LogWarning("Push from {Caller} to {Receiver} refused: no relation", caller, receiver);
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "You can notify only friends, players you asked or wrote to, and members of your groups.");
        }
        var ownName = await data.TextAsync($"{SocialPaths.Users}/{caller}/{SocialPaths.FullName}", cancellationToken).ConfigureAwait(false);
        if (title != UnknownSender && title != ownName && !standing.SharedGroupNames.Contains(title))
        {
            logger.LogWarning("Push from {Caller} to {Receiver} refused: the title names someone else", caller, receiver);
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "The title must be your own name or the name of a group you share.");
        }
        var delivered = 0;
        var gone = new JsonObject();
        foreach (var token in await data.KeysAsync($"{SocialPaths.DeviceTokens}/{receiver}", cancellationToken).ConfigureAwait(false))
        {
            if (sender.SendToToken(token, new PushMessage(title, body)))
            {
                delivered++;
            }
            else
            {
                gone[$"{SocialPaths.DeviceTokens}/{receiver}/{token}"] = null;
            }
        }
        await data.UpdateAsync(gone, cancellationToken).ConfigureAwait(false);
        logger.LogInformation("Push from {Caller} to {Receiver} queued for {Devices} devices ({Removed} unknown tokens removed)", caller, receiver, delivered, gone.Count);
        return CallableOutcome.Success(new JsonObject { ["delivered"] = delivered });
    }
}
