namespace Zanfaro.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Letters, digits, one '@', no two dots in a row, and the few signs addresses allow.</summary>
    Email,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Any printable character, shown as mask characters and never copied out.</summary>
    Password,
}

public enum InputLineType
{
    SingleLine,

    /// <summary>Wraps onto several lines; Enter submits.</summary>
    MultiLineSubmit,

    /// <summary>Wraps onto several lines; Enter starts a new line.</summary>
    MultiLineNewline,
}
