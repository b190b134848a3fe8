using Zanfaro.Cloud;
using Zanfaro.Cloud.Database;
using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>The database of the world's backend, as the game side uses it.</summary>
public static class CloudRecords
{
    /// <summary>The root of the backend's database; null without a backend.</summary>
    public static DatabaseReference? Root(World world) => world.GetService<CloudApp>()?.Database.RootReference;

    public static string FailureText(Task task) =>
        task.Exception?.GetBaseException().Message ?? (task.IsCanceled ? "The request was cancelled." : "");
}
