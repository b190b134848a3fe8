using Zanfaro.Cloud;
using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>The database of the world's backend, as the game side uses it.</summary>
public static class CloudRecords
{
    /// <summary>A registered tree, else one over the registered backend; null without a backend.</summary>
    public static IRecordTree? For(World world)
    {
        if (world.GetService<IRecordTree>() is { } registered)
        {
            return registered;
        }
        if (world.GetService<CloudApp>() is not { } cloud)
        {
            return null;
        }
        var tree = new RestRecordTree(cloud);
        world.SetService<IRecordTree>(tree);
        return tree;
    }

    public static string FailureText(Task task) =>
        task.Exception?.GetBaseException().Message ?? (task.IsCanceled ? "The request was cancelled." : "");
}
