using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Messaging;

/// <summary>
/// One open delivery stream: writes the registration's queued messages as server-sent events,
/// oldest first, removing each once it is flushed, then waits for more.
/// </summary>
public sealed class DeliveryStream(HttpContext context, string token, MessagingService messaging, DeliveryBroker broker, MessagingOptions options, TimeProvider time, CancellationToken serverStopping) : IMessageSubscriber
{
    private const int Batch = 100;
    private readonly SemaphoreSlim signal = new(0);
    private readonly CancellationTokenSource replaced = new();

    public void Wake()
    {
        if (signal.CurrentCount == 0)
        {
            signal.Release();
        }
    }

    public void Replaced() => replaced.Cancel();

    public async Task RunAsync()
    {
        var hash = SecretTokens.Hash(token);
        var response = context.Response;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, replaced.Token, serverStopping);
        using var attached = broker.Attach(hash, this);
        try
        {
            // the headers go out even when a newer stream replaces this one meanwhile: cancelling this first
            // flush would abort the connection instead of ending the answer
            await response.Body.FlushAsync(CancellationToken.None).WaitAsync(context.RequestAborted);
            Task? wake = null;
            while (!stop.IsCancellationRequested)
            {
                var pending = messaging.Pending(hash, Batch);
                foreach (var message in pending)
                {
                    await WriteAsync("message", message.Payload, stop.Token);
                    messaging.Delivered(message.Id);
                }
                if (pending.Count == Batch)
                {
                    continue;
                }
                // A wait for the signal outlives a keep-alive tick, so no wake-up is lost between loops.
                wake ??= signal.WaitAsync(stop.Token);
                using var tick = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                if (await Task.WhenAny(wake, Task.Delay(options.KeepAlive, time, tick.Token)) == wake)
                {
                    await wake;
                    wake = null;
                    tick.Cancel();
                }
                else
                {
                    await WriteAsync("keep-alive", "null", stop.Token);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
            // The device went away; what was not flushed stays queued.
        }
    }

    private async Task WriteAsync(string name, string data, CancellationToken cancellationToken)
    {
        var body = context.Response.Body;
        await body.WriteAsync(Encoding.UTF8.GetBytes($"event: {name}\ndata: {data}\n\n"), cancellationToken);
        await body.FlushAsync(cancellationToken);
    }
}
