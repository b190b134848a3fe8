/*
 * Pins the data formats that clients share: the chat key built from two user ids, the JSON of the
 * records, and the dates of posts. Everything runs in memory on text literals, with no server.
 * Written JSON is compared character by character, so field names, field order and defaults are
 * all part of the contract. Reading is more lenient where stored data varies in shape, yet values
 * of the wrong type must fail outright.
 */
using System.Globalization;
using System.Text.Json;
using SocialApp;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialRecordTests
{
    /// <summary>
    /// A and B differ only in letter case, so a comparison that ignores case would call them equal.
    /// By character code 'A' (65) comes before 'a' (97), so A goes first.
    /// </summary>
    private const string A = "AAAAbbbbCCCCddddEEEEffffGGGG";
    private const string B = "aaaaBBBBccccDDDDeeeeFFFFgggg";

    /// <summary>
    /// The first two rows swap the arguments and expect one key. In the third the second characters
    /// decide, 'a' before 'z'; in the fourth 'Z' (90) comes before 'a' (97). If two clients ordered
    /// the ids differently, they would write to two separate chats.
    /// </summary>
    [Theory]
    [InlineData(A, B, A + "-" + B)]
    [InlineData(B, A, A + "-" + B)]
    [InlineData("aazzzzzzzzzzzzzzzzzzzzzzzzzz", "azaaaaaaaaaaaaaaaaaaaaaaaaaa", "aazzzzzzzzzzzzzzzzzzzzzzzzzz-azaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("Zebra000000000000000000000000", "apple000000000000000000000000", "Zebra000000000000000000000000-apple000000000000000000000000")]
    public void The_chat_key_orders_the_ids_by_their_characters_in_every_culture(string first, string second, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Danish sorts "aa" after "z", and most cultures put "apple" before "Zebra"
            foreach (var culture in new[] { "da-DK", "tr-TR", "en-US", "lt-LT" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal(expected, FirebaseController.GetUserMessageKey(first, second));
            }
        }
        finally
        {
            // The culture outlives the method on this thread, so it is put back even when an
            // assert throws; otherwise later tests could run under a foreign culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_user_whose_activity_the_heartbeat_made_a_number_still_reads_every_text()
    {
        var user = SocialJson.FromJson<User>(
            """{"UserID":"u1","FullName":"Ana Lima","FirstName":"Ana","LastName":"Lima","Phone":"","DataRegistration":"2026-11-29 21:07:45","LastActivity":1796072865123}""")!;

        Assert.Equal(("u1", "Ana Lima", "Ana", "Lima", "2026-11-29 21:07:45"), (user.UserID, user.FullName, user.FirstName, user.LastName, user.DataRegistration));
        // LastActivity is a text member, but the stored value is a bare number. It must come back
        // as the same digits, without separators or an exponent.
        Assert.Equal("1796072865123", user.LastActivity);
    }

    [Fact]
    public void Records_are_written_by_field_name_in_field_order_with_unset_texts_empty()
    {
        // Unset texts are written as "" and the unset MediaInfo as a full object, so readers find
        // every field.
        Assert.Equal(
            """{"Key":"","BodyTXT":"hi","DateCreated":"","UserID":"u1","FullName":"","TargetId":"c1","Type":0,"MediaInfo":{"ContentURL":"","ContentWidth":0,"ContentHeight":0}}""",
            SocialJson.ToJson(new Message { BodyTXT = "hi", UserID = "u1", TargetId = "c1" }));
        // IsActive is true although the test never sets it, so a new call counts as active by
        // default. Spellings such as IsBisy are the stored names; renaming the member would change
        // the JSON.
        Assert.Equal(
            """{"CallID":"","UserID":"","TargetID":"","CreateTimeStamp":"","DataKey":"","CallType":1,"IsActive":true,"IsBisy":false,"HasAnswer":false}""",
            SocialJson.ToJson(new CallObject { CallType = CallType.AUDIO }));
        Assert.Equal(
            """{"BodyTXT":"","ImageURL":"","VideoURL":"","VideoFileName":"","MediaWidth":640,"MeidaHeight":480,"DateCreated":"","Type":2,"Key":"","OwnerID":"","ToUserID":""}""",
            SocialJson.ToJson(new Feed { MediaWidth = 640, MeidaHeight = 480, Type = FeedType.Video }));
    }

    [Fact]
    public void A_message_read_without_picture_details_still_has_empty_ones_and_missing_fields_stay_unset()
    {
        var message = SocialJson.FromJson<Message>("""{"BodyTXT":"hello","Type":0}""")!;

        Assert.Equal("hello", message.BodyTXT);
        // The JSON has no MediaInfo at all, yet the member is an empty object and not null, so
        // callers can read it without a check.
        Assert.Equal(("", 0, 0), (message.MediaInfo.ContentURL, message.MediaInfo.ContentWidth, message.MediaInfo.ContentHeight));
        Assert.Equal("", message.UserID);
    }

    /// <summary>
    /// The second row lists its children as 0, 2, 1, so the members must be ordered by their number
    /// and not by their position in the text.
    /// </summary>
    [Theory]
    [InlineData("""{"ChatID":"g","Users":["u1","u2","u3"],"Type":2}""")]
    [InlineData("""{"ChatID":"g","Users":{"0":"u1","2":"u3","1":"u2"},"Type":2}""")]
    public void Chat_members_read_from_an_array_or_from_the_tree_s_numbered_children(string json)
    {
        var info = SocialJson.FromJson<MessageGroupInfo>(json)!;

        Assert.Equal(["u1", "u2", "u3"], info.Users);
        Assert.Equal(MessageType.Group, info.Type);
    }

    /// <summary>
    /// The rows put a text where a number belongs, an object where a text belongs, a boolean in
    /// place of an enum number, and an array in place of the record. ThrowsAny also accepts types
    /// derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{"MediaWidth":"wide"}""")]
    [InlineData("""{"OwnerID":{"uid":"x"}}""")]
    [InlineData("""{"Type":true}""")]
    [InlineData("""["a"]""")]
    public void A_post_with_wrong_types_fails_to_decode_instead_of_reading_half(string json) =>
        Assert.ThrowsAny<JsonException>(() => SocialJson.FromJson<Feed>(json));

    /// <summary>
    /// Only the first row matches the format passed in; the others must be read by a fallback. In
    /// 11/29/2026 the 29 can't be a month, so that form is read month first.
    /// </summary>
    [Theory]
    [InlineData("2026-11-29 21:07:45", 2026, 11, 29, 21, 7)]
    [InlineData("11/29/2026 21:07:45", 2026, 11, 29, 21, 7)]
    [InlineData("2026-11-29T21:07:45", 2026, 11, 29, 21, 7)]
    public void A_post_date_in_another_format_still_reads(string text, int year, int month, int day, int hour, int minute)
    {
        var date = SocialDates.TryParse(text, "yyyy-MM-dd HH:mm:ss");

        // The seconds are fixed at 45 because each row ends in 45.
        Assert.Equal(new DateTime(year, month, day, hour, minute, 45), date);
    }

    /// <summary>
    /// Text that is no date gives null instead of an exception, so one bad post date can't stop a
    /// caller.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday-ish")]
    public void A_post_date_that_is_no_date_reads_as_none(string text) => Assert.Null(SocialDates.TryParse(text, "yyyy-MM-dd HH:mm:ss"));
}
