/*
 * Builds the settings menu as a list of equal rows, one for each entry that applies to the running
 * app. Build registers the layer, filters Entries, sizes the card to what is left and makes one
 * button per row. The buttons come back in a dictionary keyed by text id, through which callers
 * attach the actions.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The settings screen: one row per control, by its menu text id.</summary>
public sealed record SettingsView(SceneObject Layer, Button Back, IReadOnlyDictionary<string, Button> Rows);

/// <summary>Settings: language, game settings, rating, sharing, support and the legal pages.</summary>
public static class SettingsScreen
{
    /// <summary>
    /// The order here is the order on screen. A text id serves as label, object name and dictionary
    /// key, so it must be unique: a repeated one would replace the earlier button in the dictionary
    /// while both rows stay visible.
    /// </summary>
    public static readonly (string TextId, string Emoji)[] Entries =
    [
        ("language", "🌐"),
        ("gameSettings", "🎭"),
        ("rateUs", "⭐"),
        ("shareGame", "📣"),
        ("shareScreenshot", "📸"),
        ("support", "✉️"),
        ("privacyPolicy", "🔒"),
        ("terms", "📄"),
        // for operators: the stand-alone scenes that try the backend's services (where the app has them)
        (ServiceDemos, "🧪"),
    ];

    /// <summary>
    /// Being a constant, it can be used by the array above regardless of declaration order.
    /// </summary>
    public const string ServiceDemos = "serviceDemos";

    public const float RowHeight = 96;

    public static SettingsView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, SceneControls.SettingsMenu, ctx.Pictures.Menu);
        ctx.AddMenu(SceneControls.SettingsMenu, layer);
        var back = MenuLayers.Header(layer, "settings");
        // The registration check runs only for the demo entry, and only while building. When it
        // fails, the row and its key are both absent, so look this key up with TryGetValue.
        var entries = Entries.Where(e => e.TextId != ServiceDemos || Demos.DemoScenes.IsRegistered(World.Current, Demos.DemoScenes.List)).ToArray();
        // Eight rows give 8 * 108 + 28 = 892; the last one ends at 872, leaving 20 below it, as
        // above the first.
        var card = Ui.TopCentered("List", layer, 132, 660, entries.Length * (RowHeight + 12) + 28);
        Panels.Glass(card);
        var rows = new Dictionary<string, Button>();
        for (var i = 0; i < entries.Length; i++)
        {
            var (textId, emoji) = entries[i];
            var obj = Ui.TopCentered(textId, card, 20 + i * (RowHeight + 12), 616, RowHeight);
            var face = Ui.Paint(obj, SKColors.White, 24);
            face.Shadow = Ui.SoftShadow(4, 10);
            var iconDisc = Ui.At("Icon", obj, 14, 14, RowHeight - 28, RowHeight - 28);
            // The radius is half the disc's side of 68, which turns the square into a circle.
            Ui.Gradient(iconDisc, new SKColor(0xB3, 0x93, 0xFF), new SKColor(0x6C, 0x3C, 0xF2), GradientDirection.Vertical, (RowHeight - 28) / 2).RaycastTarget = false;
            Ui.LabelChild(iconDisc, "Glyph", emoji, 34, SKColors.White);
            var label = Ui.Label(Ui.Fill("Label", obj, RowHeight + 6, 0, 60, 0), "", 30, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
            Buttons.Shrinking(label, 30);
            Ui.Localize(label, textId);
            Ui.Label(Ui.At("Chevron", obj, 616 - 56, 0, 40, RowHeight), "›", 48, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
            var button = Buttons.Wire(obj, face);
            rows[textId] = button;
        }
        return new SettingsView(layer, back, rows);
    }
}
