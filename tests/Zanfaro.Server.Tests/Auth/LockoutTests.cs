/*
 * Checks how the server limits failed sign-ins, requests for codes and sign-ups. The tests mostly
 * use up a limit, expect status 429 on the next call, then advance the server's clock until calls
 * succeed again. Each test starts a server of its own, because a lock or a moved clock would spill
 * over into other tests.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

public sealed class LockoutTests
{
    private static async Task<int> SignInAsync(RunningServer server, string email, string password)
    {
        var (status, _) = await server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password });
        return status;
    }

    [Fact]
    public async Task FiveFailuresLockTheAccountForFifteenMinutesEvenForTheRightPassword()
    {
        // Switches the per-address lock off, so the refusals below can only come from the
        // account's own count.
        await using var server = await RunningServer.StartAsync(o => o.Auth.Lockout.PerAddress = false);
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "locked@example.com", ["password"] = "right-pass" });

        for (var i = 0; i < 5; i++)
        {
            // The fifth failure is still answered with 400; the lock shows only from the sixth
            // attempt on.
            Assert.Equal(400, await SignInAsync(server, "locked@example.com", "wrong-pass"));
        }
        var (status, body) = await server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = "locked@example.com", ["password"] = "right-pass" });
        Assert.Equal(429, status);
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (string?)body["error"]!["message"]);

        server.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(429, await SignInAsync(server, "locked@example.com", "right-pass"));
        // Completes exactly 15 minutes, the first moment at which sign-in works again. The two
        // refused attempts in between must not have prolonged the lock.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, await SignInAsync(server, "locked@example.com", "right-pass"));
    }

    [Fact]
    public async Task FourFailuresThenSuccessStartTheCountAgain()
    {
        await using var server = await RunningServer.StartAsync(o => o.Auth.Lockout.PerAddress = false);
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "careful@example.com", ["password"] = "right-pass" });
        // Two rounds make eight failures in all. If success did not clear the count, the first
        // failure of round two would be the fifth, and the next one would answer 429 instead of
        // 400.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 4; i++)
            {
                Assert.Equal(400, await SignInAsync(server, "careful@example.com", "wrong-pass"));
            }
            Assert.Equal(200, await SignInAsync(server, "careful@example.com", "right-pass"));
        }
    }

    [Fact]
    public async Task FiveFailuresFromOneAddressLockThatAddressForEveryAccount()
    {
        await using var server = await RunningServer.StartAsync(o => o.Auth.Lockout.PerAddress = true);
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "bystander@example.com", ["password"] = "right-pass" });
        for (var i = 0; i < 5; i++)
        {
            // Each guess names a different account, so no account gets beyond one failure and only
            // the count for the caller's address can reach five.
            Assert.Equal(400, await SignInAsync(server, $"guess{i}@example.com", "wrong-pass"));
        }
        Assert.Equal(429, await SignInAsync(server, "bystander@example.com", "right-pass"));
        server.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(200, await SignInAsync(server, "bystander@example.com", "right-pass"));
    }

    [Theory]
    [InlineData("sendOobCode", """{"requestType":"PASSWORD_RESET","email":"flooded@example.com"}""")]
    [InlineData("sendOobCode", """{"requestType":"PASSWORD_RESET","email":"nobody-at-all@example.com"}""")]
    [InlineData("sendVerificationCode", """{"phoneNumber":"+15550001111"}""")]
    public async Task CodesPerAddressAreLimitedLikeFailedSignIns(string method, string body)
    {
        await using var server = await RunningServer.StartAsync();
        // Only the first row needs this account. The second asks for an address without one and
        // must meet the same limit, so the limit does not reveal who is registered.
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "flooded@example.com", ["password"] = "flooded-pass" });
        for (var i = 0; i < 5; i++)
        {
            // Successful requests count here, unlike sign-ins, where failures do.
            Assert.Equal(200, (await server.AuthAsync(method, (JsonObject)JsonNode.Parse(body)!)).Status);
        }
        var (status, answer) = await server.AuthAsync(method, (JsonObject)JsonNode.Parse(body)!);
        Assert.Equal(429, status);
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (string?)answer["error"]!["message"]);
        server.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(200, (await server.AuthAsync(method, (JsonObject)JsonNode.Parse(body)!)).Status);
    }

    [Theory]
    [InlineData("signInWithPassword", """{"email":"kept@example.com","password":"wrong-pass"}""")]
    [InlineData("sendOobCode", """{"requestType":"PASSWORD_RESET","email":"kept@example.com"}""")]
    [InlineData("sendVerificationCode", """{"phoneNumber":"+15550002222"}""")]
    public async Task A_lockout_outlives_a_restart_of_the_server(string method, string body)
    {
        // Both servers get this folder, so whatever the second one knows about the lock must have
        // been read from disk.
        var folder = Directory.CreateTempSubdirectory("zanfaro-lockout-").FullName;
        try
        {
            // The block disposes the first server before the second opens the same files.
            await using (var first = await RunningServer.StartAsync(o => o.DataFolder = folder))
            {
                await first.AuthAsync("signUp", new JsonObject { ["email"] = "kept@example.com", ["password"] = "right-pass" });
                for (var i = 0; i < 5; i++)
                {
                    // The status is not checked because it differs by row: 400 for wrong
                    // passwords, 200 for sent codes.
                    await first.AuthAsync(method, (JsonObject)JsonNode.Parse(body)!);
                }
            }
            await using var second = await RunningServer.StartAsync(o => o.DataFolder = folder);
            var (status, answer) = await second.AuthAsync(method, (JsonObject)JsonNode.Parse(body)!);
            Assert.Equal((429, "TOO_MANY_ATTEMPTS_TRY_LATER"), (status, (string?)answer["error"]!["message"]));
            // Only this row made failed sign-ins, so only here is the right password expected to
            // be refused too.
            if (method == "signInWithPassword")
            {
                Assert.Equal(429, await SignInAsync(second, "kept@example.com", "right-pass"));
            }
            second.Clock.Advance(TimeSpan.FromMinutes(15));
            // Also shows that the account itself came through the restart.
            Assert.Equal(200, await SignInAsync(second, "kept@example.com", "right-pass"));
        }
        finally
        {
            // The second server is disposed at the end of the try block, so its files are closed
            // before the folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Sign_ups_from_one_address_are_rate_limited_and_other_methods_are_not()
    {
        // The three permits are spent by the named sign-up and the two anonymous ones in the loop,
        // so the fourth and fifth calls are refused.
        await using var server = await RunningServer.StartAsync(o => o.Auth.SignUpLimit.PermitLimit = 3);
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "first@example.com", ["password"] = "right-pass" });
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(200, (await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true })).Status);
        }
        // The second body repeats a registered address. It gets 429 and not EMAIL_EXISTS, so the
        // limit is applied before the address is examined.
        foreach (var body in new[] { new JsonObject { ["returnSecureToken"] = true }, new JsonObject { ["email"] = "first@example.com", ["password"] = "right-pass" } })
        {
            var (status, answer) = await server.AuthAsync("signUp", body);
            Assert.Equal((429, "TOO_MANY_ATTEMPTS_TRY_LATER"), (status, (string?)answer["error"]!["message"]));
        }
        Assert.Equal(200, await SignInAsync(server, "first@example.com", "right-pass"));
    }
}
