using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Input;
using Zanfaro.Desktop.Input.X11;
using Zanfaro.Desktop.Window;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// The desktop window: one frame of game logic and one presented frame at a time, at 60 frames per second,
/// with input polled many times per frame. Every poll is followed by a look at the close flag and the input:
/// raylib clears both at the next poll, so a close request or an input event not read right away is lost.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const double FramesPerSecond = 60;

    // Longest frame time handed to the world, so a stall does not leap the game forward.
    private const float MaxDeltaSeconds = 0.1f;

    // Between frames the host sleeps in steps this long and polls input after each.
    private const int PollMilliseconds = 1;

    private readonly DesktopApp app;
    private readonly IFramePresenter presenter;

    private readonly bool everyButtonEvent;
    private bool closeRequested;
    private Vector2 lastCheckedSize;

    private WindowHost(DesktopApp app, IFramePresenter presenter, bool everyButtonEvent)
    {
        this.app = app;
        this.presenter = presenter;
        this.everyButtonEvent = everyButtonEvent;
    }

    /// <summary>Opens the window (resizable, see <see cref="WindowSizing"/>) and hands the world its clipboard; null when no window opens.</summary>
    public static WindowHost? Open(DesktopApp app)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // always run: raylib would otherwise block in its event poll while the window is minimised
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow((int)WindowSizing.Default.X, (int)WindowSizing.Default.Y, "Zanfaro");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 on this display).");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize((int)WindowSizing.Minimum.X, (int)WindowSizing.Minimum.Y);
        FitToScreen();
        var clipboard = new RaylibClipboard();
        app.UseClipboard(clipboard);
        var everyButtonEvent = XButtonHook.TryInstall();
        if (!everyButtonEvent)
        {
            app.Log.Warning("Mouse buttons are read once per poll: a very quick click may be missed");
        }
        return new WindowHost(app, CreatePresenter(app.Log), everyButtonEvent);
    }

    public void Dispose()
    {
        presenter.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Runs until the window closes, a quit signal arrives or the monitor has what it waited for.</summary>
    public int Run(FrameMonitor monitor, QuitSignal quit)
    {
        var world = app.World;
        var log = app.Log;
        var pump = new InputPump(new RaylibInputDevice(everyButtonEvent), app.Input, app.Scaler);
        var renderer = SceneRenderer.For(world);
        Action<SkiaSharp.SKCanvas> draw = canvas => renderer.Render(world, canvas);
        var pacer = new FramePacer(FramesPerSecond);
        var pause = new PauseTracker();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;

        void AfterPoll()
        {
            closeRequested |= Raylib.WindowShouldClose();
            pump.Sample();
        }

        while (!closeRequested && !quit.Requested)
        {
            var start = clock.Elapsed.TotalSeconds;
            var next = pacer.FrameStarted(start);
            var delta = (float)Math.Min(start - last, MaxDeltaSeconds);
            last = start;

            KeepMinimumSize();
            var pixelScale = PixelScale();
            var renderSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            app.SetWindowPixels(renderSize);
            pump.PixelScale = pixelScale;
            var minimised = Raylib.IsWindowMinimized();
            if (pause.Observe(minimised, Raylib.IsWindowFocused()) is { } paused)
            {
                log.Info(paused ? "Window in the background: pausing" : "Window back: resuming");
                world.SendApplicationPause(paused);
            }

            world.Tick(delta);
            if (minimised)
            {
                Raylib.PollInputEvents();
            }
            else
            {
                // presenting ends with raylib's own event poll
                var target = new FrameTarget(app.Scaler.Viewport, world.CanvasSize, renderSize, pixelScale);
                presenter.Present(target, draw);
            }
            AfterPoll();
            if (monitor.FramePresented(clock.Elapsed.TotalSeconds - start, world) is { } exitCode)
            {
                return exitCode;
            }
            while (clock.Elapsed.TotalSeconds < next && !closeRequested && !quit.Requested)
            {
                Thread.Sleep(PollMilliseconds);
                Raylib.PollInputEvents();
                AfterPoll();
            }
        }
        log.Info(quit.Requested ? "Quit signal: closing" : "Window closed");
        return 0;
    }

    // a smaller screen than the default window needs gets a smaller (still readable) window, centred
    private static void FitToScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var size = WindowSizing.Initial(screen);
        if (size != WindowSizing.Default)
        {
            Raylib.SetWindowSize((int)size.X, (int)size.Y);
            Raylib.SetWindowPosition((int)((screen.X - size.X) / 2), (int)((screen.Y - size.Y) / 2));
        }
    }

    // the minimum size is a hint to the window manager; without one (or against one that ignores it) ask again
    private void KeepMinimumSize()
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size == lastCheckedSize)
        {
            return;
        }
        lastCheckedSize = size;
        if (WindowSizing.Enlarged(size) is { } enlarged)
        {
            app.Log.Info($"Window {size.X}×{size.Y} is below the minimum; asking for {enlarged.X}×{enlarged.Y}");
            Raylib.SetWindowSize((int)enlarged.X, (int)enlarged.Y);
        }
    }

    private static float PixelScale()
    {
        var screen = Raylib.GetScreenWidth();
        return screen > 0 ? Math.Max(1f, (float)Raylib.GetRenderWidth() / screen) : 1f;
    }

    private static IFramePresenter CreatePresenter(Zanfaro.Engine.Logging.EngineLog log)
    {
        var glRenderer = GlInfo.Renderer();
        var kind = RendererChoice.Choose(glRenderer, Environment.GetEnvironmentVariable("ZANFARO_RENDERER"));
        IFramePresenter? presenter = kind == RendererKind.SkiaGl ? GlFramePresenter.TryCreate() : null;
        if (kind == RendererKind.SkiaGl && presenter is null)
        {
            log.Warning("Skia could not use the window's GL context; drawing on the CPU");
        }
        presenter ??= new CpuFramePresenter();
        log.Info($"GL renderer: {glRenderer ?? "unknown"}; frames drawn with {presenter.Name}");
        return presenter;
    }
}
