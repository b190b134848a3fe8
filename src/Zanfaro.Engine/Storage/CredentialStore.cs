using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Storage;

/// <summary>
/// The app's credential store: the OS key ring when one answers (checked once, on first use),
/// otherwise an encrypted owner-only file in the data folder.
/// </summary>
public sealed class CredentialStore : ICredentialStore
{
    private readonly Lazy<ICredentialStore> backend;

    public CredentialStore(string dataFolder, EngineLog log, IProcessRunner? runner = null, string keyRingProgram = SecretToolCredentialStore.DefaultProgram)
    {
        backend = new Lazy<ICredentialStore>(() =>
        {
            var keyRing = new SecretToolCredentialStore(runner ?? new SystemProcessRunner(), log, program: keyRingProgram);
            if (keyRing.Probe())
            {
                log.Info("Credentials are kept in the desktop key ring");
                return keyRing;
            }
            log.Info("No key ring answered; credentials are kept in an encrypted file readable by its owner only");
            return new EncryptedFileCredentialStore(dataFolder, log);
        });
    }

    /// <summary>True when the key ring serves (forces the one-time check).</summary>
    public bool UsesKeyRing => backend.Value is SecretToolCredentialStore;

    public bool Save(string name, string secret) => backend.Value.Save(name, secret);

    public bool TryLoad(string name, out string secret) => backend.Value.TryLoad(name, out secret);

    public bool Delete(string name) => backend.Value.Delete(name);
}
