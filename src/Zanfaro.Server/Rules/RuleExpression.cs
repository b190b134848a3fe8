namespace Zanfaro.Server.Rules;

/// <summary>
/// A parsed rule expression in the hosted rules language: literals, variables, member access,
/// snapshot and string methods, <c>== != === !== &lt; &lt;= &gt; &gt;= &amp;&amp; || ! + - * / %</c> and
/// <c>? :</c>. Parsing never runs code; regular expressions match in linear time with a timeout.
/// </summary>
public sealed class RuleExpression
{
    private readonly RuleAst root;
    private readonly HashSet<string> variables;

    private RuleExpression(string text, RuleAst root)
    {
        Text = text;
        this.root = root;
        variables = CollectVariables(root);
    }

    public string Text { get; }

    /// <summary>The expression <c>true</c> or <c>false</c>, as written in rules files as a JSON boolean.</summary>
    public static RuleExpression Constant(bool value) => new(value ? "true" : "false", new LiteralAst(RuleValue.Of(value)));

    /// <exception cref="RuleSyntaxException">The text is not a valid expression.</exception>
    public static RuleExpression Parse(string text) => new(text, RuleParser.Parse(text));

    /// <summary>True when the expression names <paramref name="name"/> as a free variable.</summary>
    public bool Uses(string name) => variables.Contains(name);

    /// <exception cref="RuleEvaluationException">A type fault while evaluating.</exception>
    public RuleValue Evaluate(IRuleVariableContext context) => RuleEvaluator.Evaluate(root, context);

    /// <summary>The expression as a grant: true only when it evaluates to boolean true without fault.</summary>
    public bool Allows(IRuleVariableContext context)
    {
        try
        {
            var value = Evaluate(context);
            return value.Kind == RuleValueKind.Boolean && value.Boolean;
        }
        catch (RuleEvaluationException)
        {
            return false;
        }
    }

    public override string ToString() => Text;

    private static HashSet<string> CollectVariables(RuleAst node)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<RuleAst>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            switch (stack.Pop())
            {
                case VariableAst variable:
                    names.Add(variable.Name);
                    break;
                case MemberAst member:
                    stack.Push(member.Target);
                    break;
                case IndexAst index:
                    stack.Push(index.Target);
                    stack.Push(index.Index);
                    break;
                case CallAst call:
                    stack.Push(call.Target);
                    call.Arguments.ToList().ForEach(stack.Push);
                    break;
                case ListAst list:
                    list.Items.ToList().ForEach(stack.Push);
                    break;
                case UnaryAst unary:
                    stack.Push(unary.Operand);
                    break;
                case BinaryAst binary:
                    stack.Push(binary.Left);
                    stack.Push(binary.Right);
                    break;
                case ConditionalAst conditional:
                    stack.Push(conditional.Condition);
                    stack.Push(conditional.WhenTrue);
                    stack.Push(conditional.WhenFalse);
                    break;
            }
        }
        return names;
    }
}
