/*
 * Builds randomised HTTP requests against the account, token and key endpoints, mixing plausible
 * bodies with malformed ones. Next chooses among the three kinds: account calls get a JSON body
 * from Template, and token calls go to Refresh, which encodes the same two fields as a form,
 * multipart or JSON. The context supplies real credentials and tokens, so some requests can get
 * past the first checks; everything random comes from the input.
 */
using System.Text;

namespace Zanfaro.Bench.Fuzz;

/// <summary>Requests of the auth family: account methods, token refresh, keys.</summary>
public static class AuthFuzz
{
    /// <summary>
    /// The last entry has no arm in Template, so it gets arbitrary JSON as its body.
    /// </summary>
    private static readonly string[] Methods =
    [
        "signUp", "signInWithPassword", "signInWithIdp", "sendOobCode", "resetPassword", "update", "lookup", "delete",
        "sendVerificationCode", "signInWithPhoneNumber", "noSuchMethod",
    ];

    public static FuzzRequest Next(FuzzInput input, FuzzContext context)
    {
        // Out of 20 rolls, 0 asks for the keys, 1 to 4 refresh a token, and the other 15 call an
        // account method.
        var roll = input.Random.Next(20);
        if (roll == 0)
        {
            return new FuzzRequest("auth", "GET", "/auth/v1/keys");
        }
        if (roll < 5)
        {
            return Refresh(input, context);
        }
        var method = input.Pick(Methods);
        // Two URL shapes reach the account methods. The second may swap the method for a random
        // segment, yet the body is still built for the method that was picked.
        var target = input.Chance(4)
            ? "/identitytoolkit.googleapis.com/v1/accounts:" + method + "?key=" + input.Segment()
            : "/auth/v1/accounts:" + (input.Chance(20) ? input.Segment() : method);
        return new FuzzRequest("auth", "POST", target, input.Body(Template(method, input, context)), input.ContentType("application/json"));
    }

    // Valid tokens go only to requests that neither delete the account nor change how it signs in.
    private static string Template(string method, FuzzInput input, FuzzContext context)
    {
        // Yields a complete JSON string literal, quotes and escapes included, so templates insert
        // it without quotes of their own. Null becomes an empty string.
        string Quoted(string? text) => System.Text.Json.JsonSerializer.Serialize(text ?? "");
        var safeToken = Quoted(input.Token(context.IdTokens));
        // Passing an empty list keeps the context's tokens out. Only the delete template uses this
        // one: deleting the shared account would spoil later requests that depend on it.
        var forged = Quoted(input.Token([]));
        return method switch
        {
            "signUp" => input.Chance(2) ? """{"returnSecureToken":true}""" : $$"""{"email":{{Quoted(input.Word() + "@fuzz.example")}},"password":{{Quoted(input.Text())}},"returnSecureToken":true}""",
            "signInWithPassword" => $$"""{"email":{{Quoted(context.Email)}},"password":{{Quoted(input.Chance(3) ? context.Password : input.Text())}},"returnSecureToken":true}""",
            "signInWithIdp" => $$"""{"postBody":{{Quoted("id_token=" + input.Text() + "&providerId=" + input.Pick(["google.com", "facebook.com", "apple.com", input.Text()]))}},"requestUri":"http://localhost","returnSecureToken":true}""",
            "sendOobCode" => input.Chance(2)
                ? $$"""{"requestType":"PASSWORD_RESET","email":{{Quoted(input.Chance(2) ? context.Email : input.Text())}}}"""
                : $$"""{"requestType":"VERIFY_EMAIL","idToken":{{safeToken}}}""",
            "resetPassword" => $$"""{"oobCode":{{Quoted(input.Text())}},"newPassword":{{Quoted(input.Text())}}}""",
            "update" => input.Chance(3)
                ? $$"""{"oobCode":{{Quoted(input.Text())}}}"""
                : $$"""{"idToken":{{safeToken}},"displayName":{{Quoted(input.Text())}},"photoUrl":{{Quoted(input.Text())}},"deleteAttribute":["{{input.Pick(["DISPLAY_NAME", "PHOTO_URL", "OTHER"])}}"]}""",
            "lookup" => $$"""{"idToken":{{safeToken}}}""",
            "delete" => $$"""{"idToken":{{forged}}}""",
            "sendVerificationCode" => $$"""{"phoneNumber":{{Quoted(input.Pick(["+15555550100", "+1", "555", input.Text()]))}}}""",
            "signInWithPhoneNumber" => $$"""{"sessionInfo":{{Quoted(input.Text())}},"code":{{Quoted(input.Pick(["123456", "", input.Text()]))}}}""",
            _ => input.Json(),
        };
    }

    /// <summary>
    /// Picks the grant and token first, then one of three encodings with equal odds, so each parser
    /// of the endpoint sees both real and random values.
    /// </summary>
    private static FuzzRequest Refresh(FuzzInput input, FuzzContext context)
    {
        var target = input.Chance(4) ? "/securetoken.googleapis.com/v1/token?key=" + input.Segment() : "/auth/v1/token";
        // The count is tested before Pick, so an empty token list falls back to random text.
        var refresh = input.Chance(2) && context.RefreshTokens.Count > 0 ? input.Pick(context.RefreshTokens) : input.Text();
        var grant = input.Chance(5) ? input.Text() : "refresh_token";
        switch (input.Random.Next(3))
        {
            case 0:
                var form = $"grant_type={Uri.EscapeDataString(grant)}&refresh_token={Uri.EscapeDataString(refresh)}";
                if (input.Chance(4))
                {
                    // Appends 1 to 1,499 extra fields named f0, f1 and so on, to exercise forms
                    // with very many keys.
                    form += string.Concat(Enumerable.Range(0, input.Random.Next(1, 1500)).Select(i => $"&f{i}={input.Word()}"));
                }
                return new FuzzRequest("auth", "POST", target, input.Chance(2) ? Encoding.UTF8.GetBytes(form) : input.Damage(Encoding.UTF8.GetBytes(form)),
                    input.ContentType("application/x-www-form-urlencoded"));
            case 1:
                // The choices include a boundary holding a quote and an empty one. The same string
                // goes unquoted into the header below, which may also omit the boundary parameter
                // altogether.
                var boundary = input.Pick(["b", "zz", "a\"b", ""]);
                var multipart = $"--{boundary}\r\nContent-Disposition: {input.Pick(["form-data; name=\"grant_type\"", "form-data", ";;", "form-data; name=\"x\"; filename=\"f.txt\""])}\r\n\r\n{grant}\r\n" +
                    $"--{boundary}\r\nContent-Disposition: form-data; name=\"refresh_token\"\r\n\r\n{refresh}\r\n--{boundary}--\r\n";
                return new FuzzRequest("auth", "POST", target, input.Body(multipart), input.Chance(4) ? "multipart/form-data" : "multipart/form-data; boundary=" + boundary);
            default:
                // Both values are serialised, so the template itself is valid JSON whatever
                // characters they contain.
                var json = $$"""{"grant_type":{{System.Text.Json.JsonSerializer.Serialize(grant)}},"refresh_token":{{System.Text.Json.JsonSerializer.Serialize(refresh)}}}""";
                return new FuzzRequest("auth", "POST", target, input.Body(json), input.ContentType("application/json"));
        }
    }
}
