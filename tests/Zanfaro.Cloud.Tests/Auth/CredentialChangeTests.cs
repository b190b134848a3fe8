/*
 * Checks that server refusals reach the caller as AuthErrorKind values it can branch on, while the
 * credentials of an account change. Several apps in one test act as several devices: one changes
 * the account, and another shows what the server now accepts. The server comes from the class
 * fixture and is shared, so accounts use fresh addresses. Its clock is shared too, and the advance
 * in the password test stays in effect for tests that run after it.
 */
using Zanfaro.Cloud.Auth;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Cloud.Tests.Auth;

/// <summary>Re-authentication, e-mail and password changes and phone sign-in through the client, against a real server.</summary>
public sealed class CredentialChangeTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private RunningServer Server => shared.Server;

    private static string NewEmail() => $"change-{Guid.NewGuid():N}@example.com";

    [Fact]
    public async Task A_password_change_after_reauthentication_keeps_the_session_and_retires_the_old_password()
    {
        using var app = Server.NewApp();
        var email = NewEmail();
        var user = await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "first-pass");
        // long enough after sign-in that the server asks for a fresh one
        Server.Clock.Advance(TimeSpan.FromMinutes(6));
        // Six minutes after sign-in the server treats the session as too old for a password
        // change. The refusal must change nothing, which the next step proves by still using
        // "first-pass".
        var stale = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.UpdatePasswordAsync("second-pass"));
        Assert.Equal(AuthErrorKind.RequiresRecentLogin, stale.Kind);

        // Confirms the same user and makes the sign-in recent again, so the identical change now
        // goes through.
        Assert.Equal(user.UserId, (await app.Auth.ReauthenticateAsync(email, "first-pass")).UserId);
        await app.Auth.UpdatePasswordAsync("second-pass");
        // Forcing a refresh makes the client use its refresh token, which shows that the password
        // change did not cut off this session.
        Assert.NotNull(await app.Auth.GetIdTokenAsync(forceRefresh: true, default));

        // A new app has no session to lean on, so its two sign-ins show which password the server
        // itself accepts.
        using var other = Server.NewApp();
        var old = await Assert.ThrowsAsync<CloudAuthException>(() => other.Auth.SignInWithEmailAndPasswordAsync(email, "first-pass"));
        Assert.Equal(AuthErrorKind.InvalidCredentials, old.Kind);
        Assert.Equal(user.UserId, (await other.Auth.SignInWithEmailAndPasswordAsync(email, "second-pass")).UserId);
    }

    [Fact]
    public async Task Reauthentication_with_a_password_changed_elsewhere_or_another_accounts_credential_fails_cleanly()
    {
        using var here = Server.NewApp();
        using var elsewhere = Server.NewApp();
        var email = NewEmail();
        var user = await here.Auth.CreateUserWithEmailAndPasswordAsync(email, "stored-pass");
        // Signing in right before the change keeps this session recent enough for
        // UpdatePasswordAsync, while the first app still knows just the old password.
        await elsewhere.Auth.SignInWithEmailAndPasswordAsync(email, "stored-pass");
        await elsewhere.Auth.UpdatePasswordAsync("changed-pass");

        var changed = await Assert.ThrowsAsync<CloudAuthException>(() => here.Auth.ReauthenticateAsync(email, "stored-pass"));
        Assert.Equal(AuthErrorKind.InvalidCredentials, changed.Kind);

        using var third = Server.NewApp();
        var otherEmail = NewEmail();
        await third.Auth.CreateUserWithEmailAndPasswordAsync(otherEmail, "other-pass");
        // Signs in anew with the changed password, so that the one thing wrong in the next call is
        // the account the credential belongs to.
        using var fresh = Server.NewApp();
        await fresh.Auth.SignInWithEmailAndPasswordAsync(email, "changed-pass");
        // The credential itself is valid but belongs to another user. That must give UserMismatch,
        // and the check on CurrentUser below shows that the app was not switched to the other
        // account.
        var mismatch = await Assert.ThrowsAsync<CloudAuthException>(() => fresh.Auth.ReauthenticateAsync(otherEmail, "other-pass"));
        Assert.Equal(AuthErrorKind.UserMismatch, mismatch.Kind);
        Assert.Equal(user.UserId, fresh.Auth.CurrentUser!.UserId);
    }

    [Fact]
    public async Task An_email_change_is_kept_and_a_taken_address_is_told_apart()
    {
        using var app = Server.NewApp();
        using var rival = Server.NewApp();
        var taken = NewEmail();
        await rival.Auth.CreateUserWithEmailAndPasswordAsync(taken, "rival-pass");
        await app.Auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), "mine-pass");

        // No re-authentication is needed, since the account was created moments ago and its
        // sign-in still counts as recent.
        var refused = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.UpdateEmailAsync(taken));
        Assert.Equal(AuthErrorKind.EmailAlreadyInUse, refused.Kind);
        var moved = NewEmail();
        Assert.Equal(moved, (await app.Auth.UpdateEmailAsync(moved)).Email);
        // Signing in from a new app by the new address shows that the change was stored on the
        // server and not just in the first app's user object.
        using var again = Server.NewApp();
        Assert.Equal(moved, (await again.Auth.SignInWithEmailAndPasswordAsync(moved, "mine-pass")).Email);
    }

    [Fact]
    public async Task Unknown_addresses_and_wrong_passwords_are_one_kind()
    {
        using var app = Server.NewApp();
        var email = NewEmail();
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "right-pass");
        app.Auth.SignOut();
        var wrong = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInWithEmailAndPasswordAsync(email, "wrong-pass"));
        // The password is one that exists, but the address was never registered. Both failures
        // must share one kind, so a caller cannot learn from it whether an address has an account.
        var unknown = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInWithEmailAndPasswordAsync(NewEmail(), "right-pass"));
        Assert.Equal(AuthErrorKind.InvalidCredentials, wrong.Kind);
        Assert.Equal(wrong.Kind, unknown.Kind);
    }

    [Fact]
    public async Task Phone_sign_in_takes_the_code_from_the_outbox_and_refuses_a_wrong_or_used_one()
    {
        using var app = Server.NewApp();
        // The upper bound is exclusive, so the random part runs from 10,000,000 to 99,999,998 and
        // has eight digits. The random number makes it unlikely that another message in the outbox
        // has the same recipient.
        var phone = "+4916" + Random.Shared.Next(10_000_000, 99_999_999);
        var verification = await app.Auth.SendVerificationCodeAsync(phone);
        // The message ends with the six-digit code, so its last six characters are the code. Last
        // picks the newest message to this number.
        var code = Server.Service<Outbox>().List(1000).Last(entry => entry.Recipient == phone).Body[^6..];

        // The wrong guess must really differ: it is "000000" unless that happens to be the code,
        // and then "111111". A failed guess does not use up the verification, as the next sign-in
        // succeeds with it.
        var wrong = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInWithPhoneNumberAsync(verification, code == "000000" ? "111111" : "000000"));
        Assert.Equal(AuthErrorKind.InvalidVerificationCode, wrong.Kind);
        var user = await app.Auth.SignInWithPhoneNumberAsync(verification, code);
        Assert.Equal(phone, user.PhoneNumber);
        Assert.Equal("phone", user.ProviderId);
        // The same pair worked a moment ago. Success spent the verification, so the kind is now
        // SessionExpired and not InvalidVerificationCode.
        var used = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SignInWithPhoneNumberAsync(verification, code));
        Assert.Equal(AuthErrorKind.SessionExpired, used.Kind);

        var badNumber = await Assert.ThrowsAsync<CloudAuthException>(() => app.Auth.SendVerificationCodeAsync("12345"));
        Assert.Equal(AuthErrorKind.InvalidPhoneNumber, badNumber.Kind);
    }
}
