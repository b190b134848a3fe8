/*
 * Pins how the settings are loaded and checked, along with names and numbers that stored data
 * depends on. The shipped file goes through LoadDefault, while faulty variants are made by editing
 * the small valid document from Minimal and passing it to Parse. A fault must surface as a
 * GameDataException that carries the file name and names the culprit. The later tests compare
 * constants, paths and enum numbers with literals, so a change to any of them has to be made here
 * too.
 */
using SocialApp;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialSettingsTests
{
    [Fact]
    public void The_shipped_settings_file_loads_from_the_data_folder_with_its_checks()
    {
        var settings = AppSettings.LoadDefault();

        Assert.True(File.Exists(Path.Combine(DataFileNames.DefaultFolder, "Config", "AppSettings.json")));
        Assert.True(settings.MinAllowPasswordCharacters >= 6);
        Assert.Equal("@", settings.EmailValidationCharacter);
        Assert.Equal(5, settings.ValidOnlineTimeMinute);
        // The L suffix makes the product a 64-bit one; as int it would overflow from 2048 MB on. A
        // setting of 10 gives 10,485,760 bytes.
        Assert.Equal(settings.MaxUploadVideoSizeMB * 1024L * 1024L, settings.MaxUploadVideoBytes);
        Assert.Equal(settings.EnableVideoAudioCalls, settings._EnableVideoAudioCalls);
        using var avatar = settings.RenderDefaultAvatar(128);
        Assert.Equal((128, 128), (avatar.Width, avatar.Height));
    }

    [Fact]
    public void Unset_members_with_defaults_take_them()
    {
        var settings = AppSettings.Parse(Minimal(""));

        // None of these five members appears in Minimal, so each value here can only be a default.
        Assert.Equal((5, 50, false, false, false), (settings.ValidOnlineTimeMinute, settings.UploadImageQuality, settings.UseEmailConfirm, settings.UseOriginVideoFile, settings.EnableVideoAudioCalls));
    }

    /// <summary>
    /// Each row swaps one fragment of the valid document and names the word the error must contain.
    /// "dd MMM" drops the year and the time, so a written date can't be read back. The zero size
    /// and the quality of 101 are out of range, and Surprise is an unknown member. The last row
    /// leaves a single colour in the avatar texture.
    /// </summary>
    [Theory]
    [InlineData("\"yyyy-MM-dd HH:mm:ss\"", "\"dd MMM\"", "does not read back")]
    [InlineData("\"MaxUploadVideoSizeMB\": 10", "\"MaxUploadVideoSizeMB\": 0", "MaxUploadVideoSizeMB")]
    [InlineData("\"AgoraAppID\": \"\"", "\"AgoraAppID\": \"\", \"UploadImageQuality\": 101", "UploadImageQuality")]
    [InlineData("\"AgoraAppID\": \"\"", "\"AgoraAppID\": \"\", \"Surprise\": 1", "Surprise")]
    [InlineData("[\"#000000\", \"#FFFFFF\"]}", "[\"#000000\"]}", "DefaultAvatarTexture")]
    public void A_faulty_settings_file_names_its_fault(string from, string to, string fault)
    {
        var json = Minimal("");
        // Makes sure the fragment is there before it is replaced, so a changed Minimal fails here
        // with a clear message.
        Assert.Contains(from, json);
        var e = Assert.Throws<GameDataException>(() => AppSettings.Parse(ReplaceFirst(json, from, to)));

        Assert.Equal(AppSettings.FileName, e.FileName);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_settings_file_without_a_required_member_is_refused()
    {
        // The trailing comma goes with the member, so the rest is still valid JSON and the error
        // can only concern the missing setting.
        var json = Minimal("").Replace("\"MaxUploadVideoSizeMB\": 10,", "");

        Assert.Contains("MaxUploadVideoSizeMB", Assert.Throws<GameDataException>(() => AppSettings.Parse(json)).Message);
    }

    [Fact]
    public void Fixed_names_are_the_layout_s_paths()
    {
        // Two arrays are compared by position, so a constant added to one needs its literal at the
        // same place in the other.
        Assert.Equal(
            ["Config/AppSettings", "UserLogin", "UserPassword", "Users", "LastActivity", "UsersData", "Avatar", "UserMessagesGroups", "UserCallList", "Feeds/Video/", "Feeds/Image/", ".mp4"],
            [AppSettings.AppSettingPath, AppSettings.LoginSaveKey, AppSettings.PasswordSaveKey, AppSettings.RootUserKey, AppSettings.ActivityKey,
                AppSettings.RootUserStorageKey, AppSettings.UserAvatarKey, AppSettings.UserMessagesGroups, AppSettings.UserCallList,
                AppSettings.FeedUploadVideoPath, AppSettings.FeedUploadImagePath, AppSettings.ConvertedVideoOutPath]);
        Assert.Equal((60f, 30), (AppSettings.DefaultGroupChatIconSize, AppSettings.IncomingCallMaxTime));
        Assert.Equal("UsersData/u1/Avatar/Image_Size_256.jpg", SocialPaths.Avatar("u1", ImageSize.Size_256));
        Assert.Equal("Feeds/Video/clip.mp4", SocialPaths.ConvertedVideo("clip"));
    }

    /// <summary>
    /// Names and numbers are paired by position in each row. Records store enums as numbers, a
    /// video post as "Type":2 for example, so renumbering a member would change the meaning of data
    /// already saved.
    /// </summary>
    [Theory]
    [InlineData(typeof(MessageCode), new[] { "EmptyEmail", "EmptyFirstName", "EmptyLastName", "EmptyPassword", "PasswordNotMatch", "EmailNotValid", "SmallPassword", "RegistrationSuccess", "RegistrationSuccessWithConfirm", "VideoProcessing", "MaxVideoSize", "FailedUploadFeed", "FailedUploadImage", "SuccessPost", "EmailConfirm", "DeleteFeedOwnerError", "CallIsBisy" }, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData(typeof(MessageType), new[] { "Messanging", "Comments", "Group" }, new[] { 0, 1, 2 })]
    [InlineData(typeof(ContentMessageType), new[] { "TEXT", "IMAGE" }, new[] { 0, 1 })]
    [InlineData(typeof(FeedType), new[] { "Text", "Image", "Video" }, new[] { 0, 1, 2 })]
    [InlineData(typeof(CallType), new[] { "VIDEO", "AUDIO" }, new[] { 0, 1 })]
    [InlineData(typeof(IncommingType), new[] { "CALLER", "ANSWERS" }, new[] { 0, 1 })]
    [InlineData(typeof(AddNewChatType), new[] { "ADD_NEW_CHAT", "ADD_NEW_MEMBERS", "SHOW_CHAT_MEMBERS" }, new[] { 0, 1, 2 })]
    [InlineData(typeof(ProfileType), new[] { "My", "Another" }, new[] { 0, 1 })]
    [InlineData(typeof(FriendsTabState), new[] { "Friend", "Requested", "Pending", "Search" }, new[] { 0, 1, 2, 3 })]
    [InlineData(typeof(FeedPopupAction), new[] { "NONE", "DELETE" }, new[] { 0, 1 })]
    [InlineData(typeof(ImageSize), new[] { "Origin", "Size_1024", "Size_512", "Size_256", "Size_128" }, new[] { 0, 1024, 512, 256, 128 })]
    public void Enumerations_keep_their_stored_numbers(Type enumeration, string[] names, int[] values)
    {
        // Both sides are sorted because Enum.GetNames goes by value, which would put Size_128
        // ahead of Size_1024. Comparing the full sets makes an added or removed member fail as
        // well.
        Assert.Equal(names.Order(), Enum.GetNames(enumeration).Order());
        Assert.Equal(values, names.Select(n => (int)Enum.Parse(enumeration, n)));
    }

    /// <summary>
    /// Replaces the first match only. The colour pair occurs in both textures, and string.Replace
    /// would damage the group chat texture too, while the test expects the fault in
    /// DefaultAvatarTexture. The fragment must occur in the text, since an index of -1 would break
    /// the slicing.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        var at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }

    /// <summary>
    /// Returns the smallest document that Parse accepts when extra is empty. Extra text lands in
    /// front of the first member, so it has to bring its own trailing comma. The fragments replaced
    /// by the tests above must match this text exactly, spaces included.
    /// </summary>
    private static string Minimal(string extra) => $$"""
        {
          {{extra}}
          "MinAllowPasswordCharacters": 6,
          "EmailValidationCharacter": "@",
          "SystemDateFormat": "yyyy-MM-dd HH:mm:ss",
          "UpdateActivityInterval": 30,
          "MaxAllowFeedImageQuality": 1024,
          "MaxUploadVideoSizeMB": 10,
          "DefaultAvatarTexture": {"Emoji": "🙂", "Colors": ["#000000", "#FFFFFF"]},
          "DefaultGroupChatTexture": {"Emoji": "👥", "Colors": ["#000000", "#FFFFFF"]},
          "AgoraAppID": ""
        }
        """;
}
