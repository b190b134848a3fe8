/*
 * Constant share texts that SceneManagers.Build copies into the Android sharing fields of
 * MainUiUtils.
 */
namespace Zanfaro.Game.Scenes;

/// <summary>What sharing the game sends.</summary>
public static class ShareTexts
{
    public const string Subject = "Zanfaro";
    public const string Text = "Come and play Zanfaro with me: the party game of memes!";
    public const string Link = "https://zanfaro.example/";
}
