/*
 * Exercises the rule expression parser and evaluator along their two ways to fail. Parse raises
 * RuleSyntaxException for malformed text, while an expression that parses but goes wrong in
 * evaluation makes Allows return false. Fixed tables cover both ways, and further tests use texts
 * built to exhaust the stack or the regex matcher, and seeded random texts.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Tests.Rules;

public sealed class RuleExpressionTests
{
    /// <summary>
    /// Shared by the tables and the random run. The uid equals $uid so that ownership comparisons
    /// hold, and the email has mixed case so that toLowerCase has something to change.
    /// </summary>
    private static readonly IRuleVariableContext Context = new RuleVariables()
        .Set("auth", RuleValue.FromJson(JsonNode.Parse("{\"uid\":\"u1\",\"token\":{\"email\":\"A@B.c\",\"admin\":true}}")))
        .Set("$uid", RuleValue.Of("u1"))
        .Set("now", RuleValue.Of(1000))
        .Set("name", RuleValue.Of("Zanfaro Game"));

    /// <summary>
    /// With now at 1000, the arithmetic row is 1000 - 800 + 1 = 201, and Zanfaro Game has 12
    /// characters. Adding to a string joins text, giving a1true, while == does not convert types,
    /// so 1 and '1' differ.
    /// </summary>
    [Theory]
    [InlineData("auth.uid === $uid", true)]
    [InlineData("auth.uid == 'u2'", false)]
    [InlineData("auth != null && auth.token.admin", true)]
    [InlineData("auth.token.missing == null", true)]
    [InlineData("auth.token['email'].toLowerCase() === 'a@b.c'", true)]
    [InlineData("name.length == 12 && name.contains('Game') && name.beginsWith('Zan') && name.endsWith('me')", true)]
    [InlineData("name.replace('a', '4') === 'Z4nf4ro G4me'", true)]
    [InlineData("name.toUpperCase() === 'ZANFARO GAME'", true)]
    [InlineData("name.matches(/^zan.*game$/i)", true)]
    [InlineData("name.matches(/^[0-9]+$/)", false)]
    [InlineData("now - 400 * 2 + 10 % 3 == 201", true)]
    [InlineData("now / 4 > 249 && now >= 1000 && now < 1001 && now <= 1000", true)]
    [InlineData("-now < 0 && !(now == 5)", true)]
    [InlineData("'a' + 1 + true === 'a1true'", true)]
    [InlineData("'abc' < 'abd'", true)]
    [InlineData("now > 5 ? 'big' === 'big' : false", true)]
    [InlineData("false || (true && !false)", true)]
    [InlineData("1 != '1' && 1 !== '1'", true)]
    public void Expressions_evaluate_like_the_hosted_rules_language(string text, bool expected)
    {
        Assert.Equal(expected, RuleExpression.Parse(text).Allows(Context));
    }

    /// <summary>
    /// These parse and fail when evaluated: operands of the wrong type, an unknown variable or
    /// method, a member of null, or a result that is not a boolean.
    /// </summary>
    [Theory]
    [InlineData("name > 5")]
    [InlineData("auth.uid.nothing()")]
    [InlineData("unknownVariable == 1")]
    [InlineData("now && true")]
    [InlineData("null.x == 1")]
    [InlineData("!name")]
    [InlineData("'text'")]
    public void Faulty_expressions_grant_nothing(string text)
    {
        var expression = RuleExpression.Parse(text);
        Assert.False(expression.Allows(Context));
    }

    [Theory]
    [InlineData("")]
    [InlineData("auth.uid ===")]
    [InlineData("(a")]
    [InlineData("a.b(")]
    [InlineData("'unterminated")]
    [InlineData("x.matches(/[a-")]
    [InlineData("x.matches(/(a)\\1/)")]
    [InlineData("x.matches(/a/g)")]
    [InlineData("a # b")]
    [InlineData("1.2.3")]
    public void Malformed_expressions_fail_to_parse_with_their_position(string text)
    {
        var fault = Assert.Throws<RuleSyntaxException>(() => RuleExpression.Parse(text));
        // The end of the text counts as a position, which suits input that is cut off; for the
        // empty text 0 is the one value allowed.
        Assert.InRange(fault.Position, 0, text.Length);
    }

    [Fact]
    public void Deep_nesting_is_refused_instead_of_overflowing_the_stack()
    {
        // A stack overflow ends a .NET process and cannot be caught, so the parser has to stop by
        // itself. Brackets and the unary ! are tried separately, and 30 levels must still work.
        Assert.Throws<RuleSyntaxException>(() => RuleExpression.Parse(new string('(', 10_000) + "1" + new string(')', 10_000)));
        Assert.Throws<RuleSyntaxException>(() => RuleExpression.Parse(new string('!', 10_000) + "true"));
        Assert.True(RuleExpression.Parse(new string('(', 30) + "true" + new string(')', 30)).Allows(Context));
    }

    [Fact]
    public void A_catastrophic_pattern_matches_in_linear_time()
    {
        // The final ! rules out a match, which makes a backtracking engine try exponentially many
        // ways to split the run of a's. No time is asserted; such an engine would show as a test
        // that does not finish.
        var context = new RuleVariables().Set("s", RuleValue.Of(new string('a', 50_000) + "!"));
        Assert.False(RuleExpression.Parse("s.matches(/^(a+)+$/)").Allows(context));
    }

    /// <summary>Random text never makes the parser throw anything but its own fault, nor evaluation anything at all.</summary>
    [Fact]
    public void Random_input_only_ever_raises_syntax_faults()
    {
        var random = new Random(7);
        string[] pieces = ["auth", ".", "uid", "(", ")", "[", "]", "'x'", "\"y\"", "1", "2.5", "==", "===", "!=", "&&", "||", "!", "+", "-", "*", "/", "%",
            "?", ":", ",", "/re/", "/[a-z]+/i", "matches", "child", "val", "$uid", "null", "true", " ", "<", ">=", "length", "'", "\\", "\u00e9", "#"];
        for (var i = 0; i < 20_000; i++)
        {
            var text = string.Concat(Enumerable.Range(0, random.Next(1, 16)).Select(_ => pieces[random.Next(pieces.Length)]));
            if (random.Next(10) == 0)
            {
                // About one text in ten is replaced by 1 to 29 arbitrary characters below 0x3000,
                // which brings in input the pieces cannot form.
                text = new string(Enumerable.Range(0, random.Next(1, 30)).Select(_ => (char)random.Next(0, 0x3000)).ToArray());
            }
            RuleExpression expression;
            try
            {
                expression = RuleExpression.Parse(text);
            }
            catch (RuleSyntaxException)
            {
                continue;
            }
            // The answer does not matter, only that evaluation returns; an exception here would
            // fail the test, as would any but a syntax fault from Parse.
            _ = expression.Allows(Context);
        }
    }
}
