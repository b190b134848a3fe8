/*
 * Keeps secrets in a concurrent dictionary with case-sensitive names, so threads can call it
 * without a lock; loading or clearing an unknown name does not throw.
 */
using System.Collections.Concurrent;

namespace Zanfaro.Cloud;

/// <summary>Keeps secrets for the life of the process only.</summary>
public sealed class InMemoryCredentialPersistence : ICredentialPersistence
{
    private readonly ConcurrentDictionary<string, string> secrets = new(StringComparer.Ordinal);

    public string? Load(string name) => secrets.GetValueOrDefault(name);

    public void Save(string name, string secret) => secrets[name] = secret;

    public void Clear(string name) => secrets.TryRemove(name, out _);
}
