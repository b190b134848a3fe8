namespace Zanfaro.Engine.Storage;

/// <summary>Secrets (tokens, passwords) by name. Implementations never log a secret.</summary>
public interface ICredentialStore
{
    /// <summary>Stores or replaces the secret; false when it could not be stored.</summary>
    bool Save(string name, string secret);

    bool TryLoad(string name, out string secret);

    /// <summary>Removes the secret; true when one was stored.</summary>
    bool Delete(string name);
}
