using System.Text.Json.Nodes;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Push;

/// <summary>
/// A push token belongs to the one account that registered it last: registering it under a player removes it from
/// whoever had it before on that machine, so a previous player's notifications stop reaching it.
/// </summary>
public sealed class DeviceTokenOwnership(SocialData data, ILogger<DeviceTokenOwnership> logger) : IDatabaseTrigger
{
    public string Pattern => SocialPaths.DeviceTokens + "/{uid}/{token}";

    public TriggerKinds On => TriggerKinds.Create | TriggerKinds.Delete;

    public async Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken)
    {
        var uid = change.Params["uid"];
        var token = change.Params["token"];
        var ownerPath = $"{SocialPaths.DeviceTokenOwners}/{token}";
        var owner = await data.TextAsync(ownerPath, cancellationToken).ConfigureAwait(false);
        if (change.Kind == TriggerKinds.Delete)
        {
            if (owner == uid)
            {
                await data.SetAsync(ownerPath, null, cancellationToken).ConfigureAwait(false);
            }
            return;
        }
        var update = new JsonObject { [ownerPath] = uid };
        if (owner is not null && owner != uid)
        {
            update[$"{SocialPaths.DeviceTokens}/{owner}/{token}"] = null;
            logger.LogInformation("A push token moved from {Previous} to {Uid}", owner, uid);
        }
        await data.UpdateAsync(update, cancellationToken).ConfigureAwait(false);
    }
}
