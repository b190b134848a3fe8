/*
 * Holds one value of a rule expression as a kind tag with a separate slot for each payload type.
 * Values are built through the Of overloads, the shared Null, True and False, or FromJson, which
 * maps a JSON tree onto them; the private constructor keeps tag and payload in step. Readers must
 * look at Kind first, because the slots that do not belong to it just hold false, 0 or null.
 * ToText serves concatenation and refuses objects, lists and regexes, while ToString gives a
 * printable form for those as well.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Zanfaro.Server.Rules;

public enum RuleValueKind
{
    /// <summary>
    /// Must stay first: a default RuleValue has kind 0 and so equals RuleValue.Null.
    /// </summary>
    Null,
    Boolean,
    Number,
    String,
    Object,
    List,
    Regex,
}

/// <summary>A value while a rule expression is evaluated.</summary>
public readonly record struct RuleValue
{
    private RuleValue(RuleValueKind kind, bool boolean = false, double number = 0, string? text = null,
        IRuleObject? obj = null, IReadOnlyList<RuleValue>? list = null, Regex? regex = null)
    {
        Kind = kind;
        Boolean = boolean;
        Number = number;
        Text = text;
        Object = obj;
        List = list;
        Regex = regex;
    }

    public RuleValueKind Kind { get; }

    public bool Boolean { get; }

    public double Number { get; }

    public string? Text { get; }

    public IRuleObject? Object { get; }

    /// <summary>
    /// The generated equality uses the list's own Equals, so two separate List instances with the
    /// same items make unequal values.
    /// </summary>
    public IReadOnlyList<RuleValue>? List { get; }

    public Regex? Regex { get; }

    public static RuleValue Null { get; } = new(RuleValueKind.Null);

    public static RuleValue True { get; } = new(RuleValueKind.Boolean, boolean: true);

    public static RuleValue False { get; } = new(RuleValueKind.Boolean, boolean: false);

    public static RuleValue Of(bool value) => value ? True : False;

    public static RuleValue Of(double value) => new(RuleValueKind.Number, number: value);

    /// <summary>
    /// A null string turns into the Null value, which is why ToText can rely on Text being set for
    /// kind String.
    /// </summary>
    public static RuleValue Of(string? value) => value is null ? Null : new(RuleValueKind.String, text: value);

    public static RuleValue Of(IRuleObject? value) => value is null ? Null : new(RuleValueKind.Object, obj: value);

    public static RuleValue Of(IReadOnlyList<RuleValue> items) => new(RuleValueKind.List, list: items);

    public static RuleValue Of(Regex regex) => new(RuleValueKind.Regex, regex: regex);

    /// <summary>JSON as a rule value: objects become read-only maps, arrays lists.</summary>
    public static RuleValue FromJson(JsonNode? node)
    {
        // An object is wrapped as it is, while an array is converted element by element at once,
        // recursing through FromJson; null elements become Null.
        switch (node)
        {
            case null:
                return Null;
            case JsonObject obj:
                return Of(new JsonRuleObject(obj));
            case JsonArray array:
                return Of(array.Select(FromJson).ToList());
            case JsonValue value:
                if (value.TryGetValue<bool>(out var boolean))
                {
                    return Of(boolean);
                }
                if (value.TryGetValue<string>(out var text))
                {
                    return Of(text);
                }
                // A JsonValue made from a CLR long, such as the size in RuleScope, answers only to
                // its own type, so long is tried as well as double.
                if (value.TryGetValue<long>(out var whole))
                {
                    // Widens to double, so whole numbers beyond 2^53 can lose their last digits:
                    // 9007199254740993 becomes 9007199254740992.
                    return Of(whole);
                }
                if (value.TryGetValue<double>(out var number))
                {
                    return Of(number);
                }
                return value.GetValueKind() switch
                {
                    System.Text.Json.JsonValueKind.True => True,
                    System.Text.Json.JsonValueKind.False => False,
                    System.Text.Json.JsonValueKind.String => Of(value.GetValue<string>()),
                    System.Text.Json.JsonValueKind.Number => Of(value.GetValue<double>()),
                    _ => Null,
                };
            default:
                return Null;
        }
    }

    /// <summary>Text of a value for string concatenation.</summary>
    public string ToText() => Kind switch
    {
        RuleValueKind.Null => "null",
        RuleValueKind.Boolean => Boolean ? "true" : "false",
        RuleValueKind.Number => Number.ToString("R", CultureInfo.InvariantCulture),
        RuleValueKind.String => Text!,
        _ => throw new RuleEvaluationException($"A {Kind} cannot be used as text."),
    };

    /// <summary>
    /// Quotes strings so that the text "null" and the Null value look different; inner quotes are
    /// not escaped.
    /// </summary>
    public override string ToString() => Kind switch
    {
        RuleValueKind.String => "\"" + Text + "\"",
        RuleValueKind.Object or RuleValueKind.List or RuleValueKind.Regex => Kind.ToString(),
        _ => ToText(),
    };
}
