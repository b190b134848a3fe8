using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Match;

/// <summary>One situation card on the table.</summary>
public sealed class SituationCardUI : Component
{
    /// <summary>The built-in situation shown; null for a player's situation from the cloud.</summary>
    public SituationScriptable? situationData;
    public Image? mainImage;
    public Text? textValue;

    /// <summary>Shown instead of the text while the card spins.</summary>
    public Text? loadingText;

    /// <summary>Countdown bar of the chosen card.</summary>
    public Slider? waitSlider;

    protected override void OnCloned(CloneMap map)
    {
        mainImage = map.MapOrNull(mainImage);
        textValue = map.MapOrNull(textValue);
        loadingText = map.MapOrNull(loadingText);
        waitSlider = map.MapOrNull(waitSlider);
    }
}
