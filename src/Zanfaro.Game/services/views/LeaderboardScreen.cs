/*
 * Builds the leaderboard menu as a tree of scene objects and hands its live parts back in a
 * LeaderboardView; it loads no entries itself. Heads and row cells take their place from the same
 * LeaderboardColumns, so a column moved there moves in both. Build leaves one inactive row
 * template instead of rows, and ServicesScene passes it to FirebaseManager with the scroll
 * content, counter, status line and page buttons. The status line starts hidden too, and
 * LeaderboardStatus.Show and Hide switch it afterwards.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Kit;
using Zanfaro.Game.Scenes.Screens;
using Zanfaro.Game.Services.Leaderboard;

namespace Zanfaro.Game.Services.Views;

/// <summary>
/// The board's screen: counter, column heads, the scrolling rows, the line shown in place of rows when there are
/// none, the hidden row template and the page buttons.
/// </summary>
public sealed record LeaderboardView(
    SceneObject Layer, Button Back, Text UsersCount, ScrollRect Scroll, SceneObject Content, LeaderboardStatus Status, SceneObject RowTemplate, Button Prev, Button Next);

public static class LeaderboardScreen
{
    public const string MenuName = "LeaderboardMenu";
    /// <summary>
    /// The last column, Rating, ends at 560 + 98 = 658, which leaves 6 units inside the row;
    /// columns that grow past that need a wider row.
    /// </summary>
    public const float RowWidth = 664;
    public const float RowHeight = 100;
    public const float HeadHeight = 48;

    public static LeaderboardView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, MenuName, ctx.Pictures.Menu);
        ctx.AddMenu(MenuName, layer);
        var back = MenuLayers.Header(layer, "leaderboard");

        // At CanvasWidth - 164 with a width of 146, the counter stops 18 units short of the right
        // edge. Its background takes no raycasts, as it is only a display.
        var counter = Ui.At("Counter", layer, Theme.CanvasWidth - 164, 30, 146, 56);
        Ui.Paint(counter, new SKColor(0x1A, 0x05, 0x40, 0x90), 28).RaycastTarget = false;
        Ui.Label(Ui.At("Icon", counter, 6, 0, 44, 56), "👥", 26, SKColors.White);
        var usersCount = Ui.Label(Ui.Fill("Text", counter, 48, 0, 10, 0), "", 26, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        usersCount.Wrap = false;
        usersCount.AutoSize = true;
        usersCount.MinFontSize = 14;
        usersCount.MaxFontSize = 26;

        var heads = Ui.TopCentered("Heads", layer, Theme.TopBarHeight + 20, RowWidth, HeadHeight);
        // The rank head is a bare sign and is not localized. The other heads get a text id, and
        // the English word serves as object name and first text. The avatar column has no head.
        Head(heads, "#", LeaderboardColumns.Rank);
        Ui.Localize(Head(heads, "Player", LeaderboardColumns.Name), "player");
        Ui.Localize(Head(heads, "Games", LeaderboardColumns.GamesPlayed), "games");
        Ui.Localize(Head(heads, "Coins", LeaderboardColumns.Money), "coins");
        Ui.Localize(Head(heads, "Rating", LeaderboardColumns.Rating), "rating");

        // The frame is 24 wider than a row, which leaves 12 on each side. Heads and frame are both
        // centred, so heads and cells line up. The heads end at TopBarHeight + 68, 4 units above
        // the frame.
        var frame = Ui.TopCentered("Board", layer, Theme.TopBarHeight + 72, RowWidth + 24, 940);
        Panels.Glass(frame);
        var (scroll, content) = Scroll(frame);
        var status = Status(frame);

        // The template hangs under the frame, not under the scroll content, so the grid does not
        // lay it out as a row.
        var template = Row(frame, ctx.Pictures.Guest);
        template.SetActive(false);

        // The frame ends at TopBarHeight + 1012, so the page buttons at 1140 clear it only while
        // TopBarHeight is at most 128.
        var prev = Buttons.Candy(Ui.At("Prev", layer, 40, 1140, 300, 100), "previous", "‹", ButtonStyle.Violet, 34);
        var next = Buttons.Candy(Ui.At("Next", layer, Theme.CanvasWidth - 340, 1140, 300, 100), "", ButtonStyle.Violet, 34);
        Ui.Localize("next", "", "  ›", Buttons.LabelOf(next)!);
        return new LeaderboardView(layer, back, usersCount, scroll, content, status, template, prev, next);
    }

    /// <summary>One row: rank, picture with the verified tick, name, games played, coins and rating.</summary>
    private static SceneObject Row(SceneObject parent, Picture? defaultPicture)
    {
        var row = new SceneObject("RowTemplate", parent);
        row.Transform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(RowWidth, RowHeight));
        Panels.Card(row, 24);
        var rank = Cell(row, LeaderboardColumns.Rank, 30, Theme.Ink, bold: true);
        var avatarColumn = LeaderboardColumns.Avatar;
        // Centres the square picture in the row's height: (100 - 76) / 2 = 12 units above and
        // below.
        var avatar = Ui.At(avatarColumn.Name, row, avatarColumn.X, (RowHeight - avatarColumn.Width) / 2, avatarColumn.Width, avatarColumn.Width);
        var picture = Avatars.Create(avatar, defaultPicture, 4);
        var verified = Avatars.VerifiedBadge(avatar, 28);
        var name = Cell(row, LeaderboardColumns.Name, 28, Theme.Ink, bold: true);
        name.Overflow = TextOverflow.Ellipsis;
        var games = Cell(row, LeaderboardColumns.GamesPlayed, 26, Theme.MutedInk);
        var coins = Cell(row, LeaderboardColumns.Money, 26, Theme.GoldInk, bold: true);
        var rating = Cell(row, LeaderboardColumns.Rating, 28, new SKColor(0xFF, 0x8A, 0x00), bold: true);
        row.AddComponent(new ScoreElement
        {
            profileImg = picture,
            usernameText = name,
            rank = rank,
            gamesPlayed = games,
            money = coins,
            rating = rating,
            verifiedObj = verified,
        });
        return row;
    }

    private static Text Cell(SceneObject row, LeaderboardColumn column, float size, SKColor color, bool bold = false)
    {
        var text = Ui.Label(Ui.At(column.Name, row, column.X, 0, column.Width, RowHeight), "", size, color, column.Alignment, bold);
        text.Wrap = false;
        text.AutoSize = true;
        text.MinFontSize = 16;
        text.MaxFontSize = size;
        return text;
    }

    /// <summary>A column head on one line, shrinking until it stays inside its column (a word is never broken).</summary>
    private static Text Head(SceneObject heads, string name, LeaderboardColumn column)
    {
        var text = Ui.Label(Ui.At(name, heads, column.X, 0, column.Width, HeadHeight), name, Theme.SmallSize, SKColors.White, column.Alignment, bold: true);
        text.Wrap = false;
        text.AutoSize = true;
        text.MinFontSize = 12;
        text.MaxFontSize = Theme.SmallSize;
        return text;
    }

    /// <summary>The line that stands in the board's middle while it lists nobody.</summary>
    private static LeaderboardStatus Status(SceneObject frame)
    {
        var obj = Ui.TopCentered("Status", frame, 220, RowWidth - 80, 300);
        var icon = Ui.Label(Ui.TopCentered("Icon", obj, 0, 200, 120), LeaderboardStatus.EmptyGlyph, 96, SKColors.White);
        var text = Ui.Label(Ui.Fill("Text", obj, 0, 140, 0, 0), "", Theme.BodySize, SKColors.White, TextAlignment.UpperCenter, bold: true);
        text.Wrap = true;
        var status = obj.AddComponent(new LeaderboardStatus { icon = icon, text = text });
        // Refresh writes nothing while TextId is empty, so a language change before the first Show
        // or after Hide leaves the line alone; Show calls Refresh itself.
        obj.AddComponent(new LanguageRefresh { refresh = status.Refresh });
        obj.SetActive(false);
        return status;
    }

    /// <summary>
    /// CellSize must match the template's size. With the spacing of 10, rows follow each other
    /// every 110 units, so the fourth starts 330 below the first.
    /// </summary>
    private static (ScrollRect, SceneObject) Scroll(SceneObject frame) =>
        ScrollingGrid.Create(frame, 12, new GridLayoutGroup
        {
            CellSize = new Vector2(RowWidth, RowHeight),
            Spacing = new Vector2(0, 10),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 1,
            ChildAlignment = ChildAlignment.UpperCenter,
        });
}
