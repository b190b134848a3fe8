using System.Collections;
using System.Globalization;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Services.Views;

namespace Zanfaro.Game.Services.Leaderboard;

/// <summary>Opening, loading and paging of the board, on the fields of the record component.</summary>
internal sealed class LeaderboardBoard(FirebaseManager owner)
{
    public const string LoadingTextId = "loadingBoard";
    public const string SignInTextId = "boardNeedsSignIn";

    public void Open()
    {
        var notices = MainUiUtils.Instance;
        notices.ShowFullScreenInfo(true, LocalizationManager.Instance.Text(LoadingTextId), 0);
        if (!owner.HasSignedInAuthUser)
        {
            notices.ShowFullScreenInfo(false, "", 0);
            notices.ShowMiniNotification(true, LocalizationManager.Instance.Text(SignInTextId), 5);
            return;
        }
        UpdatePageButtons();
        var ownSave = owner.SaveDataNow();
        owner.StartCoroutine(Load(ownSave));
        MenuLayer.Show(owner.scoreboardMenu);
    }

    public void Prev()
    {
        if (owner.currentPage > 0)
        {
            owner.currentPage--;
            Open();
        }
        UpdatePageButtons();
    }

    public void Next()
    {
        if (owner.currentPage < owner.pagesCount - 1)
        {
            owner.currentPage++;
            Open();
        }
        else if (owner.currentPage == owner.pagesCount - 1)
        {
            owner.currentPage = 0;
            Open();
        }
        UpdatePageButtons();
    }

    /// <summary>
    /// Each page button is shown only when there is a page in its direction; until a load has counted the pages
    /// there is none ahead.
    /// </summary>
    public void UpdatePageButtons()
    {
        owner.prevBtn?.SetActive(owner.currentPage > 0);
        owner.nextBtn?.SetActive(owner.currentPage < owner.pagesCount - 1);
    }

    private IEnumerator Load(Task ownSave)
    {
        // the player's own fresh record belongs on the board they are about to see
        yield return new WaitUntil(() => ownSave.IsCompleted);
        if (owner.DBreference is not { } tree)
        {
            HideNotice();
            ShowFailureWhenEmpty();
            yield break;
        }
        var task = tree.Child(RecordPaths.Leaderboard).OrderByChild(RecordPaths.Rating).GetValueAsync();
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            FirebaseManager.Warn(task);
            HideNotice();
            ShowFailureWhenEmpty();
            yield break;
        }
        if (owner.scoreboardMenu is { ActiveSelf: false })
        {
            HideNotice();
            yield break;
        }
        var content = owner.scoreboardContent;
        if (content is not null)
        {
            foreach (var row in content.Children.ToArray())
            {
                row.Destroy();
            }
            yield return new WaitUntil(() => content.Children.Count == 0);
        }
        var records = task.Result.Children.Select(c => (c.Key ?? "", c.ChildTexts()));
        if (owner.ProfileLoaded && FirebaseDependencyCheck.Instance.user is { } self)
        {
            // the server copies a saved record to the board a moment after the save: show the fresh values at once
            records = LeaderboardRows.WithOwnRecord(records, self.UserId, UserDataManager.Instance.userData);
        }
        var listed = LeaderboardRows.Listed(records);
        owner.usersCount = listed.Count;
        owner.pagesCount = LeaderboardRows.PagesFor(listed.Count, owner.pagesLimit);
        // a kept page that the board no longer reaches (fewer players than before) shows the last one
        owner.currentPage = Math.Min(owner.currentPage, owner.pagesCount - 1);
        if (owner.usersCountText is not null)
        {
            owner.usersCountText.TextValue = Number(owner.usersCount) + "/" + Number(owner.currentPage + 1);
        }
        var page = LeaderboardRows.Page(listed, owner.currentPage, owner.pagesLimit);
        yield return new WaitForSeconds(0.2f);
        if (content is not null && owner.scoreElement is { } template)
        {
            for (var i = 0; i < page.Count; i++)
            {
                var entry = page[i];
                var row = template.Clone(content, "Row" + Number(i + 1));
                row.SetActive(true);
                row.GetComponent<ScoreElement>()?.NewScoreElement(
                    owner.currentPage * owner.pagesLimit + i + 1, entry.Username, entry.GamesPlayed, entry.Money, entry.Rating, entry.Verified, entry.ProfileImage);
            }
            yield return new WaitUntil(() => content.Children.Count >= page.Count);
        }
        HideNotice();
        if (page.Count == 0)
        {
            owner.boardStatus?.Show(LeaderboardStatus.EmptyTextId);
        }
        else
        {
            owner.boardStatus?.Hide();
        }
        UpdatePageButtons();
    }

    /// <summary>A failed read leaves the rows as they were; a board with none says why it stays empty.</summary>
    private void ShowFailureWhenEmpty()
    {
        if (owner.scoreboardContent is not { Children.Count: > 0 })
        {
            owner.boardStatus?.Show(LeaderboardStatus.FailedTextId);
        }
    }

    private static void HideNotice() => MainUiUtils.Instance.ShowFullScreenInfo(false, "", 0);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
