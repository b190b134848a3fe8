/*
 * Builds the wall's widgets and connects them to a ManageUserPost controller. Build creates the
 * page, fills the controller's fields and hooks the buttons to its methods. The controller later
 * calls back into Row through makeRow, once for each post it loads or adds. Row creates a
 * GetManageLikes for that post and returns it, so the controller can reach the row's object and
 * move it.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos.Data;

/// <summary>Builds the wall of posts: the post form, the scrolling rows and the comment panel.</summary>
public static class ManageUserPostScene
{
    public const float RowHeight = 150;

    public static void Build()
    {
        var page = DemoKit.Page("Wall of posts", "The 20 newest posts first, with the server's time. A like is read and written back in one transaction, so likes from many players at once are all counted.");
        var controller = page.Canvas.AddComponent(new ManageUserPost());
        var card = page.Card;

        controller.postField = DemoKit.Field(card, "PostText", 24, "Write a post", "Your news…", width: 400);
        // Field already placed the box at y 24 + 38 = 62, so just x changes here. Centred on -90,
        // the 400 wide field spans -290 to 110; the 170 wide button centred on 205 starts at 120,
        // which leaves a gap of 10.
        controller.postField.Transform.AnchoredPosition = new Vector2(-90, 62);
        controller.postButton = DemoKit.Action(card, "Post", 62, "Post", ButtonStyle.Pink, 170, 205, 76);
        controller.postButton.OnClick.AddListener(controller.Post);
        var mark = Ui.At("LoadingMark", card, 40, 146, 580, 30);
        Ui.Label(mark, "⏳ Posting…", Theme.SmallSize, Theme.MutedInk, TextAlignment.MiddleLeft, bold: true);
        // The controller switches the whole object on and off, label included, and also reads its
        // active state to decide whether posting is allowed.
        controller.loadingMark = mark;

        var scroll = WidgetFactory.Default.CreateScrollView(card, "Wall", new Vector2(620, 770), 12);
        scroll.Transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(620, 770));
        if (scroll.SceneObject.GetComponent<Image>() is { } background)
        {
            background.Color = Theme.SurfaceTint;
            background.CornerRadius = 24;
        }
        // Rows belong in the scroll view's content object, not in the scroll view itself, which
        // also holds the loading text.
        var content = scroll.Content!.SceneObject;
        controller.rowsParent = content;
        // The lambda captures the controller, because Row needs it for the comment button while
        // the delegate passes just the parent and the post.
        controller.makeRow = (parent, post) => Row(parent, post, controller);
        controller.loadingText = Ui.Label(Ui.Centered("LoadingText", scroll.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 80)),
            "Loading posts…", Theme.BodySize, Theme.MutedInk, bold: true);
        controller.message = DemoKit.Message(card, "Message", 956, 40, "", Theme.SmallSize);
        controller.message.Color = Theme.Violet;

        // The panel hangs on the canvas rather than the card, so it covers the entire page when
        // shown.
        var comments = Ui.Fill("CommentPanel", page.Canvas);
        var commentCard = Panels.Modal(comments, new Vector2(600, 460));
        Ui.Label(Ui.TopCentered("Title", commentCard, 30, 540, 60), "💬 Comments", 34, Theme.Ink, bold: true);
        var note = Ui.Label(Ui.TopCentered("Text", commentCard, 110, 540, 180),
            "Comments on posts are part of the social scene's feed; this wall shows posts and likes only.", Theme.BodySize, Theme.MutedInk);
        note.Wrap = true;
        DemoKit.Action(commentCard, "Close", 330, "Close", ButtonStyle.Violet, 300).OnClick.AddListener(controller.HideComments);
        // Built in full but hidden; the controller's ShowComments and HideComments then just
        // switch it.
        comments.SetActive(false);
        controller.commentPanel = comments;
    }

    /// <summary>One post: the author's initial, name and text, its likes button and its comment button.</summary>
    private static GetManageLikes Row(SceneObject parent, DocumentSnapshotRow post, ManageUserPost wall)
    {
        // The row's object is named after the post's id. Its parts are laid out by hand inside
        // RowHeight: name from 14 to 50, text from 50 to 94, chips from 100 to 140 of 150.
        // Changing one height means checking the others.
        var row = new SceneObject(post.Id, parent);
        row.Transform.SizeDelta = new Vector2(0, RowHeight);
        row.AddComponent(new LayoutElement { PreferredHeight = RowHeight, MinHeight = RowHeight });
        Ui.Paint(row, SKColors.White, 22).RaycastTarget = false;
        var avatar = Ui.At("Avatar", row, 16, 18, 72, 72);
        Ui.Gradient(avatar, new SKColor(0xFF, 0x9E, 0xC4), new SKColor(0xFF, 0x3D, 0x7F), GradientDirection.Diagonal, 36).RaycastTarget = false;
        // The length check matters because slicing one character from an empty name would throw;
        // "ada" gives "A" and "" gives "?".
        Ui.LabelChild(avatar, "Initial", post.Name.Length > 0 ? post.Name[..1].ToUpperInvariant() : "?", 36, SKColors.White, bold: true);
        var name = Ui.Label(Ui.At("Name", row, 104, 14, 480, 36), post.Name, Theme.SmallSize + 2, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
        Buttons.Shrinking(name, Theme.SmallSize + 2);
        var text = Ui.Label(Ui.At("Text", row, 104, 50, 480, 44), post.Text, Theme.SmallSize, Theme.Ink, TextAlignment.UpperLeft);
        text.Overflow = TextOverflow.Ellipsis;
        text.Wrap = true;
        var likes = row.AddComponent(new GetManageLikes { postId = post.Id });
        var like = Buttons.Chip(Ui.At("Like", row, 104, 100, 220, 40), "", new SKColor(0xFF, 0xE4, 0xEE), Theme.Pink, Theme.SmallSize);
        likes.likesText = Buttons.LabelOf(like);
        likes.likeButton = like;
        // Show does nothing while likesText is null, so it must follow the assignment above. It
        // also fills the chip, which was created with an empty label.
        likes.Show(post.Likes);
        like.OnClick.AddListener(likes.Like);
        var comment = Buttons.Chip(Ui.At("Comment", row, 340, 100, 200, 40), "💬 Comment", Theme.SurfaceTint, Theme.Violet, Theme.SmallSize);
        // ShowComments takes no post, so every row opens the same panel.
        comment.OnClick.AddListener(wall.ShowComments);
        return likes;
    }
}
