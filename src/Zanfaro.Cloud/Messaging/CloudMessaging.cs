/*
 * Keeps this device registered with the messaging service and listens for its messages.
 * GetTokenAsync takes the token from memory, then the credential store, then a new registration;
 * topic changes and the delivery loop both begin with it. StartAsync runs DeliverAsync in the
 * background until Stop cancels it. When the server answers 404 for a token, ReplaceTokenAsync
 * registers again and restores the topics. tokenGate orders the work on the token, while gate
 * guards the loop's fields, the topics and the connection flag.
 */
using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Auth;

namespace Zanfaro.Cloud.Messaging;

/// <summary>
/// Push messages for this device: a registration token kept in the credential persistence, topic
/// subscriptions, and a delivery stream that reconnects with growing pauses while the server is away.
/// A device registers as a signed-in account: without a stored token, the first call that needs one
/// waits until somebody signs in. Events are raised on worker threads.
/// </summary>
public sealed class CloudMessaging : IDisposable
{
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(60);

    private readonly HttpClient http;
    private readonly string baseUrl;
    private readonly ICredentialPersistence credentials;
    private readonly CloudAuth auth;
    private readonly TimeProvider time;
    private readonly string credentialName;
    /// <summary>
    /// Held across awaits, which a lock cannot do, so that concurrent callers share one
    /// registration. It is not reentrant: RegisterAsync runs with it held and must not call
    /// GetTokenAsync.
    /// </summary>
    private readonly SemaphoreSlim tokenGate = new(1, 1);
    /// <summary>
    /// Topics confirmed by the server in this run, kept so that a replacement token can be
    /// subscribed to them again.
    /// </summary>
    private readonly HashSet<string> topics = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private CancellationTokenSource? running;
    private Task? loop;
    private string? token;
    private bool connected;

    internal CloudMessaging(HttpClient http, Uri baseUrl, ICredentialPersistence credentials, CloudAuth auth, TimeProvider time, string appName)
    {
        this.http = http;
        this.baseUrl = baseUrl.ToString().TrimEnd('/');
        this.credentials = credentials;
        this.auth = auth;
        this.time = time;
        credentialName = appName + ".messaging.token";
    }

    /// <summary>The device's registration token, when first known in this run and whenever it changes.</summary>
    public event EventHandler<string>? TokenReceived;

    public event EventHandler<CloudMessage>? MessageReceived;

    /// <summary>True while the delivery stream is open.</summary>
    public event EventHandler<bool>? ConnectionChanged;

    /// <summary>Whether <see cref="StartAsync"/> registers and opens delivery; off, it does nothing.</summary>
    public bool TokenRegistrationOnInitEnabled { get; set; } = true;

    public bool IsConnected
    {
        get
        {
            lock (gate)
            {
                return connected;
            }
        }
    }

    /// <summary>Desktop systems need no permission to show the game's messages.</summary>
    public Task<bool> RequestPermissionAsync(CancellationToken cancellationToken = default) => Task.FromResult(true);

    /// <summary>The registration token, registering this device first (after a sign-in) when it has none.</summary>
    public async Task<string> GetTokenAsync(CancellationToken cancellationToken = default)
    {
        // While the first caller waits for a sign-in it keeps the gate, so later callers queue
        // behind it; each can leave through its own cancellation token.
        await tokenGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        string current;
        var fresh = false;
        try
        {
            if (token is not null)
            {
                return token;
            }
            current = credentials.Load(credentialName) ?? await RegisterAsync(cancellationToken).ConfigureAwait(false);
            token = current;
            fresh = true;
        }
        finally
        {
            tokenGate.Release();
        }
        if (fresh)
        {
            // Raised after the gate is released, so a handler may call GetTokenAsync itself
            // without blocking.
            TokenReceived?.Invoke(this, current);
        }
        return current;
    }

    /// <summary>Opens the delivery stream in the background (once).</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (!TokenRegistrationOnInitEnabled)
        {
            return;
        }
        // Waiting here lets a failed registration reach the caller. The cancellation token covers
        // this wait only; the stream is ended by Stop.
        await GetTokenAsync(cancellationToken).ConfigureAwait(false);
        lock (gate)
        {
            // Checked after the await and under the lock, so two overlapping starts still give one
            // loop.
            if (running is not null)
            {
                return;
            }
            running = new CancellationTokenSource();
            // Copied while the lock is held, because Stop may set running to null before the task
            // begins.
            var stop = running.Token;
            loop = Task.Run(() => DeliverAsync(stop), CancellationToken.None);
        }
    }

    public Task SubscribeAsync(string topic, CancellationToken cancellationToken = default) => ChangeTopicAsync(topic, HttpMethod.Post, cancellationToken);

    public Task UnsubscribeAsync(string topic, CancellationToken cancellationToken = default) => ChangeTopicAsync(topic, HttpMethod.Delete, cancellationToken);

    /// <summary>Closes the delivery stream; messages sent meanwhile wait on the server.</summary>
    public void Stop()
    {
        Task? stopped;
        lock (gate)
        {
            running?.Cancel();
            running = null;
            stopped = loop;
            loop = null;
        }
        try
        {
            // Waits outside the lock because the ending loop takes it in SetConnected; inside,
            // that would stall until the five seconds ran out. Wait reports a failed loop as an
            // AggregateException, which is dropped.
            stopped?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    public void Dispose() => Stop();

    private async Task ChangeTopicAsync(string topic, HttpMethod method, CancellationToken cancellationToken)
    {
        var current = await GetTokenAsync(cancellationToken).ConfigureAwait(false);
        var status = await SendTopicAsync(current, topic, method, cancellationToken).ConfigureAwait(false);
        if (status == HttpStatusCode.NotFound)
        {
            // The server forgot this device: register again and repeat.
            current = await ReplaceTokenAsync(current, cancellationToken).ConfigureAwait(false);
            // When unsubscribing from a topic still in the set, the replacement has just
            // subscribed the new token to it again; the repeated DELETE takes it off.
            status = await SendTopicAsync(current, topic, method, cancellationToken).ConfigureAwait(false);
        }
        // Only 200 counts as success, and a second 404 is not retried.
        if (status != HttpStatusCode.OK)
        {
            throw new CloudMessagingException("topic-change-failed", (int)status, $"The messaging service answered {(int)status}.");
        }
        // Recorded after the server agreed, so a failed change leaves the set as it was.
        lock (gate)
        {
            if (method == HttpMethod.Post)
            {
                topics.Add(topic);
            }
            else
            {
                topics.Remove(topic);
            }
        }
    }

    private async Task<HttpStatusCode> SendTopicAsync(string current, string topic, HttpMethod method, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, $"{baseUrl}/v1/registrations/{Uri.EscapeDataString(current)}/topics/{Uri.EscapeDataString(topic)}");
        try
        {
            using var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            return response.StatusCode;
        }
        catch (HttpRequestException e)
        {
            throw new CloudMessagingException("network-error", 0, "The messaging service is not reachable.", e);
        }
    }

    /// <summary>
    /// Callers hold tokenGate. The new token is saved before it is returned, so the next run finds
    /// it in the store.
    /// </summary>
    private async Task<string> RegisterAsync(CancellationToken cancellationToken)
    {
        try
        {
            var idToken = await SignedInTokenAsync(false, cancellationToken).ConfigureAwait(false);
            var response = await PostRegistrationAsync(idToken, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // The token was revoked or expired meanwhile: once more with a fresh one.
                response.Dispose();
                idToken = await SignedInTokenAsync(true, cancellationToken).ConfigureAwait(false);
                response = await PostRegistrationAsync(idToken, cancellationToken).ConfigureAwait(false);
            }
            using var answer = response;
            var body = JsonNode.Parse(await answer.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
            if (!answer.IsSuccessStatusCode || body?["token"]?.GetValueKind() != JsonValueKind.String)
            {
                throw new CloudMessagingException("registration-failed", (int)answer.StatusCode, "The messaging service gave no registration token.");
            }
            var registered = (string)body["token"]!;
            credentials.Save(credentialName, registered);
            return registered;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException)
        {
            // An answer that is not JSON is also reported this way, whatever its HTTP status.
            throw new CloudMessagingException("network-error", 0, "The messaging service is not reachable.", e);
        }
        catch (CloudAuthException e)
        {
            throw new CloudMessagingException("registration-failed", e.HttpStatus, "The account could not be confirmed for the registration.", e);
        }
    }

    private async Task<HttpResponseMessage> PostRegistrationAsync(string idToken, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/v1/registrations") { Content = new StringContent("{}") };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", idToken);
        return await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The signed-in account's ID token; while nobody is signed in, waits for a sign-in.</summary>
    private async Task<string> SignedInTokenAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        while (true)
        {
            // Made anew for each round. Asynchronous continuations keep the waiting code from
            // running inside the call that raises StateChanged.
            var signedIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnStateChanged(object? sender, CloudUser? user)
            {
                if (user is not null)
                {
                    signedIn.TrySetResult();
                }
            }
            // Subscribed before asking for the token: a sign-in between the null answer and the
            // wait would otherwise be missed, and the wait could go on without end.
            auth.StateChanged += OnStateChanged;
            try
            {
                if (await auth.GetIdTokenAsync(forceRefresh, cancellationToken).ConfigureAwait(false) is { } idToken)
                {
                    return idToken;
                }
                // A sign-in only wakes the loop, which asks again, because the user may have
                // signed out meanwhile.
                await signedIn.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                auth.StateChanged -= OnStateChanged;
            }
        }
    }

    private async Task<string> ReplaceTokenAsync(string stale, CancellationToken cancellationToken)
    {
        string replacement;
        await tokenGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Two callers may see 404 for the same token. The first replaces it; the second finds
            // a different one here and uses that, without a second registration.
            if (token != stale && token is not null)
            {
                return token;
            }
            // Cleared first, so if registering fails the next run does not load the stale token.
            // The token field keeps it until a new one arrives, so a later 404 in this run tries
            // again.
            credentials.Clear(credentialName);
            replacement = await RegisterAsync(cancellationToken).ConfigureAwait(false);
            token = replacement;
        }
        finally
        {
            tokenGate.Release();
        }
        TokenReceived?.Invoke(this, replacement);
        string[] subscribed;
        lock (gate)
        {
            subscribed = [.. topics];
        }
        foreach (var topic in subscribed)
        {
            await SendTopicAsync(replacement, topic, HttpMethod.Post, cancellationToken).ConfigureAwait(false);
        }
        return replacement;
    }

    private async Task DeliverAsync(CancellationToken stop)
    {
        var delay = FirstRetryDelay;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var current = await GetTokenAsync(stop).ConfigureAwait(false);
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{baseUrl}/v1/registrations/{Uri.EscapeDataString(current)}/stream");
                request.Headers.Accept.ParseAdd("text/event-stream");
                // Returns once the headers are in; the default would wait for the end of a body
                // that stays open.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.NotFound)
                {
                    await ReplaceTokenAsync(current, stop).ConfigureAwait(false);
                    continue;
                }
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
                SetConnected(true);
                // An opened stream resets the pause, so growth counts only failures in a row.
                delay = FirstRetryDelay;
                await foreach (var item in SseParser.Create(body).EnumerateAsync(stop).ConfigureAwait(false))
                {
                    // Other event types, and data that MessageParser turns into null, are passed
                    // over.
                    if (item.EventType == "message" && MessageParser.Parse(item.Data) is { } message)
                    {
                        // Handlers run inside the loop, so the next message waits until they
                        // return.
                        MessageReceived?.Invoke(this, message);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or CloudMessagingException or OperationCanceledException)
            {
                // Server away or connection lost: pause, then try again.
            }
            // Reached after a failure and also when the server ends the stream normally.
            SetConnected(false);
            try
            {
                // Adds up to a quarter of the pause, so devices cut off together do not all return
                // together: 0 to 250 ms at 1 s, up to 15 s at 60 s.
                var jitter = TimeSpan.FromMilliseconds(Random.Shared.Next(0, (int)(delay.TotalMilliseconds / 4) + 1));
                await Task.Delay(delay + jitter, time, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            // Gives pauses of 1, 2, 4, 8, 16, 32 and then 60 seconds, as 64 would pass the limit.
            delay = delay * 2 > LongestRetryDelay ? LongestRetryDelay : delay * 2;
        }
        SetConnected(false);
    }

    private void SetConnected(bool value)
    {
        // The flag is compared and set in one step, so the event is raised only on a change.
        lock (gate)
        {
            if (connected == value)
            {
                return;
            }
            connected = value;
        }
        // Raised outside the lock so that a slow handler does not block readers of IsConnected.
        ConnectionChanged?.Invoke(this, value);
    }
}
