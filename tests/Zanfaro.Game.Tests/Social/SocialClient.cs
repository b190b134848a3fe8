using System.Diagnostics;
using SocialApp;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

/// <summary>
/// One installation's social backend: a headless world with its own backend client pointed at the test server and
/// the scene's <see cref="FirebaseController"/>, started as the hub starts it. Several may share a test thread.
/// </summary>
public sealed class SocialClient : IDisposable
{
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public SocialClient(OnlineServer server, AppSettings? settings = null)
    {
        Server = server;
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f });
        Cloud = new CloudApp(new CloudAppOptions(server.Origin, new InMemoryCredentialPersistence()));
        using (Focus())
        {
            World.SetService(Cloud);
            Controller = new SceneObject("SocialBackend").AddComponent<FirebaseController>();
            Controller.Settings = settings;
            Controller.PopupRequested += code => Popups.Add(code);
            Controller.InitFirebase();
        }
        RunUntil(() => Controller.IsFirebaseInited(), "the backend start-up");
    }

    public OnlineServer Server { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public CloudApp Cloud { get; }

    public FirebaseController Controller { get; }

    public List<MessageCode> Popups { get; } = [];

    public string Uid => Cloud.Auth.CurrentUser?.UserId ?? throw new InvalidOperationException("Nobody is signed in.");

    public IDisposable Focus() => World.Enter();

    public IEnumerable<string> LogLines => Host.Log.Recent.Select(e => e.Message);

    /// <summary>Starts an operation and runs frames until its callback has run; checks it ran on the main loop.</summary>
    public T Call<T>(Action<FirebaseController, Action<T>> start, string what)
    {
        var done = false;
        T? result = default;
        using (Focus())
        {
            start(Controller, reply =>
            {
                Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                result = reply;
                done = true;
            });
        }
        Assert.False(done, what + " answered before the main loop ran");
        RunUntil(() => done, what);
        return result!;
    }

    /// <summary>As <see cref="Call{T}"/> for operations whose callback takes no arguments.</summary>
    public void Call(Action<FirebaseController, Action> start, string what) =>
        Call<bool>((controller, reply) => start(controller, () => reply(true)), what);

    public void RunUntil(Func<bool> condition, string what)
    {
        using var focus = Focus();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > OnlineGame.ServerPatience)
            {
                throw new TimeoutException(what + " did not happen while the server had time to answer.");
            }
            Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while (to show that something does not happen).</summary>
    public void RunFor(TimeSpan time)
    {
        using var focus = Focus();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            Host.StepFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>Creates an account with e-mail and password and signs in with it through the controller.</summary>
    public string Register(string email, string password = "social-pass", bool silent = true)
    {
        var created = Call<RegistrationMessage>((c, reply) => c.AddNewUser(email, password, reply), "the registration");
        Assert.True(created.IsComplete, created.ErrorMessage);
        var login = Call<LoginMessage>((c, reply) => c.LogIn(email, password, reply, silent), "the sign-in");
        Assert.True(login.IsSuccess, login.ErrorMessage);
        return login.UserID!;
    }

    public static string NewEmail() => $"social-{Guid.NewGuid():N}@example.com";

    public void Dispose()
    {
        Cloud.Dispose();
        Host.Dispose();
    }
}
