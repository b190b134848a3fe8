/*
 * Times sign-ins with a wrong password, once for a registered address and once for an unregistered
 * one, and returns both medians. The server has to be started with Settings, so that the repeated
 * failures on the one known account are not locked out.
 */
using System.Diagnostics;
using System.Net.Http.Json;

namespace Zanfaro.Bench.Server;

/// <summary>How long a failed sign-in takes for a known and for an unknown e-mail: the two should match.</summary>
internal static class SignInBench
{
    /// <summary>The server's own settings, but no lockout: every attempt here fails on purpose.</summary>
    public static readonly IReadOnlyDictionary<string, string> Settings = new Dictionary<string, string>
    {
        ["ZANFARO_Auth__Lockout__MaxFailures"] = "1000000",
    };

    public static async Task<(double KnownMs, double UnknownMs)> FailedSignInMediansAsync(ServerProcess server, int rounds)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Origin) };
        using (var signUp = await http.PostAsJsonAsync("/auth/v1/accounts:signUp", new { email = "known@bench.example", password = "right-password" }))
        {
            signUp.EnsureSuccessStatusCode();
        }
        var known = new List<double>();
        var unknown = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // The two cases alternate, so a drift in machine load touches both alike. The unknown
            // address is new in each round.
            known.Add(await FailedSignInMsAsync(http, "known@bench.example"));
            unknown.Add(await FailedSignInMsAsync(http, $"nobody-{i}@bench.example"));
        }
        return (Median(known), Median(unknown));
    }

    private static async Task<double> FailedSignInMsAsync(HttpClient http, string email)
    {
        var clock = Stopwatch.StartNew();
        using var answer = await http.PostAsJsonAsync("/auth/v1/accounts:signInWithPassword", new { email, password = "wrong-password" });
        clock.Stop();
        // Any status but 400 stops the run, because its time would not be that of an ordinary
        // failed sign-in.
        if ((int)answer.StatusCode != 400)
        {
            throw new InvalidOperationException($"A failed sign-in answered {(int)answer.StatusCode}.");
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. An even count gives the upper
    /// middle one: of 30 values, the 16th smallest.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
