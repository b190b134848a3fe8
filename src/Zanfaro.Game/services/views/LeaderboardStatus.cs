using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Services.Views;

/// <summary>The board's line in place of rows: why it lists nobody, in the current interface language.</summary>
public sealed class LeaderboardStatus : Component
{
    public const string EmptyTextId = "leaderboardEmpty";
    public const string FailedTextId = "leaderboardLoadFailed";

    public const string EmptyGlyph = "🏆";
    public const string FailedGlyph = "📡";

    public Text? icon;
    public Text? text;

    /// <summary>The menu text shown; empty while the line is hidden.</summary>
    public string TextId { get; private set; } = "";

    public void Show(string textId)
    {
        TextId = textId;
        if (icon is not null)
        {
            icon.TextValue = textId == FailedTextId ? FailedGlyph : EmptyGlyph;
        }
        Refresh();
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        TextId = "";
        SceneObject.SetActive(false);
    }

    /// <summary>Writes the line anew (its builder runs this whenever the interface language changes or the line is shown).</summary>
    public void Refresh()
    {
        if (text is not null && TextId.Length > 0)
        {
            text.TextValue = LocalizationManager.Instance.Text(TextId);
        }
    }
}
