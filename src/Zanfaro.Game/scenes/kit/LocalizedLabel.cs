using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// Keeps one or more text elements on a menu text in the current interface language, with a fixed glyph before
/// or after it (an icon, an arrow).
/// </summary>
public sealed class LocalizedLabel : Component
{
    public string textId = "";
    public string prefix = "";
    public string suffix = "";
    public Text[] targets = [];

    protected override void OnEnable()
    {
        LocalizationManager.Instance.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (LocalizationManager.HasInstance)
        {
            LocalizationManager.Instance.LanguageChanged -= OnLanguageChanged;
        }
    }

    public string Current => prefix + LocalizationManager.Instance.Text(textId) + suffix;

    /// <summary>A copy keeps its own texts, not the template's.</summary>
    protected override void OnCloned(CloneMap map) => targets = targets.Select(map.Map).ToArray();

    public void Refresh()
    {
        var value = Current;
        foreach (var target in targets)
        {
            target.TextValue = value;
        }
    }

    private void OnLanguageChanged(InterfaceLanguage language) => Refresh();
}
