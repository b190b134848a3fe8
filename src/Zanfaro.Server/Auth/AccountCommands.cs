/*
 * Prints accounts and outbox messages of a data folder as text for an operator. Both commands load
 * the operator options from the command line, open the auth database directly, list entries up to
 * a limit, and end with a count of what was printed and exit code 0. A bad limit ends the command
 * with a CommandException.
 */
using System.Globalization;
using Zanfaro.Server.Hosting.Commands;

namespace Zanfaro.Server.Auth;

/// <summary>Operators' commands on the accounts of a data folder: <c>users list</c> and <c>outbox</c>. No secret is printed.</summary>
public static class AccountCommands
{
    public static async Task<int> ListUsersAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var options = context.Arguments.LoadOperatorOptions();
        var limit = Limit(context, 1000);
        var users = new AuthStore(AuthServiceExtensions.OpenDatabase(options)).List(limit);
        foreach (var user in users)
        {
            // Anonymous accounts show just that word; others list each way to sign in, nulls
            // dropped by OfType. A password hash plus a google.com provider gives
            // "password,google.com".
            var sign = user.IsAnonymous ? "anonymous"
                : string.Join(",", new[] { user.PasswordHash is null ? null : "password", user.PhoneNumber is null ? null : "phone" }
                    .Concat(user.Providers.Select(p => p.ProviderId)).OfType<string>());
            var created = DateTimeOffset.FromUnixTimeMilliseconds(user.CreatedAt).ToString("u", CultureInfo.InvariantCulture);
            // Seven tab-separated columns; "-" stands in for a missing value so that the columns
            // keep their places.
            await context.Out.WriteLineAsync(string.Join('\t', user.Uid, user.Email ?? user.PhoneNumber ?? "-", user.DisplayName ?? "-", sign, created,
                user.EmailVerified ? "verified" : "unverified", user.Disabled ? "disabled" : "active"));
        }
        await context.Out.WriteLineAsync($"{users.Count} users");
        return 0;
    }

    /// <summary>Mails and codes that went to the outbox, oldest first: the operators' view of what would have been sent.</summary>
    public static async Task<int> OutboxAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var options = context.Arguments.LoadOperatorOptions();
        var entries = new Outbox(AuthServiceExtensions.OpenDatabase(options), TimeProvider.System).List(Limit(context, 100));
        foreach (var entry in entries)
        {
            await context.Out.WriteLineAsync($"#{entry.Id} {entry.CreatedAt.ToString("u", CultureInfo.InvariantCulture)} {entry.Channel} to {entry.Recipient}: {entry.Subject}");
            await context.Out.WriteLineAsync(entry.Body);
            await context.Out.WriteLineAsync();
        }
        await context.Out.WriteLineAsync($"{entries.Count} messages");
        return 0;
    }

    /// <summary>
    /// Without the switch the fallback applies. NumberStyles.None takes digits only, so "+5", "-5"
    /// and " 5" are refused, as are "0" and numbers too large for an int.
    /// </summary>
    private static int Limit(CommandContext context, int fallback) =>
        context.Arguments.Switch("limit") is { } text
            ? int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit > 0 ? limit : throw new CommandException("--limit must be a positive number.")
            : fallback;
}
