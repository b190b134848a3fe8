using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>The server's upkeep of the social tree: counters, chat lists, group member lists, the friends' news and the post cascade.</summary>
public static class SocialUpkeepExtensions
{
    public static IServiceCollection AddSocialUpkeep(this IServiceCollection services)
    {
        foreach (var root in SocialTree.CountedLists)
        {
            services.AddSingleton<IUpkeepTrigger>(new ListCountUpkeep(root));
        }
        services.AddSingleton<IUpkeepTrigger, ChatMessageUpkeep>();
        services.AddSingleton<IUpkeepTrigger, UnreadTotalUpkeep>();
        services.AddSingleton<IUpkeepTrigger, FriendsFeedFanout>();
        services.AddSingleton<IUpkeepTrigger, PostDeleteCascade>();
        services.AddSingleton<IUpkeepTrigger, GroupMembersMirror>();
        services.AddSingleton<IDatabaseTrigger, PostMediaCleanup>();
        return services;
    }
}
