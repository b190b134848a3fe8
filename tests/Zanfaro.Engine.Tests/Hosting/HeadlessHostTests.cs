/*
 * Exercises the windowless host that other tests build on: stepping virtual time in frames of 1/60
 * s, finding objects by path, clicking and capturing pictures. Each test makes its host first,
 * because the scene objects created afterwards land in that host's world without being told so.
 * Two small components serve as probes, one counting and optionally failing its updates, the other
 * waiting in a coroutine. No test waits for real time, so the results depend on frame counts
 * alone.
 */
using System.Collections;
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public bool Throw { get; set; }

        /// <summary>
        /// Counts before throwing, so a failed update is included in the number.
        /// </summary>
        protected internal override void Update()
        {
            Updates++;
            if (Throw)
            {
                throw new InvalidOperationException("update blew up");
            }
        }
    }

    private sealed class Timer : Component
    {
        public bool Done { get; private set; }

        public float Seconds { get; set; }

        /// <summary>
        /// The coroutine starts with Start, not when the component is added, so Seconds can still
        /// be set after AddComponent.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitForSeconds(Seconds);
            Done = true;
        }
    }

    /// <summary>
    /// A positive time runs at least one frame: 0.01 s is 0.6 of a frame and gives 1, while 0 gives
    /// none.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    public void Step_runs_whole_frames_of_the_fixed_frame_time(float seconds, int frames)
    {
        using var host = new HeadlessHost();

        host.Step(seconds);

        Assert.Equal(frames, host.Frame);
        Assert.Equal(frames / 60.0, host.World.Time.Time, 4);
    }

    [Fact]
    public void A_ten_second_timer_finishes_on_the_virtual_clock()
    {
        using var host = new HeadlessHost();
        var timer = new SceneObject("Timer").AddComponent<Timer>();
        timer.Seconds = 10;

        host.Step(9.9f);
        Assert.False(timer.Done);
        // The 0.5 s limit counts from here, about 9.9 s in, and leaves ample room for the last 0.1
        // s.
        host.StepUntil(() => timer.Done, 0.5f);
        // The upper bound allows for about six frames beyond the ten seconds.
        Assert.InRange(host.World.Time.Time, 10, 10.1);
    }

    [Fact]
    public void Step_until_gives_up_after_its_timeout_with_a_message()
    {
        using var host = new HeadlessHost();

        var error = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 0.5f, "the door opening"));

        Assert.Contains("the door opening", error.Message);
        // The 0.5 s limit is virtual time, so giving up takes exactly 30 frames.
        Assert.Equal(30, host.Frame);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var broken = new SceneObject("Broken").AddComponent<Counter>();
        broken.Throw = true;
        var healthy = new SceneObject("Healthy").AddComponent<Counter>();

        host.StepFrames(5);

        // The failing component is not switched off after its first exception: it runs in all five
        // frames and logs once in each. The healthy one, made after it, still gets its turn every
        // time.
        Assert.Equal(5, broken.Updates);
        Assert.Equal(5, healthy.Updates);
        var errors = host.Log.Recent.Where(e => e.Level == LogLevel.Exception).ToList();
        Assert.Equal(5, errors.Count);
        Assert.All(errors, e => Assert.Contains("update blew up", e.Message));
        Assert.Contains("'Broken'", errors[0].Message);
    }

    [Fact]
    public void An_unknown_scene_name_logs_an_error_and_the_scene_stays()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Menu", _ => new SceneObject("MenuRoot"));
        host.World.Scenes.LoadSceneNow("Menu");
        host.StepFrame();

        var accepted = host.World.Scenes.LoadScene("Missing");
        // Frames are stepped after the refusal because an accepted load takes effect only at a
        // frame's end; without them a wrongly queued one would go unseen.
        host.StepFrames(2);

        Assert.False(accepted);
        Assert.Equal("Menu", host.World.Scenes.ActiveScene.Name);
        Assert.NotNull(host.World.FindObject("MenuRoot"));
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("'Missing'"));
    }

    [Fact]
    public void Find_names_the_children_where_a_path_breaks()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        var menu = new SceneObject("Menu", canvas);
        _ = new SceneObject("Play", menu);
        _ = new SceneObject("Settings", menu);

        // Children keep the order they were made in, so index 0 is Play.
        Assert.Same(menu.Children[0], host.Find("Canvas/Menu/Play"));
        var wrongChild = Assert.Throws<InvalidOperationException>(() => host.Find("Canvas/Menu/Quit"));
        Assert.Contains("'Canvas/Menu' has no child 'Quit'", wrongChild.Message);
        // The message lists the children that do exist at the last step that matched, and for a
        // wrong first step the roots.
        Assert.Contains("'Play', 'Settings'", wrongChild.Message);
        var wrongRoot = Assert.Throws<InvalidOperationException>(() => host.Find("Screen/Menu"));
        Assert.Contains("Roots: 'Canvas'", wrongRoot.Message);
    }

    [Fact]
    public void Clicking_a_covered_object_fails_and_names_what_covers_it()
    {
        using var host = new HeadlessHost();
        var button = Ui.Box("Button", 100, 100, 200, 100).SceneObject;
        // Made after the button and spread over its whole area, so the popup is what a click there
        // would hit.
        Ui.Box("Popup", 0, 0, 720, 600);

        var error = Assert.Throws<InvalidOperationException>(() => host.Click(button));

        Assert.Contains("covered by 'Popup'", error.Message);
    }

    [Fact]
    public void The_same_screen_captures_to_the_same_png_bytes()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { WindowSize = new Vector2(360, 640) });
        Ui.Box("Box", 100, 100, 300, 300);
        host.StepFrame();

        // No frame is stepped between the two captures, so nothing moves and the bytes can be
        // compared exactly.
        var first = host.CaptureFramePng();
        var second = host.CaptureFramePng();
        using var bitmap = host.Render();

        Assert.Equal(first, second);
        // The picture has the size of the window given in the options, not that of the canvas.
        Assert.Equal((360, 640), (bitmap.Width, bitmap.Height));
        Assert.Equal(new SkiaSharp.SKColor(128, 128, 128), bitmap.GetPixel(100, 100));
        Assert.Equal(SkiaSharp.SKColors.Black, bitmap.GetPixel(20, 20));
    }
}
