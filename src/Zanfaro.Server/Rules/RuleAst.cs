/*
 * Defines the tree that RuleParser returns and RuleEvaluator walks. A new node type needs a case
 * in RuleEvaluator.Evaluate, which throws on unknown nodes, and in
 * RuleExpression.CollectVariables, which skips them silently, so that Uses would miss their
 * variables.
 */
namespace Zanfaro.Server.Rules;

/// <summary>Nodes of a parsed rule expression.</summary>
internal abstract record RuleAst;

internal sealed record LiteralAst(RuleValue Value) : RuleAst;

internal sealed record VariableAst(string Name) : RuleAst;

internal sealed record MemberAst(RuleAst Target, string Name) : RuleAst;

internal sealed record IndexAst(RuleAst Target, RuleAst Index) : RuleAst;

internal sealed record CallAst(RuleAst Target, string Name, IReadOnlyList<RuleAst> Arguments) : RuleAst;

internal sealed record ListAst(IReadOnlyList<RuleAst> Items) : RuleAst;

internal sealed record UnaryAst(string Operator, RuleAst Operand) : RuleAst;

internal sealed record BinaryAst(string Operator, RuleAst Left, RuleAst Right) : RuleAst;

internal sealed record ConditionalAst(RuleAst Condition, RuleAst WhenTrue, RuleAst WhenFalse) : RuleAst;
