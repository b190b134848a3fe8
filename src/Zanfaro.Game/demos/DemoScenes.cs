/*
 * Ties the names of the demonstration scenes to the code that builds them. Register puts a builder
 * for each name into a world's build order, while Entries is the table DemoListScene turns into
 * rows, asking IsRegistered before it draws one. A new demonstration therefore needs a name, a
 * registration and, if it is to be listed, an entry; an entry without a registration is left out
 * of the list.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Game.Demos.Auth;

namespace Zanfaro.Game.Demos;

/// <summary>The demonstration scenes by name, and the list that opens them.</summary>
public static class DemoScenes
{
    public const string List = "Demos";
    public const string AuthController = "AuthController";
    public const string FirebaseAuth = "FirebaseAuth";
    public const string AuthStatus = "AuthStatus";
    /// <summary>
    /// Registered like the others but absent from Entries, so the list has no row for it and it has
    /// to be opened by name.
    /// </summary>
    public const string MembersArea = "RavuVuvuvo";
    public const string CloudFirestore = "CloudFirestore";
    public const string RealtimeDatabase = "RealtimeDatabase";
    public const string ManageUserPost = "ManageUserPost";
    public const string StorageImage = "FirebaseStorageImage";
    public const string StorageVideo = "FirebaseStorageVideo";

    /// <summary>Each scene of the list with what it shows.</summary>
    public static readonly (string Scene, string Emoji, string Title, string Shows)[] Entries =
    [
        (AuthController, "🔑", "Sign-in", "E-mail and password with remember-me, Google, Facebook and phone codes"),
        (FirebaseAuth, "👤", "Account", "Sign-up, profile, e-mail and password change, deletion, mails"),
        (AuthStatus, "🚪", "Gate", "Opens a page only for a signed-in player with a name"),
        (CloudFirestore, "📄", "Documents", "One profile document per player: add, update, read"),
        (RealtimeDatabase, "⚡", "Live database", "Entries with change notifications, the first 10 in order"),
        (StorageImage, "🖼️", "Picture storage", "Upload a picture with progress, download and show it"),
        (StorageVideo, "🎬", "Video storage", "Upload a video with its metadata, download and play it"),
        (ManageUserPost, "💬", "Wall of posts", "Newest posts first; likes counted in transactions"),
    ];

    /// <summary>
    /// Walks the build order from index 0 and compares names exactly, including case; an empty
    /// build order gives false. The scan runs again on each call, so the answer follows later
    /// registrations.
    /// </summary>
    public static bool IsRegistered(World world, string scene) =>
        Enumerable.Range(0, world.Scenes.SceneCountInBuildOrder).Any(i => world.Scenes.NameOf(i) == scene);

    /// <summary>Adds the list and every demonstration scene to the build order, after the game's scenes.</summary>
    public static void Register(World world)
    {
        // The lambdas ignore their argument and put the building off until the world calls them,
        // so registering creates no scene objects. The order of these calls matters to code that
        // works by build index: AutoHostClient loads the active index plus one, so scenes
        // registered ahead of the game's could change where it goes.
        world.Scenes.Register(List, _ => DemoListScene.Build());
        world.Scenes.Register(AuthController, _ => AuthControllerScene.Build());
        world.Scenes.Register(FirebaseAuth, _ => FirebaseAuthScene.Build());
        world.Scenes.Register(AuthStatus, _ => AuthStatusScene.Build());
        world.Scenes.Register(MembersArea, _ => AuthStatusScene.BuildMembersArea());
        world.Scenes.Register(CloudFirestore, _ => Data.CloudFirestoreScene.Build());
        world.Scenes.Register(RealtimeDatabase, _ => Data.RealtimeDatabaseScene.Build());
        world.Scenes.Register(StorageImage, _ => Data.StorageScenes.BuildImage());
        world.Scenes.Register(StorageVideo, _ => Data.StorageScenes.BuildVideo());
        world.Scenes.Register(ManageUserPost, _ => Data.ManageUserPostScene.Build());
    }
}
