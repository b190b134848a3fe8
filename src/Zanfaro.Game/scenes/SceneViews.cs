/*
 * Carries the scene's built screens in one object, which SceneManagers.Build reads and passes on
 * to the wiring steps. Every property is required and init-only, so a creator must supply each
 * view and none can be swapped afterwards.
 */
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Scenes;

/// <summary>The screens of the game scene as built, for the managers and controls to be wired to.</summary>
public sealed record SceneViews
{
    public required MainMenuView Main { get; init; }
    public required CategoryMenuView Category { get; init; }
    public required LanguageMenuView Language { get; init; }
    public required CollectionView Collection { get; init; }
    public required SettingsView Settings { get; init; }
    /// <summary>
    /// Init-only fixes the array reference, not its elements, and record equality compares this
    /// array by reference.
    /// </summary>
    public required PlaceholderView[] Placeholders { get; init; }
    public required InGameView InGame { get; init; }
    public required JudgingView Judging { get; init; }
    public required FinishView Finish { get; init; }
    public required WheelView Wheel { get; init; }
    public required WonCardView WonCard { get; init; }
    public required FreeCoinsView FreeCoins { get; init; }
    public required ProfileMenuView Profile { get; init; }
    public required LoginMenuView Login { get; init; }
    public required MainNoticesView Notices { get; init; }
    public required Frontend.RatingDialog Review { get; init; }
}
