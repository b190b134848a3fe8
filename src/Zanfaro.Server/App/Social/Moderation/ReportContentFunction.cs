using System.Text.Json.Nodes;
using Zanfaro.Server.App.Social.Push;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Moderation;

/// <summary>
/// "ReportContent": a player reports a message, comment, post or player into the moderation queue. The reporter is
/// always the caller ("_reporterId", when given, must be the caller); "_kind" is message, comment, post or user;
/// "_where" names the chat or post a message or comment sits in; "_item" the message, comment, post or user;
/// "_reason" is an optional text of at most 500 characters. Only what the caller may read can be reported, and it
/// must exist; the report keeps a copy of its text, so removing the content later leaves the evidence.
/// </summary>
public sealed class ReportContentFunction(SocialData data, TimeProvider time, ILogger<ReportContentFunction> logger) : ICallableFunction
{
    /// <summary>Reports one player may file in each minute.</summary>
    public const int PerCallerPerMinute = 20;

    private readonly CallerRateLimit perCaller = new(PerCallerPerMinute, time);

    public string Name => "ReportContent";

    public async Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken)
    {
        // reporting abuse is open to every signed-in player, confirmed address or not
        if (request.Auth is null)
        {
            return CallableOutcome.Failure(FunctionErrorCode.Unauthenticated, "Sign in first.");
        }
        var caller = request.Auth.Uid;
        if (request.Data is JsonObject map && map.ContainsKey("_reporterId") && SocialCall.Text(request, "_reporterId") != caller)
        {
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "A report is filed only in the caller's own name.");
        }
        var kind = SocialCall.Text(request, "_kind");
        var where = SocialCall.Text(request, "_where") ?? "";
        var item = SocialCall.Text(request, "_item");
        var reason = (SocialCall.Text(request, "_reason") ?? "").Trim();
        if (!ReportKinds.IsKnown(kind) || !SocialCall.IsKey(item) || (ReportKinds.HasWhere(kind!) ? !SocialCall.IsKey(where) : where.Length > 0))
        {
            return CallableOutcome.Failure(FunctionErrorCode.InvalidArgument, "\"_kind\" must be message, comment, post or user, with \"_where\" and \"_item\" naming it.");
        }
        if (reason.Length > ModerationReport.MaxText)
        {
            return CallableOutcome.Failure(FunctionErrorCode.InvalidArgument, $"\"_reason\" holds at most {ModerationReport.MaxText} characters.");
        }
        if (kind == ReportKinds.User && item == caller)
        {
            return CallableOutcome.Failure(FunctionErrorCode.InvalidArgument, "Nobody reports themself.");
        }
        if (kind == ReportKinds.Message && !await IsChatMemberAsync(where, caller, cancellationToken).ConfigureAwait(false))
        {
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "Only a member of a chat reports its messages.");
        }
        var content = await ContentAsync(kind!, where, item!, cancellationToken).ConfigureAwait(false);
        if (content is null)
        {
            return CallableOutcome.Failure(FunctionErrorCode.NotFound, "There is no such content.");
        }
        if (!perCaller.TryTake(caller))
        {
            return CallableOutcome.Failure(FunctionErrorCode.ResourceExhausted, "Too many reports; try again in a minute.");
        }

        var id = ModerationReport.IdOf(kind!, where, item!, caller);
        var path = $"{ModerationReport.Root}/{id}";
        if (await data.ExistsAsync(path, cancellationToken).ConfigureAwait(false))
        {
            return CallableOutcome.Success(new JsonObject { ["reportId"] = id, ["new"] = false });
        }
        var report = new ModerationReport(id, kind!, where, item!, caller, content.Value.Author, ModerationReport.Cap(content.Value.Excerpt),
            reason, time.GetUtcNow().ToUnixTimeMilliseconds(), ModerationReport.Open);
        await data.SetAsync(path, report.ToJson(), cancellationToken).ConfigureAwait(false);
        logger.LogInformation("Report {Report}: {Kind} {Where}/{Item} by {Reporter}", id, kind, where, item, caller);
        return CallableOutcome.Success(new JsonObject { ["reportId"] = id, ["new"] = true });
    }

    /// <summary>A two-person chat's members are the two ids of its key; a group's are its member map.</summary>
    private async Task<bool> IsChatMemberAsync(string chatId, string caller, CancellationToken cancellationToken)
    {
        var ids = chatId.Split('-');
        if (ids.Length == 2 && SocialCall.IsUserId(ids[0]) && SocialCall.IsUserId(ids[1]))
        {
            return (ids[0] == caller || ids[1] == caller) && SocialPaths.ChatKey(ids[0], ids[1]) == chatId;
        }
        return SocialCall.IsTrue(await data.ReadAsync($"{SocialPaths.UserMessagesGroups}/{chatId}/{SocialPaths.Members}/{caller}", cancellationToken).ConfigureAwait(false));
    }

    /// <summary>The reported content's author and text, or null when there is no such content.</summary>
    private async Task<(string Author, string Excerpt)?> ContentAsync(string kind, string where, string item, CancellationToken cancellationToken)
    {
        if (kind == ReportKinds.User)
        {
            var social = await data.ReadAsync($"{SocialPaths.Users}/{item}", cancellationToken).ConfigureAwait(false) as JsonObject;
            var game = social is null ? await data.ReadAsync($"users/{item}", cancellationToken).ConfigureAwait(false) as JsonObject : null;
            return social is not null ? (item, Text(social, SocialPaths.FullName))
                : game is not null ? (item, Text(game, "username"))
                : null;
        }
        if (await data.ReadAsync(ReportKinds.ContentPath(kind, where, item)!, cancellationToken).ConfigureAwait(false) is not JsonObject stored)
        {
            return null;
        }
        if (kind == ReportKinds.Post)
        {
            var media = string.Join(" ", new[] { Text(stored, "ImageURL"), Text(stored, SocialPaths.VideoURL) }.Where(t => t.Length > 0));
            return (Text(stored, "OwnerID"), string.Join(" ", new[] { Text(stored, "BodyTXT"), media }.Where(t => t.Length > 0)));
        }
        var picture = stored["MediaInfo"] is JsonObject info ? Text(info, "ContentURL") : "";
        return (Text(stored, "UserID"), string.Join(" ", new[] { Text(stored, "BodyTXT"), picture }.Where(t => t.Length > 0)));
    }

    private static string Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";
}
