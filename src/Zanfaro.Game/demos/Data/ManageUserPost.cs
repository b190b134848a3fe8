/*
 * Runs the wall: Start loads the newest posts, Post adds one, and both hand a DocumentSnapshotRow
 * to AddRow, which builds the visible row through the makeRow delegate. The scene builder must set
 * rowsParent and makeRow, or no rows appear. The active state of loadingMark doubles as the
 * "posting now" flag that RefreshPostButton reads. Without a signed-in user nothing is loaded or
 * posted.
 */
using Zanfaro.Cloud.Documents;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Demos.Auth;

namespace Zanfaro.Game.Demos.Data;

/// <summary>A small wall of text posts in the collection "post": the 20 newest, a post form, likes and the comment panel.</summary>
public sealed class ManageUserPost : Component
{
    public const string Collection = "post";
    public const int WallSize = 20;

    public InputField? postField;
    public Button? postButton;
    public SceneObject? rowsParent;
    public Func<SceneObject, DocumentSnapshotRow, GetManageLikes>? makeRow;
    public Text? loadingText;
    public SceneObject? loadingMark;
    public SceneObject? commentPanel;
    public Text? message;

    private CloudDocuments? Documents => DemoSession.For(World)?.Cloud.Documents;

    /// <summary>
    /// Null means no session or no user, which the class treats as signed out. A blank display name
    /// falls back to the e-mail, then to "Player".
    /// </summary>
    private string? AuthorName => DemoSession.For(World)?.Cloud.Auth.CurrentUser is { } user
        ? string.IsNullOrWhiteSpace(user.DisplayName) ? user.Email ?? "Player" : user.DisplayName
        : null;

    protected override void Start()
    {
        postField?.ValueChanged.AddListener(_ => RefreshPostButton());
        RefreshPostButton();
        loadingMark?.SetActive(false);
        if (AuthorName is null)
        {
            Say("Sign in on the Account scene to see and write posts.");
            loadingText?.SceneObject.SetActive(false);
            return;
        }
        // The non-null AuthorName above shows that a session was found, which the "!" relies on.
        Documents!.Collection(Collection).OrderByDescending("timestamp").Limit(WallSize).GetAsync().Then(posts =>
        {
            foreach (var post in posts)
            {
                // The query returns the newest post first, so appending each one keeps that order.
                AddRow(Row(post), first: false);
            }
        }, error => Say("The posts could not be loaded: " + AuthTexts.Describe(error)));
    }

    public void Post()
    {
        var text = postField?.Text.Trim() ?? "";
        // Repeats the button's own conditions, as Post is public. The length is taken after
        // trimming, so "a " counts as 1 and is refused.
        if (text.Length <= 1 || AuthorName is not { } name || Documents is not { } documents)
        {
            return;
        }
        loadingMark?.SetActive(true);
        postButton!.Interactable = false;
        documents.Collection(Collection).AddAsync(new Dictionary<string, object?>
        {
            ["name"] = name, ["text"] = text, ["timestamp"] = FieldValue.ServerTimestamp, ["likes"] = "0",
        }).Then(reference =>
        {
            NLog.Log(string.Format("Added document with ID: {0}.", reference.Id));
            // The new row is built from the values just sent, without reading the post back, and
            // goes to the top as the newest.
            AddRow(new DocumentSnapshotRow(reference.Id, name, text, "0"), first: true);
            if (postField is not null)
            {
                postField.Text = "";
            }
            loadingMark?.SetActive(false);
            RefreshPostButton();
        }, error =>
        {
            // Hide the mark before refreshing: the refresh reads an active mark as posting in
            // progress, so in the other order the button would stay disabled with the text still
            // in the field.
            loadingMark?.SetActive(false);
            RefreshPostButton();
            Say("The post was not added: " + AuthTexts.Describe(error));
        });
    }

    public void ShowComments() => commentPanel?.SetActive(true);

    public void HideComments() => commentPanel?.SetActive(false);

    private void AddRow(DocumentSnapshotRow post, bool first)
    {
        if (rowsParent is null || makeRow is null)
        {
            return;
        }
        var likes = makeRow(rowsParent, post);
        if (first)
        {
            likes.SceneObject.SetSiblingIndex(0);
        }
        loadingText?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Missing fields become empty text, and a missing like count becomes "0", so a row never holds
    /// null.
    /// </summary>
    private static DocumentSnapshotRow Row(DocumentSnapshot post) =>
        new(post.Id, post.GetString("name") ?? "", post.GetString("text") ?? "", post.GetString("likes") ?? "0");

    private void RefreshPostButton()
    {
        if (postButton is not null)
        {
            // A missing field counts as length 0 and disables the button; a missing loading mark
            // does not block it.
            postButton.Interactable = (postField?.Text.Trim().Length ?? 0) > 1 && AuthorName is not null && loadingMark?.ActiveSelf != true;
        }
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.TextValue = text;
        }
    }
}

/// <summary>What a row of the wall shows.</summary>
public sealed record DocumentSnapshotRow(string Id, string Name, string Text, string Likes);
