/*
 * Holds the path names of the stored tree as constants and the tunable values as fields filled
 * from a JSON file. Load and Parse both deserialize with FileOptions and then run Check, so
 * neither returns settings with a value that Check rejects. A rejected value ends in Fail, which
 * throws a GameDataException naming the file. The date format matters beyond this class, because
 * records store their dates as text in it and SocialDates reads them back.
 */
using System.Globalization;
using System.Text.Json;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Loading;

namespace SocialApp;

/// <summary>
/// The social scene's settings: fixed path names and limits (constants), and the values of the shipped settings
/// file <see cref="AppSettingPath"/> + ".json" in the data folder, read strictly like the game's other data.
/// </summary>
public sealed class AppSettings
{
    public const string AppSettingPath = "Config/AppSettings";
    public const string LoginSaveKey = "UserLogin";
    public const string PasswordSaveKey = "UserPassword";
    public const string RootUserKey = "Users";
    public const string UserActivityKey = "LastActivity";
    public const string ActivityKey = "LastActivity";
    public const string RootUserStorageKey = "UsersData";
    public const string UserAvatarKey = "Avatar";
    public const string UserPostsKey = "UserPosts";
    public const string FriendsPostsKey = "FriendsPosts";
    public const string UserFriendsKey = "UserFriends";
    public const string UserRequestedFriendsKey = "UserRequestedFriends";
    public const string UserPendingFriendsKey = "UserPendingFriends";
    public const string UserMessagesKey = "UserMessages";
    public const string UserMessagesList = "UserMessagesList";
    public const string UnreadMessagesKey = "UnreadMessages";
    public const string AllPostsKey = "AllPosts";
    public const string PostLikesKey = "PostLikes";
    public const string PostCommentsKey = "PostComments";
    public const string ContainerListKey = "List";
    public const string ListCountKey = "Count";
    public const string TypingMSGKey = "Typing";
    /// <summary>
    /// This name and the next three equal field names of User, which is stored by field name;
    /// renaming one side alone would make paths miss the stored values.
    /// </summary>
    public const string UserFullNameKey = "FullName";
    public const string UserPhoneKey = "Phone";
    public const string UserFirstNameKey = "FirstName";
    public const string UserLastNameKey = "LastName";
    public const string DeviceTokensKey = "DeviceTokens";
    public const string UserMessagesGroups = "UserMessagesGroups";
    public const string UserCallList = "UserCallList";
    /// <summary>
    /// The three call keys equal the fields IsActive, IsBisy and HasAnswer of CallObject, so the
    /// spelling "IsBisy" is part of the stored data.
    /// </summary>
    public const string CallActiveKey = "IsActive";
    public const string CallBisyKey = "IsBisy";
    public const string CallHasAnswerKey = "HasAnswer";
    public const string FeedUploadVideoPath = "Feeds/Video/";
    public const string FeedUploadImagePath = "Feeds/Image/";
    public const string ConvertedVideoOutPath = ".mp4";
    public const float DefaultGroupChatIconSize = 60f;
    public const int IncomingCallMaxTime = 30;

    /// <summary>The largest avatar picture a download accepts (4 MiB).</summary>
    public const long MaxAvatarBytes = 4L * 1024 * 1024;

    /// <summary>
    /// The settings are public fields, which System.Text.Json skips unless IncludeFields is set;
    /// without a naming policy the file uses the field names as they stand.
    /// </summary>
    private static readonly JsonSerializerOptions FileOptions = new(DataJson.Options) { PropertyNamingPolicy = null, IncludeFields = true };

    /// <summary>
    /// A required field must appear in the file or deserializing fails; the others keep their
    /// initial value when left out, such as 5 for ValidOnlineTimeMinute.
    /// </summary>
    public required int MinAllowPasswordCharacters;
    public required string EmailValidationCharacter;
    public bool UseEmailConfirm;
    public required string SystemDateFormat;
    public required int UpdateActivityInterval;
    public int ValidOnlineTimeMinute = 5;
    public int UploadImageQuality = 50;
    /// <summary>
    /// A size in pixels despite its name, unlike UploadImageQuality, which runs from 0 to 100.
    /// </summary>
    public required int MaxAllowFeedImageQuality;
    public bool UseOriginVideoFile;
    /// <summary>
    /// Counted in units of 1024 * 1024 bytes. MaxUploadVideoBytes multiplies as long because 2048
    /// already gives 2,147,483,648, one more than an int holds.
    /// </summary>
    public required int MaxUploadVideoSizeMB;
    public required AvatarRecipe DefaultAvatarTexture;
    public required AvatarRecipe DefaultGroupChatTexture;
    public bool EnableVideoAudioCalls;
    public required string AgoraAppID;

    public static string FileName => AppSettingPath + ".json";

    public bool _EnableVideoAudioCalls => EnableVideoAudioCalls;

    /// <summary>The largest post video accepted, in bytes.</summary>
    public long MaxUploadVideoBytes => MaxUploadVideoSizeMB * 1024L * 1024L;

    /// <summary>Reads and checks the settings file of a data folder; a missing or faulty file throws <see cref="GameDataException"/>.</summary>
    public static AppSettings Load(string folder)
    {
        var settings = DataJson.Read<AppSettings>(Path.Combine(folder, FileName), FileName, FileOptions);
        settings.Check();
        return settings;
    }

    /// <summary>The settings shipped beside the executable.</summary>
    public static AppSettings LoadDefault() => Load(DataFileNames.DefaultFolder);

    /// <summary>
    /// Applies the same rules as Load to text already in memory; FileName serves only to name the
    /// source in faults.
    /// </summary>
    public static AppSettings Parse(string json)
    {
        var settings = DataJson.Parse<AppSettings>(json, FileName, FileOptions);
        settings.Check();
        return settings;
    }

    public Picture RenderDefaultAvatar(int size) => AvatarPictureFactory.Render(DefaultAvatarTexture, size);

    public Picture RenderDefaultGroupChat(int size) => AvatarPictureFactory.Render(DefaultGroupChatTexture, size);

    /// <summary>
    /// Stops at the first fault, since Fail throws, so a file with several faults reports them one
    /// at a time.
    /// </summary>
    public void Check()
    {
        if (MinAllowPasswordCharacters < 1)
            Fail("MinAllowPasswordCharacters must be at least 1");
        if (string.IsNullOrEmpty(EmailValidationCharacter))
            Fail("EmailValidationCharacter is empty");
        if (UpdateActivityInterval < 1)
            Fail("UpdateActivityInterval must be at least 1 second");
        if (ValidOnlineTimeMinute < 1)
            Fail("ValidOnlineTimeMinute must be at least 1 minute");
        if (UploadImageQuality is < 0 or > 100)
            Fail("UploadImageQuality must lie in 0 … 100");
        if (MaxAllowFeedImageQuality < 1)
            Fail("MaxAllowFeedImageQuality must be at least 1 pixel");
        if (MaxUploadVideoSizeMB < 1)
            Fail("MaxUploadVideoSizeMB must be at least 1");
        // RecipeCheck.Avatar answers null for a usable recipe and a fault text otherwise.
        if (RecipeCheck.Avatar(DefaultAvatarTexture) is { } avatar)
            Fail("DefaultAvatarTexture: " + avatar);
        if (RecipeCheck.Avatar(DefaultGroupChatTexture) is { } group)
            Fail("DefaultGroupChatTexture: " + group);
        CheckDateFormat();
    }

    // Dates are sorted by reading them back: the format must give the same second again.
    private void CheckDateFormat()
    {
        // The parts all differ and expose a lossy format: "HH:mm" drops the 45 seconds, and "hh"
        // without an AM/PM mark turns 21 into 09, so neither reads back equal.
        var sample = new DateTime(2026, 11, 29, 21, 7, 45, DateTimeKind.Unspecified);
        string text;
        try
        {
            text = SocialDates.Format(sample, SystemDateFormat);
        }
        catch (FormatException)
        {
            Fail($"SystemDateFormat \"{SystemDateFormat}\" is not a date format");
            // Not reached, because Fail throws; without it the language would treat text as
            // possibly unassigned below.
            return;
        }
        if (!DateTime.TryParseExact(text, SystemDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var back) || back != sample)
            Fail($"SystemDateFormat \"{SystemDateFormat}\" does not read back to the same second");
    }

    private static void Fail(string fault) => throw new GameDataException(FileName, fault);
}
