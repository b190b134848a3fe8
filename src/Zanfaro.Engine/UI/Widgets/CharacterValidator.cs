namespace Zanfaro.Engine.UI;

/// <summary>Decides whether a character may go into an input field's text at a position.</summary>
public static class CharacterValidator
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>True when <paramref name="ch"/> may be inserted into <paramref name="text"/> at <paramref name="position"/>.</summary>
    public static bool Accepts(InputContentType type, InputLineType lineType, string text, int position, char ch)
    {
        if (ch == '\n')
        {
            return lineType == InputLineType.MultiLineNewline && type is InputContentType.Standard;
        }
        if (char.IsControl(ch))
        {
            return false;
        }
        switch (type)
        {
            case InputContentType.IntegerNumber:
                if (position == 0 && text.Length > 0 && text[0] == '-')
                {
                    // Nothing goes in front of the sign.
                    return false;
                }
                return ch is >= '0' and <= '9' || (ch == '-' && position == 0 && !text.Contains('-'));
            case InputContentType.Email:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9')
                {
                    return true;
                }
                if (ch == '@')
                {
                    return !text.Contains('@');
                }
                if (ch == '.')
                {
                    var before = position > 0 && position <= text.Length ? text[position - 1] : ' ';
                    var after = position < text.Length ? text[position] : ' ';
                    return before != '.' && after != '.';
                }
                return EmailSpecials.Contains(ch);
            default:
                return true;
        }
    }
}
