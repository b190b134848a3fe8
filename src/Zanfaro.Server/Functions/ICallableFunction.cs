using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Functions;

/// <summary>The call as a function sees it: the <c>data</c> value and the caller's verified identity (null when anonymous).</summary>
public sealed record CallableRequest(JsonNode? Data, AuthIdentity? Auth);

/// <summary>A server-side function that clients call by name.</summary>
public interface ICallableFunction
{
    string Name { get; }

    Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken);
}
