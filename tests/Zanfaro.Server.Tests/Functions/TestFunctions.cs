using System.Text.Json.Nodes;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.Tests.Functions;

/// <summary>Answers what it was called with: the data and who called.</summary>
internal sealed class EchoFunction : ICallableFunction
{
    public string Name => "echo";

    public Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken) =>
        Task.FromResult(CallableOutcome.Success(new JsonObject
        {
            ["data"] = request.Data?.DeepClone(),
            ["uid"] = request.Auth?.Uid,
            ["provider"] = request.Auth?.Provider,
        }));
}

/// <summary>Fails the way its data asks: <c>{"status": "PERMISSION_DENIED"}</c> answers that error; "throw" throws.</summary>
internal sealed class FailingFunction : ICallableFunction
{
    public string Name => "fail";

    public Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken)
    {
        var wanted = (string?)request.Data?["status"];
        if (wanted == "throw")
        {
            throw new InvalidOperationException("secret internals");
        }
        var code = Enum.Parse<FunctionErrorCode>(wanted!.Replace("_", ""), ignoreCase: true);
        return Task.FromResult(CallableOutcome.Failure(code, "asked to fail", new JsonObject { ["asked"] = wanted }));
    }
}

/// <summary>Never answers until the call is given up.</summary>
internal sealed class SilentFunction : ICallableFunction
{
    public string Name => "silent";

    public async Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken)
    {
        await Task.Delay(Timeout.Infinite, cancellationToken);
        return CallableOutcome.Success(null);
    }
}
