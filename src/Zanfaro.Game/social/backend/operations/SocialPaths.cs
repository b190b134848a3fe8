namespace SocialApp;

/// <summary>The database and storage paths of the social scene, made from the names of <see cref="AppSettings"/>.</summary>
public static class SocialPaths
{
    public static string User(string uid) => Join(AppSettings.RootUserKey, Segment(uid));

    public static string UserFullName(string uid) => Join(User(uid), AppSettings.UserFullNameKey);

    public static string UserActivity(string uid) => Join(User(uid), AppSettings.UserActivityKey);

    public static string DeviceTokens(string uid) => Join(AppSettings.DeviceTokensKey, Segment(uid));

    public static string DeviceToken(string uid, string token) => Join(DeviceTokens(uid), Segment(token));

    public static string CallList(string callee) => Join(AppSettings.UserCallList, Segment(callee));

    public static string CallOffer(string callee, string key) => Join(CallList(callee), Segment(key));

    public static string Avatar(string uid, ImageSize size) =>
        $"{AppSettings.RootUserStorageKey}/{Segment(uid)}/{AppSettings.UserAvatarKey}/Image_{size}.jpg";

    /// <summary>The storage folder of a post or chat file: "" (the bucket root) for text.</summary>
    public static string FeedFolder(FeedType type) => type switch
    {
        FeedType.Video => AppSettings.FeedUploadVideoPath,
        FeedType.Image => AppSettings.FeedUploadImagePath,
        _ => "",
    };

    public static string FeedFile(FeedType type, string fileName) => FeedFolder(type) + File(fileName);

    public static string ConvertedVideo(string fileName) => AppSettings.FeedUploadVideoPath + File(fileName) + AppSettings.ConvertedVideoOutPath;

    /// <summary>True when <paramref name="key"/> is one path segment the database accepts (no separators, no ".", "#", "$", "[", "]").</summary>
    public static bool IsKey(string? key) =>
        !string.IsNullOrEmpty(key) && key.Length <= 768 && key.IndexOfAny(['/', '.', '#', '$', '[', ']', '\\']) < 0 && !key.Any(char.IsControl);

    /// <summary>True when a storage file name stays in its folder.</summary>
    public static bool IsFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 255 && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != ".." && !name.Any(char.IsControl);

    private static string Segment(string value) =>
        IsKey(value) ? value : throw new ArgumentException($"\"{value}\" is not a database key.", nameof(value));

    private static string File(string value) =>
        IsFileName(value) ? value : throw new ArgumentException($"\"{value}\" is not a file name.", nameof(value));

    private static string Join(string a, string b) => a + "/" + b;
}
