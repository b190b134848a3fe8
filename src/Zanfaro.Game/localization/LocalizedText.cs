using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Localization;

/// <summary>Keeps a text element showing one menu text in the current interface language.</summary>
public sealed class LocalizedText : Component
{
    public string textId = "";

    /// <summary>The element to fill; the object's own text when not set.</summary>
    public Text? target;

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

    /// <summary>A copy keeps its own text, not the template's.</summary>
    protected override void OnCloned(CloneMap map) => target = map.MapOrNull(target);

    public void Refresh()
    {
        var text = target ?? SceneObject.GetComponent<Text>();
        if (text is not null && textId.Length > 0)
        {
            text.TextValue = LocalizationManager.Instance.Text(textId);
        }
    }

    private void OnLanguageChanged(InterfaceLanguage language) => Refresh();
}
