/*
 * Builds a chat-like screen that is costly to lay out and draw, and keeps it scrolling without
 * input. Build creates the fixed frame of background, header and masked viewport, then fills the
 * content with rows that cycle through a few shared avatars and messages. Last, it attaches a
 * ScrollKicker, whose Update pushes the scroll view again whenever it slows down, so that measured
 * frames show a moving list.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Bench;

/// <summary>A synthetic chat-list screen: gradient background, header, and a scrolling list of rows with avatars and texts.</summary>
internal static class BusyScreen
{
    /// <summary>
    /// The mix of scripts, emoji and markup tags makes the text work varied; row i shows entry i
    /// modulo the array's length.
    /// </summary>
    private static readonly string[] Messages =
    [
        "See you at <b>eight</b>? <color=#3366FF>bring the cards</color> 🎉",
        "Șapte țânțari își făceau veacul în grădină.",
        "Съешь же ещё этих мягких французских булок 😀",
        "我能吞下玻璃而不伤身体。",
        "मैं काँच खा सकता हूँ और मुझे उससे कोई चोट नहीं पहुँचती।",
        "나는 유리를 먹을 수 있어요. 그래도 아프지 않아요.",
        "私はガラスを食べられます。それは私を傷つけません。",
        "Voix ambiguë d'un cœur qui préfère les jattes de kiwis.",
        "El pingüino Wenceslao hizo kilómetros bajo exhaustiva lluvia.",
        "Чуєш їх, доцю, га? <u><link=x>Кумедна ж ти</link></u>",
    ];

    /// <summary>Builds the screen; returns the number of scene objects made.</summary>
    public static int Build(int rows)
    {
        var count = 0;
        // Objects must be made through this function to be part of the returned count. Five fixed
        // ones and five per row give 305 for 60 rows.
        SceneObject Make(string name, SceneObject? parent)
        {
            count++;
            return new SceneObject(name, parent);
        }

        var root = Make("Screen", null);
        root.Transform.Stretch();
        var background = root.AddComponent<Image>();
        background.Gradient = new ImageGradient(new SKColor(30, 40, 90), new SKColor(150, 60, 120));

        var header = Make("Header", root);
        header.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(720, 120));
        header.AddComponent<Image>().Color = new SKColor(20, 20, 30, 230);
        var title = Make("Title", header);
        title.Transform.Stretch(24, 20, 24, 20);
        var titleText = title.AddComponent<Text>();
        titleText.TextValue = "<b>Chats</b> · 聊天 · チャット";
        titleText.FontSize = 44;
        titleText.Color = SKColors.White;
        titleText.Alignment = Zanfaro.Engine.Text.TextAlignment.MiddleLeft;

        // The bench looks up "Screen/Viewport/Content" by path to track scrolling. Renaming one of
        // these objects would leave the reported travel at zero.
        var viewport = Make("Viewport", root);
        // Starts 130 units down, below the header's 120 and a gap of 10.
        viewport.Transform.Stretch(0, 130, 0, 0);
        viewport.AddComponent<Mask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = Make("Content", viewport);
        // The height starts at 0 because the ContentSizeFitter below sets it from the rows.
        content.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(720, 0));
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 12;
        list.Padding = new Padding(16, 16, 12, 12);
        // Rows keep their own height of 132 while the group sets their width. For 60 rows the
        // content is 60 * 132 + 59 * 12 + 24 = 8,652 units high, well beyond the screen, so there
        // is something to scroll.
        list.ChildControlHeight = false;
        list.ChildControlWidth = true;
        list.ChildForceExpandWidth = true;
        list.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;

        // The eight pictures are drawn once and shared by all rows, so the row count does not
        // change the number of bitmaps.
        var avatars = Enumerable.Range(0, 8).Select(Avatar).ToArray();
        for (var i = 0; i < rows; i++)
        {
            var row = Make("Row" + i, content);
            // 688 is the content width of 720 less the padding of 16 on each side.
            row.Transform.SetSize(new Vector2(688, 132));
            var card = row.AddComponent<Image>();
            card.Color = SKColors.White;
            card.CornerRadius = 18;
            card.Shadow = new DropShadow(new Vector2(0, 4), 10, new SKColor(0, 0, 0, 90));

            var avatar = Make("Avatar", row);
            avatar.Transform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(96, 96));
            var picture = avatar.AddComponent<Image>();
            picture.Picture = avatars[i % avatars.Length];
            // Half of the 96 unit side, which rounds the square picture into a circle.
            picture.CornerRadius = 48;

            var name = Make("Name", row);
            name.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(128, 12), new Vector2(440, 40));
            var nameText = name.AddComponent<Text>();
            nameText.TextValue = $"<b>Player {i}</b>";
            nameText.FontSize = 28;
            nameText.Color = new SKColor(30, 30, 40);

            var message = Make("Message", row);
            message.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(128, 52), new Vector2(540, 72));
            var messageText = message.AddComponent<Text>();
            messageText.TextValue = Messages[i % Messages.Length];
            messageText.FontSize = 24;
            messageText.Overflow = Zanfaro.Engine.Text.TextOverflow.Ellipsis;
            messageText.Color = new SKColor(90, 90, 100);

            var time = Make("Time", row);
            time.Transform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 14), new Vector2(110, 32));
            var timeText = time.AddComponent<Text>();
            // Made-up but repeatable times that stay within a valid clock: row 5 gives 35 % 24 and
            // 65 % 60, so "11:05".
            timeText.TextValue = $"{(i * 7) % 24:00}:{(i * 13) % 60:00}";
            timeText.FontSize = 22;
            timeText.Alignment = Zanfaro.Engine.Text.TextAlignment.UpperRight;
            timeText.Color = new SKColor(120, 120, 130);
        }

        viewport.AddComponent<ScrollKicker>().Scroll = scroll;
        return count;
    }

    /// <summary>
    /// Seeds 0 to 7 keep each colour channel within a byte: at 7 they are 200, 95 and 190. From
    /// seed 10 on, red would pass 255 and wrap around.
    /// </summary>
    private static Picture Avatar(int seed)
    {
        // Drawn at twice the 96 units it is shown at. The oval below reaches down to 230, past the
        // bitmap's edge at 192, so only its upper part is visible, like shoulders under the head.
        using var bitmap = new SKBitmap(new SKImageInfo(192, 192, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor((byte)(60 + seed * 20), (byte)(200 - seed * 15), (byte)(120 + seed * 10)));
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) };
        canvas.DrawCircle(96, 80, 40, paint);
        canvas.DrawOval(new SKRect(36, 130, 156, 230), paint);
        return Picture.FromBitmap(bitmap);
    }
}

/// <summary>Keeps the scroll view moving: a new fling whenever the last one has died down.</summary>
internal sealed class ScrollKicker : Component
{
    /// <summary>
    /// The sign of the next fling; it flips after each one, so the list travels back and forth and
    /// does not stay at one end.
    /// </summary>
    private float direction = 1;

    public ScrollRect? Scroll { get; set; }

    protected override void Update()
    {
        if (Scroll is null)
        {
            return;
        }
        // Below a speed of 50 the fling counts as over. Without a new one the list would come to
        // rest, and the bench would time a still screen.
        if (MathF.Abs(Scroll.Velocity.Y) < 50)
        {
            Scroll.Velocity = new Vector2(0, 2500 * direction);
            direction = -direction;
        }
    }
}
