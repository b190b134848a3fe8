using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Match;

/// <summary>Marks a table object for the hand's hit test: a card of the hand or the slot a card is laid on.</summary>
public sealed class TableTag : Component
{
    public const string MyCards = "MyCards";
    public const string CardSet = "CardSet";

    public string tag = "";

    public static bool Has(SceneObject? obj, string tag) =>
        obj is not null && obj.GetComponent<TableTag>() is { } mark && mark.tag == tag;
}
