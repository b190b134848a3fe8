using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Database;

/// <summary>Who asks: a signed-in user, nobody, or the server itself (operators, triggers), which bypasses rules.</summary>
public sealed record DatabaseCaller(AuthIdentity? Identity, bool IsAdmin)
{
    public static DatabaseCaller Admin { get; } = new(null, true);

    public static DatabaseCaller Anonymous { get; } = new(null, false);

    public static DatabaseCaller User(AuthIdentity identity) => new(identity, false);
}
