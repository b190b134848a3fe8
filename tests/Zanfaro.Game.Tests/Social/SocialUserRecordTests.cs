/*
 * Checks how a user's record is written, read back, refused and rebuilt when social clients work
 * against a server the test starts itself. A test creates its own server and fresh accounts, so
 * nothing carries over to the next one. Operations run through `Call`, and the outcome is then
 * taken from the reply, from the controller's `_userGet` field, or from the server's stored data
 * by path. Seeding the server goes past its rules, which is how broken and renamed records are set
 * up.
 */
using System.Text.Json.Nodes;
using SocialApp;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialUserRecordTests
{
    [Fact]
    public void The_own_record_is_written_and_another_user_reads_it_and_the_name()
    {
        using var server = OnlineServer.Start();
        using var writer = new SocialClient(server);
        using var reader = new SocialClient(server);
        var uid = writer.Register(SocialClient.NewEmail());
        reader.Register(SocialClient.NewEmail());

        var written = writer.Call<SetUserDataMessage>((c, reply) => c.SetUserData(new User
        {
            UserID = uid, FullName = "Ana Lima", FirstName = "Ana", LastName = "Lima", DataRegistration = "2026-12-24 23:00:00",
        }, reply), "the record write");
        Assert.True(written.IsSuccess, written.ErrorMessage);
        Assert.Equal(uid, written.UserID);

        // `GetUserData` gives its callback no value: the record lands in the controller's
        // `_userGet`, so that field may be read only after this call has finished.
        reader.Call((c, done) => c.GetUserData(uid, done), "the record read");
        var record = reader.Controller._userGet!;
        // Phone was never set on the written user, and it must read back as an empty string, not
        // as null.
        Assert.Equal((uid, "Ana Lima", "Ana", "Lima", "", "2026-12-24 23:00:00"), (record.UserID, record.FullName, record.FirstName, record.LastName, record.Phone, record.DataRegistration));
        // the write keeps the user online: its presence child is the server's clock
        Assert.Matches("^[0-9]{13}$", record.LastActivity);
        Assert.Equal("Ana Lima", reader.Call<string>((c, reply) => c.GetUserFullName(uid, reply), "the name"));
        // the account's name follows, so a lost record can be rebuilt from it
        Assert.Equal("Ana Lima", writer.Cloud.Auth.CurrentUser!.DisplayName);
    }

    /// <summary>
    /// "other" writes under another user's id, and "phone" writes the caller's own record with a
    /// phone number in it. Both must come back as a reply with the same error prefix, not as an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("other", "Set User Data encountered an error: ")]
    [InlineData("phone", "Set User Data encountered an error: ")]
    public void A_record_the_rules_refuse_is_a_failed_reply_that_changes_nothing(string fault, string error)
    {
        using var server = OnlineServer.Start();
        using var victim = new SocialClient(server);
        using var client = new SocialClient(server);
        var victimUid = victim.Register(SocialClient.NewEmail());
        var uid = client.Register(SocialClient.NewEmail());
        var user = fault == "other"
            ? new User { UserID = victimUid, FullName = "Forged" }
            : new User { UserID = uid, FullName = "Ana", Phone = "+4912345678" };

        var written = client.Call<SetUserDataMessage>((c, reply) => c.SetUserData(user, reply), "the refused write");

        Assert.False(written.IsSuccess);
        Assert.StartsWith(error, written.ErrorMessage);
        // the record the sign-in wrote (from an account without a name) is as it was
        Assert.Equal("", (string?)server.Read("Users/" + user.UserID + "/FullName"));
        Assert.Equal("", (string?)server.Read("Users/" + user.UserID + "/Phone"));
    }

    [Fact]
    public void Reads_of_a_missing_record_or_name_still_reply()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        client.Register(SocialClient.NewEmail());
        using (client.Focus())
        {
            // The stale user makes the null check below meaningful: without it the field could be
            // null just because nothing had been read yet.
            client.Controller._userGet = new User { UserID = "stale" };
        }

        client.Call((c, done) => c.GetUserData("NoSuchUser000000000000000000", done), "the missing record");
        Assert.Null(client.Controller._userGet);
        Assert.Equal("", client.Call<string>((c, reply) => c.GetUserFullName("NoSuchUser000000000000000000", reply), "the missing name"));
        // a record of the wrong shape (written past the rules) is no record, not half of one
        server.Seed(new JsonObject { ["Users/BrokenUser00000000000000000000"] = new JsonObject { ["UserID"] = "BrokenUser00000000000000000000", ["FirstName"] = new JsonObject { ["x"] = 1 } } });
        client.Call((c, done) => c.GetUserData("BrokenUser00000000000000000000", done), "the broken record");
        Assert.Null(client.Controller._userGet);
        Assert.Contains(client.LogLines, l => l.StartsWith("The user record of BrokenUser00000000000000000000 could not be read", StringComparison.Ordinal));
        // a key the database cannot hold is a failed read, answered all the same
        Assert.Equal("", client.Call<string>((c, reply) => c.GetUserFullName("a/b", reply), "the bad key"));
    }

    [Fact]
    public void A_sign_in_writes_the_record_a_stopped_registration_left_out()
    {
        using var server = OnlineServer.Start();
        using var client = new SocialClient(server);
        // The account is made through the auth service directly, not through `Register`, because a
        // full registration would leave a record behind and there would be nothing for the sign-in
        // to repair.
        var email = SocialClient.NewEmail();
        // the account exists with its name, but the registration never wrote the record
        client.Cloud.Auth.CreateUserWithEmailAndPasswordAsync(email, "social-pass").GetAwaiter().GetResult();
        client.Cloud.Auth.UpdateProfileAsync("Bruno Costa Silva", null).GetAwaiter().GetResult();
        // The uid is kept before signing out, since the record paths below still need it.
        var uid = client.Uid;
        client.Cloud.Auth.SignOut();
        // Guards the starting point: if a record were already here, the checks after the sign-in
        // would prove nothing.
        Assert.Null(server.Read("Users/" + uid));

        var login = client.Call<LoginMessage>((c, reply) => c.LogIn(email, "social-pass", reply, false), "the sign-in");

        Assert.True(login.IsSuccess);
        var record = server.Read("Users/" + uid)!.AsObject();
        // The full name is split at its first space: "Bruno Costa Silva" gives "Bruno" and "Costa
        // Silva", so a name of three words keeps its last two together.
        Assert.Equal(("Bruno Costa Silva", "Bruno", "Costa Silva", uid), ((string?)record["FullName"], (string?)record["FirstName"], (string?)record["LastName"], (string?)record["UserID"]));
        Assert.True(SocialDates.TryParse((string?)record["DataRegistration"], AppSettings.LoadDefault().SystemDateFormat).HasValue);
        // a record that exists is left as it is by later sign-ins
        server.Seed(new JsonObject { ["Users/" + uid + "/FullName"] = "Renamed" });
        client.Call<LoginMessage>((c, reply) => c.LogIn(email, "social-pass", reply, false), "the second sign-in");
        Assert.Equal("Renamed", (string?)server.Read("Users/" + uid + "/FullName"));
    }
}
