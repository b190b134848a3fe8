using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Auth;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>
/// The app's scenes on the headless host with the demonstration scenes registered as the desktop registers them,
/// a credential store and preferences in a temporary folder, and the backend client pointed at a test server.
/// </summary>
public sealed class DemoRun : IDisposable
{
    private readonly string folder;

    public DemoRun(SceneServer server, string scene, Action<PreferencesStore>? prepare = null)
    {
        folder = Directory.CreateTempSubdirectory("zanfaro-demo-").FullName;
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f, Seed = 5 });
        Prefs = new PreferencesStore(Path.Combine(folder, "prefs.json"), EngineLog.InMemory());
        prepare?.Invoke(Prefs);
        World.SetService(Prefs);
        Secrets = new EncryptedFileCredentialStore(folder, EngineLog.InMemory());
        World.SetService<ICredentialStore>(Secrets);
        World.SetService<IUrlOpener>(Urls);
        World.SetService<INetworkReachability>(new FixedNetworkReachability());
        World.SetService<IAppFolders>(new FixedAppFolders(Path.Combine(folder, "data"), Path.Combine(folder, "cache")));
        Server = server;
        Cloud = new CloudApp(new CloudAppOptions(server.Origin, new InMemoryCredentialPersistence()));
        World.SetService(Cloud);
        GameSceneBuilder.Register(World);
        DemoScenes.Register(World);
        Assert.True(World.Scenes.LoadSceneNow(scene));
        Host.StepFrame();
    }

    public SceneServer Server { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PreferencesStore Prefs { get; }

    public ICredentialStore Secrets { get; }

    public CloudApp Cloud { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public string SceneName => World.Scenes.ActiveScene.Name;

    public SceneObject Find(string path) => Host.Find(DemoKit.CanvasName + "/" + path);

    public void Click(string path)
    {
        Host.Click(Find(path));
        Host.StepFrame();
    }

    /// <summary>Clicks into the field and types the text after what it holds.</summary>
    public void Type(string path, string text)
    {
        var field = Find(path).GetComponent<InputField>()!;
        field.Text = "";
        Host.Click(field.SceneObject);
        Host.Type(text);
        Host.StepFrame();
        Assert.Equal(text, field.Text);
    }

    public string TextOf(string path) => Find(path).GetComponent<Text>()!.TextValue;

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    /// <summary>Runs frames until the condition holds, waiting for the server in real time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > SceneRun.ServerPatience)
            {
                throw new TimeoutException(what + " did not happen while the server had time to answer.");
            }
            Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the text at <paramref name="path"/> reads <paramref name="expected"/> (or begins with it).</summary>
    public void WaitForText(string path, string expected, bool prefix = false) =>
        RunUntil(() => prefix ? TextOf(path).StartsWith(expected, StringComparison.Ordinal) : TextOf(path) == expected,
            $"'{expected}' at {path} (it reads '{TextOf(path)}')");

    /// <summary>Waits for work off the main thread while the frames go on (an await here would wait for a frame that never comes).</summary>
    public T Wait<T>(Func<Task<T>> work)
    {
        var task = Task.Run(work);
        RunUntil(() => task.IsCompleted, "the backend call");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Signs the demonstration scenes' session up with a new address and confirms it through the server's outbox.</summary>
    public string SignInVerified(string name = "Ada")
    {
        var email = $"demo-{Guid.NewGuid():N}@example.com";
        var auth = DemoSession.For(World)!.Cloud.Auth;
        return Wait(async () =>
        {
            await auth.CreateUserWithEmailAndPasswordAsync(email, "demo-pass");
            await auth.UpdateProfileAsync(name, null);
            await auth.SendEmailVerificationAsync();
            var mail = Server.Host.Services.GetRequiredService<Outbox>().List(1000).Last(entry => entry.Recipient == email).Body;
            using var http = new HttpClient();
            using var _ = await http.PostAsJsonAsync(Server.Origin + "auth/v1/accounts:update",
                new { oobCode = mail[(mail.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim() });
            await auth.ReloadAsync();
            await auth.GetIdTokenAsync(forceRefresh: true, default);
            return email;
        });
    }

    /// <summary>Saves the current frame as NAME.png into the folder named by ZANFARO_CAPTURE_DIR, when it is set.</summary>
    public void Capture(string name)
    {
        if (Environment.GetEnvironmentVariable("ZANFARO_CAPTURE_DIR") is { Length: > 0 } captures)
        {
            Directory.CreateDirectory(captures);
            File.WriteAllBytes(Path.Combine(captures, name + ".png"), Host.CaptureFramePng());
        }
    }

    public void Dispose()
    {
        World.GetService<DemoSession>()?.Dispose();
        Cloud.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
