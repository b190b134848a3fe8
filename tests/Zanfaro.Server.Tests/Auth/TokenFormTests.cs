/*
 * Posts hand-written form bodies to the refresh endpoint, in both the URL-encoded and the
 * multipart format. Small helpers build the bodies as plain text, since a form library would not
 * produce the broken ones. The broken rows must come back as a 400 with a JSON error, and the good
 * forms must refresh a token that was just issued. One server is shared by the whole class.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

/// <summary>The refresh endpoint's form bodies: good ones refresh, broken ones are refused with a 400.</summary>
public sealed class TokenFormTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// The boundary is the single letter b, so each part opens with "--b" and a complete body ends
    /// with "--b--".
    /// </summary>
    private const string Multipart = "multipart/form-data; boundary=b";

    /// <summary>
    /// Fields(3) gives "f0=1&amp;f1=1&amp;f2=1"; the names differ, so no two fields fall together
    /// under one key.
    /// </summary>
    private static string Fields(int count) => string.Join("&", Enumerable.Range(0, count).Select(i => $"f{i}=1"));

    /// <summary>
    /// Writes one part without the closing delimiter. Callers append "--b--" after the last part,
    /// or leave it out to get a truncated body.
    /// </summary>
    private static string Part(string name, string value) => $"--b\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{value}\r\n";

    /// <summary>
    /// The first column only labels the row in a failure message. The field-count rows use 1,100
    /// entries to pass the limit of 1,024.
    /// </summary>
    public static TheoryData<string, string, string> BrokenForms => new()
    {
        // what is wrong, content type, body
        { "a multipart body without any boundary", Multipart, "grant_type=refresh_token" },
        { "a multipart type without a boundary", "multipart/form-data", Part("grant_type", "refresh_token") + "--b--\r\n" },
        { "a part without a disposition", Multipart, "--b\r\nContent-Type: text/plain\r\n\r\nx\r\n--b--\r\n" },
        { "a disposition without a name", Multipart, "--b\r\nContent-Disposition: form-data; name\r\n\r\nx\r\n--b--\r\n" },
        { "a disposition that does not parse", Multipart, "--b\r\nContent-Disposition: ;;;\"\r\n\r\nx\r\n--b--\r\n" },
        { "a truncated multipart body", Multipart, Part("grant_type", "refresh_token") + "--b\r\nContent-Disposition: form-da" },
        { "a multipart body cut inside a value", Multipart, "--b\r\nContent-Disposition: form-data; name=\"refresh_token\"\r\n\r\nabc" },
        { "more than 1,024 fields", "application/x-www-form-urlencoded", Fields(1100) },
        { "more than 1,024 multipart fields", Multipart, string.Concat(Enumerable.Range(0, 1100).Select(i => Part("f" + i, "1"))) + "--b--\r\n" },
        { "an over-long key", "application/x-www-form-urlencoded", new string('k', 5000) + "=1" },
        { "an over-long value", "application/x-www-form-urlencoded", "refresh_token=" + new string('v', 200_000) },
        { "an over-long multipart value", Multipart, Part("refresh_token", new string('v', 200_000)) + "--b--\r\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenForms))]
    public async Task A_broken_form_is_refused_with_a_clear_error(string what, string contentType, string body)
    {
        // Raw bytes with a separately set content type let body and header contradict each other,
        // as several rows require.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        using var response = await shared.Server.Http.PostAsync("/auth/v1/token", content);

        var answer = await response.Content.ReadAsStringAsync();
        // Assert.True is used for its message, which shows the row's label, the status and the
        // answer when a case fails.
        Assert.True((int)response.StatusCode == 400, $"{what}: {(int)response.StatusCode} {answer}");
        Assert.StartsWith("INVALID_", (string?)JsonNode.Parse(answer)!["error"]!["message"]);
    }

    [Theory]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData(Multipart)]
    public async Task A_good_form_still_refreshes(string contentType)
    {
        // Each row signs up its own account, so neither depends on a refresh token the other has
        // used.
        var (_, signUp) = await shared.Server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        var refresh = (string)signUp["refreshToken"]!;
        // Only the URL-encoded form needs escaping, as a plus sign, for example, would be read
        // there as a space. A multipart value is taken literally.
        var body = contentType == Multipart
            ? Part("grant_type", "refresh_token") + Part("refresh_token", refresh) + "--b--\r\n"
            : "grant_type=refresh_token&refresh_token=" + Uri.EscapeDataString(refresh);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        using var response = await shared.Server.Http.PostAsync("/auth/v1/token", content);

        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal((string?)signUp["localId"], (string?)answer["user_id"]);
    }
}
