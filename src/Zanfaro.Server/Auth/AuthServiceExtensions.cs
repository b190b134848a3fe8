/*
 * Registers the auth services as singletons and starts them with the application. AddAuth must run
 * before the application is built and MapAuth after it. The stores share one keyed
 * SqliteDatabaseFile, fetched through Db and opened when first needed. MapAuth resolves the
 * signing key and AuthService at once, so trouble with the key file or database shows at start,
 * and then maps the endpoints.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.LocalData;

namespace Zanfaro.Server.Auth;

/// <summary>Wiring of the auth family.</summary>
public static class AuthServiceExtensions
{
    /// <summary>
    /// The key keeps this database apart from any other SqliteDatabaseFile registered in the
    /// container.
    /// </summary>
    private const string DatabaseKey = "auth";

    /// <summary>The rate-limiter policy of the accounts endpoint: it counts sign-ups only.</summary>
    public const string SignUpPolicy = "auth-sign-up";

    public static IServiceCollection AddAuth(this IServiceCollection services, ServerOptions options)
    {
        var auth = options.Auth;
        // TryAdd keeps a TimeProvider registered earlier, such as a fixed clock in a test.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(auth);
        services.AddKeyedSingleton(DatabaseKey, (_, _) => OpenDatabase(options));
        services.AddSingleton(_ => SigningKey.LoadOrCreate(Path.Combine(options.DataFolder, "keys", "auth-signing-key.pem")));
        services.AddSingleton(sp => new AuthStore(Db(sp)));
        services.AddSingleton(sp => new RefreshTokenStore(Db(sp)));
        services.AddSingleton(sp => new OobCodeStore(Db(sp)));
        services.AddSingleton(sp => new PhoneSessionStore(Db(sp)));
        services.AddSingleton(sp => new Outbox(Db(sp), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<OutboxMessageSender>();
        // Without an SMTP host, messages go to the outbox sender alone; with one, the SMTP sender
        // is used and is handed the outbox sender as well.
        services.AddSingleton<IAuthMessageSender>(sp => string.IsNullOrEmpty(auth.Smtp.Host)
            ? sp.GetRequiredService<OutboxMessageSender>()
            : new SmtpMessageSender(auth.Smtp, sp.GetRequiredService<OutboxMessageSender>(), sp.GetRequiredService<ILogger<SmtpMessageSender>>()));
        services.AddSingleton(sp => new AttemptStore(Db(sp)));
        services.AddSingleton(sp => new SignInThrottle(auth.Lockout, sp.GetRequiredService<AttemptStore>(), "sign-in", sp.GetRequiredService<TimeProvider>()));
        // One HttpClient serves the whole process. Its timeout ends a call to a provider that has
        // not answered within 10 seconds.
        services.AddSingleton(sp => new IdentityProviderVerifier(auth, sp.GetRequiredService<TimeProvider>(), new HttpClient { Timeout = TimeSpan.FromSeconds(10) }));
        services.AddSingleton<IdTokenService>();
        // Resolves to the instance registered above, so both types share one token service.
        services.AddSingleton<IIdTokenVerifier>(sp => sp.GetRequiredService<IdTokenService>());
        services.AddSingleton<IPasswordHasher>(_ => new PasswordHasher(auth.PasswordHashIterations));
        services.AddSingleton<SessionIssuer>();
        services.AddSingleton<CallerCheck>();
        services.AddSingleton<EmailActions>();
        services.AddSingleton<PhoneSignIn>();
        services.AddSingleton<AuthResponses>();
        services.AddSingleton<AuthService>();
        // The accounts endpoint serves several methods under one route, so the policy is told to
        // count only those whose "method" value is exactly "signUp". A refused request gets the
        // auth protocol's own error body.
        services.AddRateLimiter(limiter => limiter.AddPolicy(SignUpPolicy, new AddressRateLimitPolicy(
            auth.SignUpLimit,
            context => context.Request.RouteValues["method"] as string == "signUp",
            (context, _) => new ValueTask(AuthEndpoints.Error(AuthErrors.TooManyAttempts).ExecuteAsync(context)))));
        return services;
    }

    public static WebApplication MapAuth(this WebApplication app)
    {
        // Create the signing key at start, not on the first request.
        app.Services.GetRequiredService<SigningKey>();
        var auth = app.Services.GetRequiredService<AuthService>();
        // Runs in the background because hashing is slow and would hold up the start; a sign-in
        // that comes sooner waits for the same value.
        _ = Task.Run(auth.Warm);
        var options = app.Services.GetRequiredService<AuthOptions>();
        // A low count is only reported, not refused: 599,999 logs the warning, 600,000 does not.
        if (options.PasswordHashIterations < 600_000)
        {
            app.Services.GetRequiredService<ILogger<AuthService>>().LogWarning(
                "Password hashes use {Iterations} PBKDF2 iterations, below the recommended 600,000", options.PasswordHashIterations);
        }
        AuthEndpoints.Map(app);
        return app;
    }

    /// <summary>The auth database of a data folder, for the server and for operators' commands.</summary>
    public static SqliteDatabaseFile OpenDatabase(ServerOptions options) => new(Path.Combine(options.DataFolder, "auth.db"), AuthSchema.Sql);

    private static SqliteDatabaseFile Db(IServiceProvider services) => services.GetRequiredKeyedService<SqliteDatabaseFile>(DatabaseKey);
}
