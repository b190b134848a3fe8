/*
 * Computes the value of a rule by walking its tree recursively, with Evaluate resolving child
 * nodes first and handing their values to a helper for the operation. Nothing is cached or shared
 * between calls; variables come from the context passed in. Types are strict: values are not
 * coerced to booleans, and operations on unsuitable kinds throw. RuleExpression.Allows turns
 * exactly RuleEvaluationException into a denial, so faults raised here must be of that type.
 */
using System.Text.RegularExpressions;

namespace Zanfaro.Server.Rules;

/// <summary>Evaluates a parsed expression; type faults raise <see cref="RuleEvaluationException"/>.</summary>
internal static class RuleEvaluator
{
    /// <summary>
    /// Operands and arguments are evaluated left to right before their operation runs. The
    /// exceptions are &amp;&amp;, || and ?:, which evaluate just the branch they need, so a rule
    /// can test for null on the left and use the value on the right. A skipped operand is not type
    /// checked either: false &amp;&amp; 5 is false, while true &amp;&amp; 5 throws. The two logical
    /// cases must stay above the general BinaryAst case, which evaluates both sides.
    /// </summary>
    public static RuleValue Evaluate(RuleAst node, IRuleVariableContext context) => node switch
    {
        LiteralAst literal => literal.Value,
        VariableAst variable => context.TryGetVariable(variable.Name, out var value)
            ? value
            : throw new RuleEvaluationException($"Unknown variable '{variable.Name}'."),
        MemberAst member => Member(Evaluate(member.Target, context), member.Name),
        IndexAst index => Index(Evaluate(index.Target, context), Evaluate(index.Index, context)),
        CallAst call => Call(Evaluate(call.Target, context), call.Name, call.Arguments.Select(a => Evaluate(a, context)).ToList()),
        ListAst list => RuleValue.Of(list.Items.Select(item => Evaluate(item, context)).ToList()),
        UnaryAst unary => Unary(unary.Operator, Evaluate(unary.Operand, context)),
        BinaryAst { Operator: "&&" } and => Bool(Evaluate(and.Left, context), "&&") ? RuleValue.Of(Bool(Evaluate(and.Right, context), "&&")) : RuleValue.False,
        BinaryAst { Operator: "||" } or => Bool(Evaluate(or.Left, context), "||") ? RuleValue.True : RuleValue.Of(Bool(Evaluate(or.Right, context), "||")),
        BinaryAst binary => Binary(binary.Operator, Evaluate(binary.Left, context), Evaluate(binary.Right, context)),
        ConditionalAst conditional => Bool(Evaluate(conditional.Condition, context), "?:")
            ? Evaluate(conditional.WhenTrue, context)
            : Evaluate(conditional.WhenFalse, context),
        _ => throw new RuleEvaluationException("Unknown expression node."),
    };

    /// <summary>
    /// There is no truthiness: null, 0 and "" throw here instead of counting as false.
    /// </summary>
    private static bool Bool(RuleValue value, string op) =>
        value.Kind == RuleValueKind.Boolean ? value.Boolean : throw new RuleEvaluationException($"'{op}' needs booleans, got {value.Kind}.");

    private static RuleValue Unary(string op, RuleValue operand) => op switch
    {
        "!" => RuleValue.Of(!Bool(operand, "!")),
        "-" when operand.Kind == RuleValueKind.Number => RuleValue.Of(-operand.Number),
        _ => throw new RuleEvaluationException($"'{op}' cannot apply to {operand.Kind}."),
    };

    /// <summary>
    /// Handles the operators that accept more than numbers in the switch; what is left falls
    /// through to the numeric part below. That includes + with neither two numbers nor a string, so
    /// true + 1 ends in the "needs numbers" fault.
    /// </summary>
    private static RuleValue Binary(string op, RuleValue left, RuleValue right)
    {
        switch (op)
        {
            case "==" or "===":
                return RuleValue.Of(AreEqual(left, right));
            case "!=" or "!==":
                return RuleValue.Of(!AreEqual(left, right));
            case "+" when left.Kind == RuleValueKind.Number && right.Kind == RuleValueKind.Number:
                return RuleValue.Of(left.Number + right.Number);
            // One string is enough to make + a concatenation, with the other side converted by
            // ToText.
            case "+" when left.Kind == RuleValueKind.String || right.Kind == RuleValueKind.String:
                // Null is refused so that a missing value cannot silently become part of a built
                // string, such as a path being compared.
                if (left.Kind == RuleValueKind.Null || right.Kind == RuleValueKind.Null)
                {
                    throw new RuleEvaluationException("'+' with null.");
                }
                return RuleValue.Of(left.ToText() + right.ToText());
            case "<" or "<=" or ">" or ">=":
                int order;
                if (left.Kind == RuleValueKind.Number && right.Kind == RuleValueKind.Number)
                {
                    order = left.Number.CompareTo(right.Number);
                }
                else if (left.Kind == RuleValueKind.String && right.Kind == RuleValueKind.String)
                {
                    // Compares UTF-16 code units, independent of culture: "Z" sorts before "a",
                    // and "10" before "9".
                    order = string.CompareOrdinal(left.Text, right.Text);
                }
                else
                {
                    throw new RuleEvaluationException($"'{op}' needs two numbers or two strings.");
                }
                return RuleValue.Of(op switch { "<" => order < 0, "<=" => order <= 0, ">" => order > 0, _ => order >= 0 });
        }
        if (left.Kind != RuleValueKind.Number || right.Kind != RuleValueKind.Number)
        {
            throw new RuleEvaluationException($"'{op}' needs numbers.");
        }
        // This is double arithmetic, so division by zero gives infinity or NaN instead of an
        // exception, and % takes the sign of the left side: -7 % 3 is -1.
        return RuleValue.Of(op switch
        {
            "-" => left.Number - right.Number,
            "*" => left.Number * right.Number,
            "/" => left.Number / right.Number,
            "%" => left.Number % right.Number,
            _ => throw new RuleEvaluationException($"Unknown operator '{op}'."),
        });
    }

    /// <summary>
    /// Different kinds are unequal without a fault, so 1 == "1" is false and comparing any value
    /// with null is allowed. Objects are equal just when they are the same instance. Lists reach
    /// the default and are unequal even to themselves.
    /// </summary>
    private static bool AreEqual(RuleValue left, RuleValue right)
    {
        if (left.Kind != right.Kind)
        {
            return false;
        }
        return left.Kind switch
        {
            RuleValueKind.Null => true,
            RuleValueKind.Boolean => left.Boolean == right.Boolean,
            RuleValueKind.Number => left.Number == right.Number,
            RuleValueKind.String => string.Equals(left.Text, right.Text, StringComparison.Ordinal),
            RuleValueKind.Object => ReferenceEquals(left.Object, right.Object),
            _ => false,
        };
    }

    /// <summary>
    /// Reading a member of null throws, which makes a rule that goes through a missing parent fail.
    /// Whether an unknown name on an object throws is up to its TryGetMember; JsonRuleObject
    /// answers with null instead.
    /// </summary>
    private static RuleValue Member(RuleValue target, string name)
    {
        switch (target.Kind)
        {
            case RuleValueKind.String when name == "length":
                return RuleValue.Of(target.Text!.Length);
            case RuleValueKind.List when name == "length":
                return RuleValue.Of(target.List!.Count);
            case RuleValueKind.Object when target.Object!.TryGetMember(name, out var value):
                return value;
            default:
                throw new RuleEvaluationException($"{target.Kind} has no member '{name}'.");
        }
    }

    private static RuleValue Index(RuleValue target, RuleValue index)
    {
        if (target.Kind == RuleValueKind.List && index.Kind == RuleValueKind.Number)
        {
            var i = (int)index.Number;
            // A negative, fractional or too large index gives null instead of a fault. For 1.5 the
            // cast gives 1, which differs from the index, so the result is null.
            return i >= 0 && i < target.List!.Count && i == index.Number ? target.List[i] : RuleValue.Null;
        }
        if (index.Kind == RuleValueKind.String)
        {
            // x['name'] means the same as x.name, so list['length'] works as well.
            return Member(target, index.Text!);
        }
        throw new RuleEvaluationException($"Cannot index {target.Kind} with {index.Kind}.");
    }

    /// <summary>
    /// Strings have a fixed set of methods here, lists have just contains, and objects decide for
    /// themselves through TryInvoke. A wrong argument count is reported like an unknown method.
    /// </summary>
    private static RuleValue Call(RuleValue target, string name, IReadOnlyList<RuleValue> arguments)
    {
        if (target.Kind == RuleValueKind.String)
        {
            return StringMethod(target.Text!, name, arguments);
        }
        if (target.Kind == RuleValueKind.List && name == "contains" && arguments.Count == 1)
        {
            // Uses the rules of ==, so a list holding "1" does not contain 1.
            return RuleValue.Of(target.List!.Any(item => AreEqual(item, arguments[0])));
        }
        if (target.Kind == RuleValueKind.Object && target.Object!.TryInvoke(name, arguments, out var result))
        {
            return result;
        }
        throw new RuleEvaluationException($"{target.Kind} has no method '{name}' taking {arguments.Count} arguments.");
    }

    private static RuleValue StringMethod(string text, string name, IReadOnlyList<RuleValue> arguments)
    {
        // Checks each argument when it is read, so a number or null passed to contains() faults
        // instead of being converted.
        string Arg(int i) => i < arguments.Count && arguments[i].Kind == RuleValueKind.String
            ? arguments[i].Text!
            : throw new RuleEvaluationException($"{name}() needs a string argument.");
        switch (name)
        {
            case "contains" when arguments.Count == 1:
                return RuleValue.Of(text.Contains(Arg(0), StringComparison.Ordinal));
            case "beginsWith" when arguments.Count == 1:
                return RuleValue.Of(text.StartsWith(Arg(0), StringComparison.Ordinal));
            case "endsWith" when arguments.Count == 1:
                return RuleValue.Of(text.EndsWith(Arg(0), StringComparison.Ordinal));
            case "replace" when arguments.Count == 2:
                var find = Arg(0);
                // string.Replace throws ArgumentException on an empty search text, which Allows
                // would not catch; the text is returned unchanged instead.
                return RuleValue.Of(find.Length == 0 ? text : text.Replace(find, Arg(1), StringComparison.Ordinal));
            case "toLowerCase" when arguments.Count == 0:
                return RuleValue.Of(text.ToLowerInvariant());
            case "toUpperCase" when arguments.Count == 0:
                return RuleValue.Of(text.ToUpperInvariant());
            // Takes a regex value only; a pattern given as a string goes to the default and
            // throws. The match may lie anywhere in the text unless the pattern has anchors.
            case "matches" when arguments.Count == 1 && arguments[0].Kind == RuleValueKind.Regex:
                try
                {
                    return RuleValue.Of(arguments[0].Regex!.IsMatch(text));
                }
                catch (RegexMatchTimeoutException)
                {
                    // Converted so that a timeout counts as a failed rule in Allows instead of
                    // escaping to its caller.
                    throw new RuleEvaluationException("Regular expression timed out.");
                }
            default:
                throw new RuleEvaluationException($"String has no method '{name}' taking {arguments.Count} arguments.");
        }
    }
}
