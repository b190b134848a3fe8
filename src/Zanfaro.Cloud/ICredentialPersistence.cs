namespace Zanfaro.Cloud;

/// <summary>
/// Keeps small secrets (the session's refresh token, the push registration token) between runs.
/// The app plugs in its credential store; never back it with a plain file.
/// </summary>
public interface ICredentialPersistence
{
    string? Load(string name);

    void Save(string name, string secret);

    void Clear(string name);
}
