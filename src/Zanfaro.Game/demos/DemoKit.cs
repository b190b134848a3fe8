using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos;

/// <summary>A demonstration page: the backdrop, a header with the way back to the list, what the page shows, and its card.</summary>
public sealed record DemoPage(SceneObject Canvas, Button Back, SceneObject Card);

/// <summary>The pieces every demonstration scene is made of, in the game's look.</summary>
public static class DemoKit
{
    public const string CanvasName = "Canvas";
    public const float CardWidth = 660;
    public const float FieldWidth = 580;

    /// <summary>The page of one scene: <paramref name="title"/> in the header and <paramref name="demonstrates"/> under it.</summary>
    public static DemoPage Page(string title, string demonstrates, float cardTop = 250, float cardHeight = 1000)
    {
        var canvas = new SceneObject(CanvasName);
        canvas.Transform.Stretch();
        Ui.Gradient(Ui.Fill("Backdrop", canvas), Theme.NightTop, Theme.Night).RaycastTarget = false;
        var back = Buttons.Round(Ui.At("Back", canvas, 24, 28, 84, 84), "‹", ButtonStyle.Light, 52);
        back.OnClick.AddListener(() => SceneController.GotoScene(DemoScenes.List));
        Panels.ShadowTitle(Ui.At("Title", canvas, 120, 28, 560, 84), title, 44, SKColors.White);
        var blurb = Ui.Label(Ui.At("Demonstrates", canvas, 40, 124, 640, cardTop - 136), demonstrates, 22, SKColors.White.WithAlpha(220), TextAlignment.MiddleCenter);
        blurb.Wrap = true;
        var card = Ui.TopCentered("Card", canvas, cardTop, CardWidth, cardHeight);
        Panels.Card(card);
        return new DemoPage(canvas, back, card);
    }

    /// <summary>A panel filling the card, shown or hidden as the scene moves between its states.</summary>
    public static SceneObject Panel(SceneObject card, string name, bool active = true)
    {
        var panel = Ui.Fill(name, card);
        panel.SetActive(active);
        return panel;
    }

    public static Text Caption(SceneObject parent, string name, float y, string value) =>
        Ui.Label(Ui.TopCentered(name, parent, y, FieldWidth, 34), value, Theme.SmallSize + 2, Theme.MutedInk, TextAlignment.MiddleLeft, bold: true);

    /// <summary>A labelled single-line field; <paramref name="password"/> hides what is typed.</summary>
    public static InputField Field(SceneObject parent, string name, float y, string caption, string hint, bool password = false, float width = FieldWidth)
    {
        Caption(parent, name + "Caption", y, caption);
        var field = WidgetFactory.Default.CreateInputField(parent, name, hint, new Vector2(width, 76));
        field.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y + 38), new Vector2(width, 76));
        if (password)
        {
            field.ContentType = InputContentType.Password;
        }
        if (field.TextComponent is { } text)
        {
            text.FontSize = Theme.BodySize;
            text.Color = Theme.Ink;
        }
        if (field.SceneObject.GetComponent<Image>() is { } background)
        {
            background.Color = new SKColor(0xF7, 0xF3, 0xFF);
            background.CornerRadius = 20;
            field.SceneObject.AddComponent(new FieldFocusMark { field = field, background = background });
        }
        return field;
    }

    public static Button Action(SceneObject parent, string name, float y, string label, ButtonStyle style, float width = FieldWidth, float x = 0, float height = 88)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(width, height));
        return Buttons.Candy(obj, label, style, 30);
    }

    /// <summary>A wrapping line of text for messages and results.</summary>
    public static Text Message(SceneObject parent, string name, float y, float height, string value = "", float size = Theme.SmallSize + 2)
    {
        var text = Ui.Label(Ui.TopCentered(name, parent, y, FieldWidth, height), value, size, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        text.Wrap = true;
        return text;
    }

    /// <summary>A note in a tinted box (where a phone code goes, what a rule asks).</summary>
    public static Text Note(SceneObject parent, string name, float y, float height, string value)
    {
        var box = Ui.TopCentered(name, parent, y, FieldWidth, height);
        Ui.Paint(box, Theme.SurfaceTint, 18).RaycastTarget = false;
        var text = Ui.LabelChild(box, "Text", value, Theme.SmallSize, Theme.Ink, TextAlignment.MiddleLeft);
        text.Transform.Stretch(18, 6, 18, 6);
        text.Wrap = true;
        return text;
    }

    /// <summary>The centred full-card overlay with a spinner-like text, shown while the server answers.</summary>
    public static SceneObject Loading(SceneObject card, string value = "Please wait…")
    {
        var layer = Ui.Fill("Loading", card);
        Ui.Paint(layer, SKColors.White.WithAlpha(225), Theme.CardRadius).RaycastTarget = true;
        Ui.Label(Ui.Centered("Hourglass", layer, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(200, 120)), "⏳", 80, Theme.Ink);
        Ui.Label(Ui.Centered("Text", layer, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(560, 60)), value, Theme.BodySize, Theme.Ink, bold: true);
        layer.SetActive(false);
        return layer;
    }

    /// <summary>A round avatar with a person glyph until a photo is shown in it.</summary>
    public static Image Avatar(SceneObject obj)
    {
        var photo = Avatars.Create(obj, null, 8);
        Ui.Label(Ui.Fill("Glyph", photo.SceneObject), "👤", obj.Transform.Size.X * 0.5f, SKColors.White);
        return photo;
    }

    public static void ShowPhoto(Image avatar, Engine.Media.Picture picture)
    {
        if (avatar.IsDestroyed)
        {
            return;
        }
        avatar.Picture = picture;
        avatar.Color = SKColors.White;
        avatar.SceneObject.Find("Glyph")?.SetActive(false);
    }

    /// <summary>A popup with a title, a message and an OK button that hides it.</summary>
    public static (SceneObject Layer, Text Title, Text Message) Popup(SceneObject canvas)
    {
        var layer = Ui.Fill("Popup", canvas);
        var card = Panels.Modal(layer, new Vector2(600, 420));
        var title = Ui.Label(Ui.TopCentered("Title", card, 30, 540, 60), "", 34, Theme.Ink, bold: true);
        var message = Ui.Label(Ui.TopCentered("Message", card, 100, 540, 170), "", Theme.BodySize, Theme.MutedInk);
        message.Wrap = true;
        var ok = Action(card, "Ok", 300, "OK", ButtonStyle.Violet, 300);
        ok.OnClick.AddListener(() => layer.SetActive(false));
        layer.SetActive(false);
        return (layer, title, message);
    }
}
