using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Shows how much of a field's character limit its text uses ("37/300"), in a warning colour once it is full.</summary>
public sealed class CharacterCounter : Component
{
    public InputField? field;
    public Text? label;

    private int shown = -1;

    protected override void LateUpdate()
    {
        if (field is null || label is null || field.Text.Length == shown)
        {
            return;
        }
        shown = field.Text.Length;
        var limit = field.CharacterLimit;
        label.TextValue = limit > 0
            ? shown.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture)
            : shown.ToString(CultureInfo.InvariantCulture);
        label.Color = limit > 0 && shown >= limit ? Theme.Pink : Theme.MutedInk;
    }
}
