/*
 * Maps the auth protocol's HTTP routes to the auth services and turns their results into JSON.
 * AccountsAsync reads the body once and switches on the method name in the route; SignUpAsync,
 * SignInWithIdpAsync and UpdateAsync take the cases that need more than one call's arguments.
 * TokenAsync handles refresh separately because it also accepts form bodies. Service results pass
 * through Answer, which shapes a success or hands the failure to Error, so clients see one error
 * format.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Wire;

namespace Zanfaro.Server.Auth;

/// <summary>HTTP endpoints of the auth protocol: parse JSON, call <see cref="AuthService"/>, write JSON.</summary>
public static class AuthEndpoints
{
    private const long MaxBodyBytes = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        // The same handlers answer under the server's own prefix and under the hosted service's
        // host name as a path segment, so a client can use either base path.
        foreach (var prefix in (string[])["/auth", "/identitytoolkit.googleapis.com"])
        {
            // The colon before the parameter is literal: a POST to /auth/v1/accounts:signUp gives
            // method "signUp".
            app.MapPost(prefix + "/v1/accounts:{method}", AccountsAsync);
        }
        foreach (var prefix in (string[])["/auth", "/securetoken.googleapis.com"])
        {
            app.MapPost(prefix + "/v1/token", TokenAsync);
        }
        app.MapGet("/auth/v1/keys", (SigningKey key) => Results.Json(key.PublicJwks()));
    }

    private static async Task<IResult> AccountsAsync(string method, HttpContext context, AuthService auth, EmailActions mails, PhoneSignIn phones, AuthResponses responses)
    {
        var read = await ReadJsonAsync(context.Request);
        // No value means the body could not be used; the fault says why, and NotAnObject fills in
        // when none was given.
        if (read.Value is not { } body)
        {
            return Error(AuthErrors.InvalidRequest(read.Fault ?? RequestJson.NotAnObject));
        }
        var ct = context.RequestAborted;
        var address = context.Connection.RemoteIpAddress?.ToString();
        // The match is case-sensitive, so "signup" falls through to UnknownMethod and a 404.
        return method switch
        {
            "signUp" => await SignUpAsync(body, auth, responses, ct),
            "signInWithPassword" => Answer(await auth.SignInWithPasswordAsync(Text(body, "email"), Text(body, "password"), address, ct), responses.SignInWithPassword),
            "signInWithIdp" => await SignInWithIdpAsync(body, auth, responses, ct),
            "sendOobCode" => Answer(await mails.SendOobCodeAsync(Text(body, "requestType"), Text(body, "idToken"), Text(body, "email"), ct),
                email => new JsonObject { ["kind"] = "identitytoolkit#GetOobConfirmationCodeResponse", ["email"] = email }),
            "resetPassword" => Answer(await mails.ResetPasswordAsync(Text(body, "oobCode"), Text(body, "newPassword"), ct),
                email => new JsonObject { ["kind"] = "identitytoolkit#ResetPasswordResponse", ["email"] = email, ["requestType"] = "PASSWORD_RESET" }),
            "update" => await UpdateAsync(body, auth, mails, responses, ct),
            "lookup" => Answer(auth.Lookup(Text(body, "idToken")),
                user => new JsonObject { ["kind"] = "identitytoolkit#GetAccountInfoResponse", ["users"] = new JsonArray(responses.UserInfo(user)) }),
            "delete" => Answer(auth.Delete(Text(body, "idToken")), _ => new JsonObject()),
            "sendVerificationCode" => Answer(await phones.SendVerificationCodeAsync(Text(body, "phoneNumber"), ct),
                session => new JsonObject { ["sessionInfo"] = session }),
            "signInWithPhoneNumber" => Answer(phones.SignInWithPhoneNumber(Text(body, "sessionInfo"), Text(body, "code")), responses.SignInWithPhone),
            _ => Error(AuthErrors.UnknownMethod),
        };
    }

    private static async Task<IResult> SignUpAsync(JsonObject body, AuthService auth, AuthResponses responses, CancellationToken ct)
    {
        // With an ID token, sign-up adds e-mail and password to that (anonymous) account.
        if (Text(body, "idToken") is { } idToken)
        {
            // A missing e-mail or password is passed as "" here, while UpdateAsync passes null for
            // a missing field. Keep the two apart: ProfileUpdate receives different values for
            // them.
            var change = new ProfileUpdate(Text(body, "displayName"), null, Text(body, "email") ?? "", Text(body, "password") ?? "", false, false);
            return Answer(await auth.UpdateAsync(idToken, change, ct), responses.Update);
        }
        return Answer(await auth.SignUpAsync(Text(body, "email"), Text(body, "password"), ct), responses.SignUp);
    }

    private static async Task<IResult> SignInWithIdpAsync(JsonObject body, AuthService auth, AuthResponses responses, CancellationToken ct)
    {
        // postBody is a form-encoded string inside the JSON: "providerId=google.com&id_token=abc"
        // yields those two fields. A missing postBody parses as empty and ends in the providerId
        // error below.
        var post = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(Text(body, "postBody") ?? "");
        // A repeated field counts with its first value; an absent one gives null.
        string? Field(string name) => post.TryGetValue(name, out var value) && value.Count > 0 ? value[0] : null;
        var providerId = Field("providerId");
        if (string.IsNullOrEmpty(providerId))
        {
            return Error(AuthErrors.InvalidIdpResponse("providerId missing"));
        }
        return Answer(await auth.SignInWithIdpAsync(providerId, Field("id_token"), Field("access_token"), Field("nonce"), ct), responses.SignInWithIdp);
    }

    private static async Task<IResult> UpdateAsync(JsonObject body, AuthService auth, EmailActions mails, AuthResponses responses, CancellationToken ct)
    {
        // A code is used only when no ID token came with it, since confirming an address by mail
        // link needs no signed-in user. With an ID token the code is ignored and the profile
        // update runs.
        if (Text(body, "idToken") is null && Text(body, "oobCode") is { } oobCode)
        {
            return Answer(mails.ConfirmEmail(oobCode), responses.UserInfo);
        }
        // Anything but an array counts as no deletions.
        var deleted = body["deleteAttribute"] as JsonArray ?? [];
        // The kind is tested before the cast, because casting a number or object node to string
        // would throw; such entries are skipped.
        bool Deletes(string attribute) => deleted.Any(a => a?.GetValueKind() == JsonValueKind.String && (string?)a == attribute);
        var change = new ProfileUpdate(Text(body, "displayName"), Text(body, "photoUrl"), Text(body, "email"), Text(body, "password"),
            Deletes("DISPLAY_NAME"), Deletes("PHOTO_URL"));
        return Answer(await auth.UpdateAsync(Text(body, "idToken"), change, ct), responses.Update);
    }

    private static async Task<IResult> TokenAsync(HttpContext context, SessionIssuer sessions, AuthResponses responses)
    {
        string? grantType, refreshToken;
        // Form bodies use the snake_case names only; JSON bodies may use either spelling, and
        // snake_case wins when both are present.
        if (context.Request.HasFormContentType)
        {
            var read = await RequestForm.ReadAsync(context.Request, (int)MaxBodyBytes, context.RequestAborted);
            if (read.Value is not { } form)
            {
                return Error(AuthErrors.InvalidRequest(read.Fault!));
            }
            (grantType, refreshToken) = (form["grant_type"].FirstOrDefault(), form["refresh_token"].FirstOrDefault());
        }
        else
        {
            var read = await ReadJsonAsync(context.Request);
            if (read.Value is not { } body)
            {
                return Error(AuthErrors.InvalidRequest(read.Fault ?? RequestJson.NotAnObject));
            }
            (grantType, refreshToken) = (Text(body, "grant_type") ?? Text(body, "grantType"), Text(body, "refresh_token") ?? Text(body, "refreshToken"));
        }
        // Missing fields arrive here as null, and Refresh decides which error they give.
        return Answer(sessions.Refresh(grantType, refreshToken), responses.Refresh);
    }

    /// <summary>
    /// The shape function runs only for a success, so it can rely on a value being there.
    /// </summary>
    private static IResult Answer<T>(AuthResult<T> result, Func<T, JsonObject> shape) =>
        result.Ok ? Results.Json(shape(result.Value)) : Error(result.Error);

    /// <summary>
    /// The status appears twice, as the HTTP status and as the code in the body, both from the same
    /// AuthError so they cannot differ.
    /// </summary>
    public static IResult Error(AuthError error)
    {
        var body = new JsonObject
        {
            ["error"] = new JsonObject
            {
                ["code"] = error.Status,
                ["message"] = error.Message,
                ["errors"] = new JsonArray(new JsonObject { ["message"] = error.Message, ["domain"] = "global", ["reason"] = "invalid" }),
            },
        };
        return Results.Json(body, statusCode: error.Status);
    }

    /// <summary>
    /// A declared length above 65,536 bytes is refused without reading. A chunked request has a
    /// null ContentLength, which makes the comparison false, so the limit is also passed to the
    /// reader.
    /// </summary>
    private static Task<RequestJsonResult> ReadJsonAsync(HttpRequest request) =>
        request.ContentLength > MaxBodyBytes
            ? Task.FromResult(new RequestJsonResult(null, RequestJson.TooLarge))
            : RequestJson.ReadAsync(request.Body, MaxBodyBytes, emptyIsObject: true, request.HttpContext.RequestAborted);

    /// <summary>
    /// A missing field, a JSON null and a value of another type all give null, so {"email": 5} is
    /// handled as if no e-mail was sent.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name]?.GetValueKind() == JsonValueKind.String ? (string?)body[name] : null;
}
