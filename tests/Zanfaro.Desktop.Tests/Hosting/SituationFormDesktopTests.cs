/*
 * Runs the situation form end to end in a real DesktopApp with a fresh data folder, from guest
 * start-up to a stored submission. The test sets the start-up preferences, loads the first scene
 * and waits for the guest's record. It then opens the form and feeds both fields through a
 * ScriptedInputDevice and an InputPump. Press and the typing loop share one pattern: load a poll,
 * sample it into the app's input, then advance the world so the input is consumed. Waits go
 * through AppFrames.RunUntil because sign-in, upload and the form's gate finish over several
 * frames.
 */
using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Input;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Tests.Input;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Situations;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Services.Views;

namespace Zanfaro.Desktop.Tests.Hosting;

/// <summary>
/// The situation form in the app as a player starts it: its own start-up path and embedded backend on a fresh data
/// folder, the pointer and the typed characters coming in through the window's input pump.
/// </summary>
public sealed class SituationFormDesktopTests : IDisposable
{
    private const string Form = "Canvas/" + AddSituationScreen.MenuName + "/Card/";
    private readonly TempFolder temp = new();
    private readonly ScriptedInputDevice device = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task Each_field_takes_typed_latin_emoji_and_right_to_left_text_and_a_situation_is_sent_with_the_real_diamonds()
    {
        await using var app = DesktopApp.Start(new DesktopOptions { DataDir = temp.File("player") });
        using var entered = app.World.Enter();
        // a player who went through the first start before, signed in as a guest
        app.Preferences.SetInt(PrefsKeys.StartMenu, 1);
        // Both preferences have to be in place before LoadFirstScene, since they make the start-up
        // take the returning guest's path.
        app.Preferences.SetInt(Utils.LOGGED, Utils.Anonymous);
        var frames = new AppFrames(app);
        // The pump writes into the app's own input and uses its scaler, so scripted window points
        // pass through the same conversion as real ones.
        var pump = new InputPump(device, app.Input, app.Scaler);
        Assert.True(app.LoadFirstScene());
        frames.RunUntil(() => FirebaseManager.Instance.ProfileLoaded, "the guest sign-in and the load of the guest's record");
        frames.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf, "the start-up notices to hide");

        UIManager.Instance.OpenMenuByName(MenuNames.GameStartSettings, true);
        frames.Click("Canvas/GameStartSettings/WriteSituation");
        var situations = app.World.FindObjectOfType<AddSituationManager>(includeInactive: true)!;
        // The fields and the button are usable only after the form's check has finished, so typing
        // earlier would race with it.
        frames.RunUntil(() => situations.sendButton!.Interactable, "the form to unlock");
        Assert.Equal("Sending costs 5 💎 · you have 10 💎", situations.formStatus!.text!.TextValue);
        Assert.False(situations.formStatus.IsRefusal);

        // Mixes Latin, a code point outside the basic plane and two right-to-left scripts, so a
        // lost surrogate half or a reordered character breaks the comparison below.
        const string situation = "When my friend says 😀 مرحبا and שלום at the same time, I just nod";
        foreach (var (field, typed) in new[] { (situations.emailField!, "player@example.com"), (situations.situationField!, situation) })
        {
            Press(pump, app, field.SceneObject);
            Assert.True(field.IsFocused);
            Assert.Equal(Zanfaro.Game.Scenes.Kit.FieldFocusMark.Focused, field.SceneObject.GetComponent<Zanfaro.Engine.UI.Image>()!.Outline);
            // one poll per character, as a player types
            foreach (var codePoint in CodePoints(typed))
            {
                // One code point per poll and one frame per poll: the emoji arrives as a single
                // number, although it takes two chars in the string.
                device.Load(new Poll { Characters = [codePoint] });
                pump.Sample();
                frames.Frame();
            }
            Assert.Equal(typed, field.Text);
            // Text is the stored value and DisplayedText is what the label shows; both must equal
            // the input, so neither truncation nor reordering passes.
            Assert.Equal(typed, field.TextComponent!.DisplayedText);
        }

        Press(pump, app, situations.sendButton!.SceneObject);
        // The menu closing marks the end of the upload, so the notification and the balance are
        // read only after it.
        frames.RunUntil(() => !situations.addSituationMenu!.ActiveSelf, "the upload");
        Assert.Equal("Success! Wait ~1week for accepting.", MainUiUtils.Instance.miniNotificationText!.TextValue);
        // The form announced 10 diamonds and a cost of 5, which leaves 10 - 5 = 5.
        Assert.Equal(5, UserDataManager.Instance.userData.diamonds);

        // the stored submission now waits for moderation, and the form says so
        situations.OpenMenu();
        // Reopening the form starts in Checking or passes through it; waiting for another state
        // keeps the next assertion from reading an interim value.
        frames.RunUntil(() => situations.formStatus.State != SituationFormState.Checking, "the form gate");
        Assert.Equal(SituationFormState.Waiting, situations.formStatus.State);
        // The one assertion covers all three controls: a single interactable one makes the whole
        // expression true and fails the test.
        Assert.False(situations.sendButton.Interactable || situations.emailField!.Interactable || situations.situationField!.Interactable);
        Assert.DoesNotContain(app.World.Log.Recent, e => e.Message.Contains("Permission denied", StringComparison.Ordinal));
    }

    /// <summary>A held click through the window's input: press in one poll, release a few frames later.</summary>
    private void Press(InputPump pump, DesktopApp app, SceneObject target)
    {
        // The centre is computed once and reused for the whole click, so the target must not move
        // during the eight ticks that follow.
        var point = target.Transform.TransformPoint(target.Transform.Rect.Center);
        // A poll without edges brings the pointer over the target first, so the press comes a
        // frame after the arrival.
        device.Load(new Poll { Mouse = point });
        pump.Sample();
        app.World.Tick(1f / 60);
        device.Load(new Poll { Mouse = point, Edges = [new ButtonEdge(MouseButton.Left, true, point)] });
        pump.Sample();
        app.World.Tick(1f / 60);
        // Five more ticks with no new edge keep the button down, because a press lasts until a
        // release edge arrives.
        for (var i = 0; i < 5; i++)
        {
            device.Load(new Poll { Mouse = point });
            pump.Sample();
            app.World.Tick(1f / 60);
        }
        device.Load(new Poll { Mouse = point, Edges = [new ButtonEdge(MouseButton.Left, false, point)] });
        pump.Sample();
        app.World.Tick(1f / 60);
    }

    private static IEnumerable<int> CodePoints(string text)
    {
        // A surrogate pair advances by two chars and everything else by one, so "a😀" yields 0x61
        // and 0x1F600. An unpaired surrogate makes ConvertToUtf32 throw.
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            yield return char.ConvertToUtf32(text, i);
        }
    }
}
