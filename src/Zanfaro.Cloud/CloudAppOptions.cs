namespace Zanfaro.Cloud;

/// <summary>What a <see cref="CloudApp"/> needs: where the backend is and where secrets are kept.</summary>
public sealed record CloudAppOptions(Uri Origin, ICredentialPersistence Credentials)
{
    /// <summary>The bucket that storage references point into by default.</summary>
    public string StorageBucket { get; init; } = "zanfaro.appspot.com";

    /// <summary>The project whose document database the documents client names.</summary>
    public string ProjectId { get; init; } = "zanfaro";

    /// <summary>Distinguishes the secrets of several apps that share one credential store.</summary>
    public string Name { get; init; } = "default";

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The HTTP stack under every service object (a proxy, own certificates); by default a pooled socket handler.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
