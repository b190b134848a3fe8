/*
 * Turns the text of a rule expression into a RuleAst tree. Parse checks the length, lets RuleLexer
 * make the tokens and runs one parser instance over them: Conditional calls Binary, which works
 * through the operator levels down to Unary, and Unary passes Primary's result to Postfix.
 * Parentheses, indexes, arguments and branches lead back into Conditional. The methods share one
 * cursor, which only moves forward, and a nesting counter that bounds this recursion. An instance
 * serves a single parse, so a fault may leave its state half-way.
 */
using System.Text.RegularExpressions;

namespace Zanfaro.Server.Rules;

/// <summary>Recursive-descent parser with a nesting limit; faults are <see cref="RuleSyntaxException"/> only.</summary>
internal sealed class RuleParser
{
    public const int MaxLength = 16 * 1024;
    public const int MaxNesting = 64;
    public const int MaxRegexLength = 512;
    public static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(50);

    private readonly List<RuleToken> tokens;
    /// <summary>
    /// Index of the next unread token. End is never stepped over, since Accept takes symbols only
    /// and Primary throws on End, so Current stays in range as long as the token list closes with
    /// End.
    /// </summary>
    private int position;
    /// <summary>
    /// Open Conditional calls plus pending prefix operators. Each Enter must be matched by a
    /// decrement once its construct is parsed, or long flat expressions would hit the limit.
    /// </summary>
    private int nesting;

    private RuleParser(List<RuleToken> tokens) => this.tokens = tokens;

    public static RuleAst Parse(string text)
    {
        if (text.Length > MaxLength)
        {
            throw new RuleSyntaxException($"Expression longer than {MaxLength} characters", 0);
        }
        var parser = new RuleParser(RuleLexer.Tokenize(text));
        var expression = parser.Conditional();
        // Conditional stops at the first token it cannot use. Without this check "a b" would parse
        // as just "a" and the rest would be dropped silently.
        if (parser.Current.Kind != RuleTokenKind.End)
        {
            throw new RuleSyntaxException($"Unexpected '{parser.Current.Text}'", parser.Current.Position);
        }
        return expression;
    }

    private RuleToken Current => tokens[position];

    private bool IsSymbol(string symbol) => Current.Kind == RuleTokenKind.Symbol && Current.Text == symbol;

    private bool Accept(string symbol)
    {
        if (!IsSymbol(symbol))
        {
            return false;
        }
        position++;
        return true;
    }

    private void Expect(string symbol)
    {
        if (!Accept(symbol))
        {
            throw new RuleSyntaxException($"Expected '{symbol}' but found '{(Current.Kind == RuleTokenKind.End ? "end" : Current.Text)}'", Current.Position);
        }
    }

    /// <summary>
    /// Both branches recurse into Conditional, which makes the operator right-associative: "a ? b :
    /// c ? d : e" becomes a ? b : (c ? d : e). The level is held until the branches are done, so
    /// each further link in such a chain counts as one more level of nesting.
    /// </summary>
    private RuleAst Conditional()
    {
        Enter();
        var condition = Binary(0);
        if (Accept("?"))
        {
            var whenTrue = Conditional();
            Expect(":");
            var whenFalse = Conditional();
            condition = new ConditionalAst(condition, whenTrue, whenFalse);
        }
        nesting--;
        return condition;
    }

    /// <summary>
    /// Binary operators from loosest to tightest binding; the row index is the level given to
    /// Binary, so moving a row changes precedence.
    /// </summary>
    private static readonly string[][] Levels =
    [
        ["||"],
        ["&&"],
        ["==", "!=", "===", "!=="],
        ["<", "<=", ">", ">="],
        ["+", "-"],
        ["*", "/", "%"],
    ];

    /// <summary>
    /// Operands come from the next tighter level, and the loop folds repeats to the left. "1 + 2 *
    /// 3" at the "+" row takes 1, then reads 2 * 3 whole as the right side, while "8 - 3 - 2"
    /// becomes (8 - 3) - 2.
    /// </summary>
    private RuleAst Binary(int level)
    {
        if (level == Levels.Length)
        {
            return Unary();
        }
        var left = Binary(level + 1);
        while (Current.Kind == RuleTokenKind.Symbol && Levels[level].Contains(Current.Text))
        {
            var op = Current.Text;
            position++;
            left = new BinaryAst(op, left, Binary(level + 1));
        }
        return left;
    }

    /// <summary>
    /// A prefix operator takes another Unary as its operand, so "!!a" works and "-a.b" negates the
    /// member, not a. Each operator enters a level because a run of them recurses without passing
    /// through Conditional.
    /// </summary>
    private RuleAst Unary()
    {
        if (IsSymbol("!") || IsSymbol("-"))
        {
            var op = Current.Text;
            position++;
            Enter();
            var operand = Unary();
            nesting--;
            return new UnaryAst(op, operand);
        }
        return Postfix(Primary());
    }

    private RuleAst Postfix(RuleAst target)
    {
        while (true)
        {
            if (Accept("."))
            {
                if (Current.Kind != RuleTokenKind.Identifier)
                {
                    throw new RuleSyntaxException("Expected a name after '.'", Current.Position);
                }
                var name = Current.Text;
                position++;
                // Only a name after a dot can be called. In "f(1)" the name becomes a variable,
                // Postfix stops at the parenthesis and Parse rejects it.
                target = IsSymbol("(") ? new CallAst(target, name, Arguments("(", ")")) : new MemberAst(target, name);
            }
            else if (Accept("["))
            {
                var index = Conditional();
                Expect("]");
                target = new IndexAst(target, index);
            }
            else
            {
                return target;
            }
        }
    }

    /// <summary>
    /// Shared by calls and list literals. An empty pair gives an empty list, but a trailing comma
    /// fails: in "[1,]" the comma demands another Conditional, which meets "]".
    /// </summary>
    private List<RuleAst> Arguments(string open, string close)
    {
        Expect(open);
        var items = new List<RuleAst>();
        if (Accept(close))
        {
            return items;
        }
        do
        {
            items.Add(Conditional());
        }
        while (Accept(","));
        Expect(close);
        return items;
    }

    private RuleAst Primary()
    {
        var token = Current;
        switch (token.Kind)
        {
            case RuleTokenKind.Number:
                position++;
                return new LiteralAst(RuleValue.Of(token.Number));
            case RuleTokenKind.String:
                position++;
                return new LiteralAst(RuleValue.Of(token.Text));
            case RuleTokenKind.Regex:
                position++;
                return new LiteralAst(RuleValue.Of(CompileRegex(token)));
            case RuleTokenKind.Identifier:
                position++;
                return token.Text switch
                {
                    "true" => new LiteralAst(RuleValue.True),
                    "false" => new LiteralAst(RuleValue.False),
                    "null" => new LiteralAst(RuleValue.Null),
                    _ => new VariableAst(token.Text),
                };
            case RuleTokenKind.Symbol when token.Text == "(":
                position++;
                var inner = Conditional();
                Expect(")");
                return inner;
            case RuleTokenKind.Symbol when token.Text == "[":
                // The cursor is not advanced here because Arguments itself expects the opening
                // bracket.
                return new ListAst(Arguments("[", "]"));
            case RuleTokenKind.End:
                throw new RuleSyntaxException("Unexpected end of expression", token.Position);
            default:
                throw new RuleSyntaxException($"Unexpected '{token.Text}'", token.Position);
        }
    }

    private void Enter()
    {
        // The outermost Conditional already uses one level, so 63 nested parentheses pass and the
        // 64th throws.
        if (++nesting > MaxNesting)
        {
            throw new RuleSyntaxException($"Expression nested deeper than {MaxNesting} levels", Current.Position);
        }
    }

    /// <summary>
    /// Runs during parsing, so a bad pattern is reported with its token's position before any
    /// evaluation. The catch also covers NotSupportedException, which the NonBacktracking engine
    /// throws for constructs it lacks, such as lookarounds and backreferences.
    /// </summary>
    private static Regex CompileRegex(RuleToken token)
    {
        if (token.Text.Length > MaxRegexLength)
        {
            throw new RuleSyntaxException($"Regular expression longer than {MaxRegexLength} characters", token.Position);
        }
        var options = RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;
        foreach (var flag in token.Flags ?? "")
        {
            options |= flag == 'i' ? RegexOptions.IgnoreCase : throw new RuleSyntaxException($"Unknown regular expression flag '{flag}'", token.Position);
        }
        try
        {
            // Linear-time matching plus a timeout: no pattern can stall the server.
            return new Regex(token.Text, options, RegexTimeout);
        }
        catch (Exception fault) when (fault is ArgumentException or NotSupportedException)
        {
            throw new RuleSyntaxException("Bad regular expression: " + fault.Message, token.Position);
        }
    }
}
