namespace Zanfaro.Game.Match;

/// <summary>Language of a card's caption; <see cref="Any"/> fits every language.</summary>
public enum MainLanguage
{
    Any,
    English,
    Romanian,
    Russian,
    Chinese,
    Hindi,
    Spanish,
    French,
    Korean,
    Ukrainian,
    Japanese,
}
