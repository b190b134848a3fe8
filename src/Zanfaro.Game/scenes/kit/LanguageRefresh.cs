using Zanfaro.Engine.Core;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// Runs an action whenever the interface language changes while its object is shown, and each time the object
/// is shown again: for texts written by code (a formatted line) rather than kept by a localized label.
/// </summary>
public sealed class LanguageRefresh : Component
{
    public Action? refresh;

    protected override void OnEnable()
    {
        LocalizationManager.Instance.LanguageChanged += OnLanguageChanged;
        refresh?.Invoke();
    }

    protected override void OnDisable()
    {
        if (LocalizationManager.HasInstance)
        {
            LocalizationManager.Instance.LanguageChanged -= OnLanguageChanged;
        }
    }

    private void OnLanguageChanged(InterfaceLanguage language) => refresh?.Invoke();
}
