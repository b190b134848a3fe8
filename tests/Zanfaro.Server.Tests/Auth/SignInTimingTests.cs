/*
 * Counts how many password hashes a failing sign-in verifies. CountingHasher wraps a real hasher
 * and is registered as the server's IPasswordHasher, while the test keeps the instance to read its
 * counter. The accounts are set up first, then the counter is cleared and a single sign-in is
 * sent.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

/// <summary>A failed sign-in costs one password hash whatever the e-mail, so its time tells nothing about the account.</summary>
public sealed class SignInTimingTests
{
    /// <summary>
    /// The rows are a wrong password, an address without an account, and an account without a
    /// password. They must also share one error, or the answer would reveal what the timing hides.
    /// </summary>
    [Theory]
    [InlineData("known@example.com", "wrong-pass")]
    [InlineData("unknown@example.com", "any-pass")]
    [InlineData("guest-linked@example.com", "any-pass")]
    public async Task Every_failed_sign_in_checks_one_password_hash(string email, string password)
    {
        var hasher = new CountingHasher(new PasswordHasher(1000));
        await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<IPasswordHasher>(hasher));
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "known@example.com", ["password"] = "right-pass" });
        // An account that has the address but no password (as after a provider sign-in).
        var store = server.Service<AuthStore>();
        store.Insert(AccountRules.NewUser("guest-linked@example.com", null, 0));

        // Cleared after the setup so that only the sign-in below is counted.
        hasher.Verifications = 0;
        var (status, body) = await server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password });
        Assert.Equal((400, "INVALID_LOGIN_CREDENTIALS"), (status, (string?)body["error"]!["message"]));
        Assert.Equal(1, hasher.Verifications);
    }

    private sealed class CountingHasher(IPasswordHasher inner) : IPasswordHasher
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it;
        /// requests run on server threads.
        /// </summary>
        public int Verifications;

        public string Hash(string password) => inner.Hash(password);

        public bool Verify(string password, string stored)
        {
            Interlocked.Increment(ref Verifications);
            return inner.Verify(password, stored);
        }

        public bool NeedsRehash(string stored) => inner.NeedsRehash(stored);
    }
}
