using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Auth;

/// <summary>Settings of the auth service (section "Auth" of the settings file).</summary>
public sealed class AuthOptions
{
    /// <summary>The <c>aud</c> of issued ID tokens; the hosted protocol's project id.</summary>
    public string ProjectId { get; set; } = "zanfaro";

    /// <summary>The <c>iss</c> of issued ID tokens.</summary>
    public string Issuer { get; set; } = "https://securetoken.zanfaro.local/zanfaro";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (OWASP: 600,000).</summary>
    public int PasswordHashIterations { get; set; } = 600_000;

    public int MinimumPasswordLength { get; set; } = 6;

    public TimeSpan IdTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(180);

    /// <summary>How recent a sign-in must be to change e-mail or password or to delete the account.</summary>
    public TimeSpan RecentSignInWindow { get; set; } = TimeSpan.FromMinutes(5);

    public TimeSpan PasswordResetCodeLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan EmailVerificationCodeLifetime { get; set; } = TimeSpan.FromDays(3);

    public TimeSpan PhoneCodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    public LockoutOptions Lockout { get; set; } = new();

    /// <summary>Sign-ups (new accounts, anonymous ones included) per client address.</summary>
    public AddressRateLimit SignUpLimit { get; set; } = new() { PermitLimit = 30, Window = TimeSpan.FromHours(1) };

    /// <summary>Where verification and reset mails go; without a host they land in the outbox.</summary>
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Optional page that handles the links in mails; gets <c>mode</c> and <c>oobCode</c>.</summary>
    public string? ActionUrl { get; set; }

    /// <summary>Sign-in providers by provider id ("google.com", "facebook.com", "apple.com", …).</summary>
    public Dictionary<string, IdentityProviderOptions> Providers { get; set; } = new(StringComparer.Ordinal);

    public IEnumerable<string> Validate()
    {
        if (string.IsNullOrWhiteSpace(ProjectId) || string.IsNullOrWhiteSpace(Issuer))
        {
            yield return "Auth.ProjectId and Auth.Issuer must be set.";
        }
        if (PasswordHashIterations < 1)
        {
            yield return "Auth.PasswordHashIterations must be positive.";
        }
        if (MinimumPasswordLength < 1)
        {
            yield return "Auth.MinimumPasswordLength must be positive.";
        }
        if (IdTokenLifetime <= TimeSpan.Zero || RefreshTokenLifetime <= TimeSpan.Zero)
        {
            yield return "Auth token lifetimes must be positive.";
        }
        if (Lockout.MaxFailures < 1 || Lockout.Window <= TimeSpan.Zero)
        {
            yield return "Auth.Lockout needs a positive MaxFailures and Window.";
        }
        foreach (var error in SignUpLimit.Validate("Auth.SignUpLimit"))
        {
            yield return error;
        }
        foreach (var (id, provider) in Providers)
        {
            if (provider.Audiences.Count == 0 || provider.Issuers.Count == 0)
            {
                yield return $"Auth.Providers.{id} needs Issuers and Audiences.";
            }
            if (!string.IsNullOrEmpty(provider.UserInfoUrl)
                && (string.IsNullOrEmpty(provider.IntrospectionUrl) || string.IsNullOrEmpty(provider.AppId) || string.IsNullOrEmpty(provider.AppSecret)))
            {
                yield return $"Auth.Providers.{id} has a UserInfoUrl: it also needs IntrospectionUrl, AppId and AppSecret to prove a token belongs to the app.";
            }
        }
    }
}

public sealed class LockoutOptions
{
    public int MaxFailures { get; set; } = 5;

    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Failures counted per client address as well as per account.</summary>
    public bool PerAddress { get; set; } = true;
}

public sealed class SmtpOptions
{
    public string? Host { get; set; }

    public int Port { get; set; } = 587;

    /// <summary>TLS is required when on: implicit on port 465, STARTTLS elsewhere.</summary>
    public bool UseTls { get; set; } = true;

    public string? UserName { get; set; }

    public string? Password { get; set; }

    public string From { get; set; } = "noreply@zanfaro.local";
}

/// <summary>How tokens of one sign-in provider are checked.</summary>
public sealed class IdentityProviderOptions
{
    /// <summary>Accepted <c>iss</c> values of the provider's tokens.</summary>
    public List<string> Issuers { get; set; } = [];

    /// <summary>Accepted <c>aud</c> values (the app's client ids at the provider).</summary>
    public List<string> Audiences { get; set; } = [];

    /// <summary>The provider's JWK set, inline.</summary>
    public string? Jwks { get; set; }

    /// <summary>The provider's JWK set, as a file.</summary>
    public string? JwksFile { get; set; }

    /// <summary>The provider's JWK set, fetched (and cached) from this address.</summary>
    public string? JwksUrl { get; set; }

    /// <summary>
    /// For providers that hand out opaque access tokens: an endpoint that answers the user's
    /// <c>id</c>, <c>name</c>, <c>email</c> and picture for a bearer token. Without it, access
    /// tokens are accepted only when they are JWTs signed with the configured keys.
    /// </summary>
    public string? UserInfoUrl { get; set; }

    /// <summary>
    /// The provider's token inspection endpoint (<c>input_token</c> and the app's own
    /// <c>access_token</c> = "AppId|AppSecret"); it must name <see cref="AppId"/> as the token's app
    /// before an opaque access token is accepted.
    /// </summary>
    public string? IntrospectionUrl { get; set; }

    /// <summary>The app's id at the provider; opaque access tokens issued to any other app are refused.</summary>
    public string? AppId { get; set; }

    /// <summary>The app's secret at the provider, used only to ask the inspection endpoint.</summary>
    public string? AppSecret { get; set; }
}
