/*
 * Adds likes to one wall post. Like disables the button, then a transaction reads the post, adds
 * one to its count and writes it back. The continuation re-enables the button through Done on
 * success and on error, and Show prints the new count. Set postId before the first click, since it
 * picks the document.
 */
using System.Globalization;
using Zanfaro.Cloud.Documents;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Demos.Auth;

namespace Zanfaro.Game.Demos.Data;

/// <summary>One post's row: its id, and the like button that adds one inside a transaction, so that every like counts.</summary>
public sealed class GetManageLikes : Component
{
    public string postId = "";
    public Text? likesText;
    public Button? likeButton;

    public void Like()
    {
        if (DemoSession.For(World)?.Cloud.Documents is not { } documents)
        {
            return;
        }
        if (likeButton is not null)
        {
            likeButton.Interactable = false;
        }
        var reference = documents.Collection(ManageUserPost.Collection).Document(postId);
        documents.RunTransactionAsync(async transaction =>
        {
            var post = await transaction.GetAsync(reference).ConfigureAwait(false);
            if (!post.Exists)
            {
                // Null tells the continuation that the post is gone: nothing is written and the
                // label keeps its old number.
                return (long?)null;
            }
            // The count is stored as text. NumberStyles.None takes plain digits, so "7" becomes 8,
            // while a missing value, "" or "-3" counts as 0 and becomes 1.
            var likes = (long.TryParse(post.GetString("likes"), NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? count : 0) + 1;
            transaction.Update(reference, new Dictionary<string, object?> { ["likes"] = likes.ToString(CultureInfo.InvariantCulture) });
            return likes;
        }).Then(likes =>
        {
            Done();
            if (likes is { } count)
            {
                NLog.Log("Updated!");
                Show(count.ToString(CultureInfo.InvariantCulture));
            }
        }, error =>
        {
            Done();
            NLog.Warn("The like was not counted: " + AuthTexts.Describe(error));
        });
    }

    public void Show(string likes)
    {
        if (likesText is not null)
        {
            likesText.TextValue = "Likes (" + likes + ")";
        }
    }

    private void Done()
    {
        // The answer may come after the row was destroyed.
        if (likeButton is not null && !likeButton.IsDestroyed)
        {
            likeButton.Interactable = true;
        }
    }
}
