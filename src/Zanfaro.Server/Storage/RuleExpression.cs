/*
 * Turns the text of an access rule into nested functions once, then runs them against a scope as
 * often as needed. Parse drives the nested Parser, whose methods call one another from the loosest
 * operator to the tightest: Or, And, Unary, Comparison, Primary. Each returns a function from a
 * scope to a JSON node. None of these functions reads the parse position, so a parsed rule keeps
 * no state between evaluations. Holds runs the outermost function and accepts only a JSON true.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Storage;

/// <summary>
/// A small rule expression language: literals, <c>auth.uid</c>-style paths, <c>$</c> variables,
/// <c>== === != !== &lt; &lt;= &gt; &gt;=</c>, <c>! &amp;&amp; ||</c> and parentheses. Anything that fails to
/// evaluate counts as false, so a broken rule denies.
/// </summary>
public sealed class RuleExpression : IRuleCondition
{
    private readonly Func<RuleScope, JsonNode?> evaluate;

    private RuleExpression(Func<RuleScope, JsonNode?> evaluate) => this.evaluate = evaluate;

    /// <exception cref="FormatException">The text is not an expression.</exception>
    public static RuleExpression Parse(string text)
    {
        var parser = new Parser(text);
        var root = parser.Or();
        // Or stops at the first token it can't use, so without this call the tail of "a == b c"
        // would be dropped silently instead of being refused.
        parser.End();
        return new RuleExpression(root);
    }

    public bool Holds(RuleScope scope)
    {
        // A name that can't be resolved throws from any depth and ends the whole evaluation here.
        // So !$missing gives false, although negating a null would give true.
        try
        {
            return evaluate(scope) is JsonValue value && value.GetValueKind() == JsonValueKind.True;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private sealed class Parser(string text)
    {
        private int at;

        public Func<RuleScope, JsonNode?> Or()
        {
            var left = And();
            while (Take("||"))
            {
                // The function must capture these per-pass locals. If it captured left, it would
                // call itself once left is reassigned, and never end. The right side is parsed
                // here but evaluated only when the left side isn't true.
                var (l, r) = (left, And());
                left = s => Bool(Truthy(l(s)) || Truthy(r(s)));
            }
            return left;
        }

        public void End()
        {
            Skip();
            if (at < text.Length)
            {
                throw new FormatException($"Unexpected '{text[at]}' at {at} in rule '{text}'.");
            }
        }

        private Func<RuleScope, JsonNode?> And()
        {
            var left = Unary();
            while (Take("&&"))
            {
                var (l, r) = (left, Unary());
                left = s => Bool(Truthy(l(s)) && Truthy(r(s)));
            }
            return left;
        }

        private Func<RuleScope, JsonNode?> Unary()
        {
            // Negation covers a whole comparison: !a == b means !(a == b). Peek has already moved
            // past blanks, so the position stands on the "!" itself.
            if (Peek("!") && !Peek("!="))
            {
                at++;
                var inner = Unary();
                return s => Bool(!Truthy(inner(s)));
            }
            return Comparison();
        }

        private Func<RuleScope, JsonNode?> Comparison()
        {
            var left = Primary();
            // Longer operators come before their own prefixes; with "==" first, "===" would leave
            // a stray "=" behind. At most one operator is taken, so a < b < c is refused unless
            // parentheses group it.
            foreach (var op in (string[])["===", "!==", "==", "!=", "<=", ">=", "<", ">"])
            {
                if (Take(op))
                {
                    var (l, r) = (left, Primary());
                    return s => Bool(Compare(op, l(s), r(s)));
                }
            }
            return left;
        }

        private Func<RuleScope, JsonNode?> Primary()
        {
            Skip();
            if (Take("("))
            {
                var inner = Or();
                Expect(")");
                return inner;
            }
            if (at >= text.Length)
            {
                throw new FormatException($"Rule '{text}' ends too early.");
            }
            var c = text[at];
            if (c is '\'' or '"')
            {
                // There are no escapes: the text runs to the next quote of the same kind, so a
                // literal that holds one kind of quote must be wrapped in the other.
                var end = text.IndexOf(c, at + 1);
                if (end < 0)
                {
                    throw new FormatException($"Unclosed text in rule '{text}'.");
                }
                var literal = text[(at + 1)..end];
                at = end + 1;
                return _ => JsonValue.Create(literal);
            }
            if (char.IsDigit(c) || c == '-')
            {
                // The scan is loose and leaves the check to double.Parse: "1.2.3" or a lone "-" is
                // collected whole and then raises FormatException, like other syntax faults.
                var start = at++;
                while (at < text.Length && (char.IsDigit(text[at]) || text[at] == '.'))
                {
                    at++;
                }
                var number = double.Parse(text[start..at], CultureInfo.InvariantCulture);
                return _ => JsonValue.Create(number);
            }
            var path = new List<string> { Identifier() };
            while (Peek("."))
            {
                at++;
                path.Add(Identifier());
            }
            // The three words are constants only when they stand alone; true.x is treated as a
            // path and fails on evaluation.
            return path[0] switch
            {
                "true" when path.Count == 1 => _ => JsonValue.Create(true),
                "false" when path.Count == 1 => _ => JsonValue.Create(false),
                "null" when path.Count == 1 => _ => null,
                _ => s => Member(Root(path[0], s), path),
            };
        }

        /// <summary>
        /// Names are resolved on evaluation, so a misspelt root gets through Parse and makes the
        /// rule fail each time that part of it is reached.
        /// </summary>
        private static JsonNode? Root(string name, RuleScope scope) => name switch
        {
            "auth" => scope.AuthNode,
            "now" => JsonValue.Create(scope.Now),
            "resource" => scope.ResourceNode,
            _ when name.StartsWith('$') => scope.Variables.TryGetValue(name, out var value) ? JsonValue.Create(value) : throw new InvalidOperationException($"Unknown variable {name}."),
            _ => throw new InvalidOperationException($"Unknown name {name}."),
        };

        private static JsonNode? Member(JsonNode? node, List<string> path)
        {
            // Starts at 1 because Root has already resolved the first name. A missing member, or a
            // step into something that isn't an object, gives null instead of failing.
            for (var i = 1; i < path.Count; i++)
            {
                node = node is JsonObject o ? o[path[i]] : null;
            }
            return node;
        }

        private string Identifier()
        {
            Skip();
            var start = at;
            while (at < text.Length && (char.IsLetterOrDigit(text[at]) || text[at] is '_' or '$'))
            {
                at++;
            }
            if (start == at)
            {
                throw new FormatException($"Expected a name at {start} in rule '{text}'.");
            }
            return text[start..at];
        }

        private void Expect(string token)
        {
            if (!Take(token))
            {
                throw new FormatException($"Expected '{token}' at {at} in rule '{text}'.");
            }
        }

        private bool Take(string token)
        {
            if (!Peek(token))
            {
                return false;
            }
            at += token.Length;
            return true;
        }

        private bool Peek(string token)
        {
            Skip();
            // Near the end of the text fewer characters are compared, which gives a mismatch, so
            // no length check is needed.
            return string.CompareOrdinal(text, at, token, 0, token.Length) == 0;
        }

        private void Skip()
        {
            while (at < text.Length && char.IsWhiteSpace(text[at]))
            {
                at++;
            }
        }
    }

    private static JsonNode Bool(bool value) => JsonValue.Create(value);

    private static bool Truthy(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    private static bool Compare(string op, JsonNode? left, JsonNode? right)
    {
        if (op is "==" or "===")
        {
            return Same(left, right);
        }
        if (op is "!=" or "!==")
        {
            return !Same(left, right);
        }
        // Ordering is defined for numbers only. With a null or a text on either side, both a < b
        // and a >= b are false.
        if (left?.GetValueKind() != JsonValueKind.Number || right?.GetValueKind() != JsonValueKind.Number)
        {
            return false;
        }
        var (a, b) = (Number(left), Number(right));
        return op switch { "<" => a < b, "<=" => a <= b, ">" => a > b, _ => a >= b };
    }

    /// <summary>
    /// Goes through the JSON text because a node may wrap a long or a double, and GetValue converts
    /// no type for nodes created in code.
    /// </summary>
    private static double Number(JsonNode node) => double.Parse(node.ToJsonString(), CultureInfo.InvariantCulture);

    private static bool Same(JsonNode? left, JsonNode? right)
    {
        // A missing node and a JSON null count as the same kind, so comparing an absent member
        // with null gives true. Kinds are never converted: '1' == 1 is false, and two objects or
        // arrays are unequal even when they are the same node.
        var (lk, rk) = (left?.GetValueKind() ?? JsonValueKind.Null, right?.GetValueKind() ?? JsonValueKind.Null);
        if (lk == JsonValueKind.Number && rk == JsonValueKind.Number)
        {
            return Number(left!) == Number(right!);
        }
        return lk == rk && lk switch
        {
            JsonValueKind.Null or JsonValueKind.True or JsonValueKind.False => true,
            JsonValueKind.String => (string)left! == (string)right!,
            _ => false,
        };
    }
}
