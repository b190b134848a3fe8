namespace Zanfaro.Server.Auth;

public enum TokenStatus
{
    Valid,
    Invalid,
    Expired,
    Revoked,
}

public readonly record struct TokenCheck(TokenStatus Status, AuthIdentity? Identity);

/// <summary>Checks an ID token issued by this server's auth service.</summary>
public interface IIdTokenVerifier
{
    TokenCheck Verify(string idToken);
}
