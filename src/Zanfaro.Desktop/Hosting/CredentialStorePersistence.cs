using Zanfaro.Cloud;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Desktop.Hosting;

/// <summary>The backend client's session secrets, kept in the engine's credential store (key ring or encrypted file).</summary>
public sealed class CredentialStorePersistence(ICredentialStore store) : ICredentialPersistence
{
    private const string Prefix = "cloud.";

    public string? Load(string name) => store.TryLoad(Prefix + name, out var secret) ? secret : null;

    public void Save(string name, string secret) => store.Save(Prefix + name, secret);

    public void Clear(string name) => store.Delete(Prefix + name);
}
