namespace Zanfaro.Server.Auth;

/// <summary>Makes and checks stored password hashes.</summary>
public interface IPasswordHasher
{
    string Hash(string password);

    bool Verify(string password, string stored);

    /// <summary>True when the stored hash is weaker than what is now configured.</summary>
    bool NeedsRehash(string stored);
}
