using System.Text.Json.Nodes;

namespace Zanfaro.Server.Auth;

/// <summary>The verified caller of a request: the claims of a valid ID token.</summary>
/// <param name="Uid">The user id (the token's <c>sub</c>).</param>
/// <param name="Provider">The sign-in provider (<c>anonymous</c>, <c>password</c>, <c>google.com</c>, …).</param>
/// <param name="Token">All claims of the token, as the access rules see them under <c>auth.token</c>.</param>
public sealed record AuthIdentity(string Uid, string Provider, string? Email, bool EmailVerified, JsonObject Token);
