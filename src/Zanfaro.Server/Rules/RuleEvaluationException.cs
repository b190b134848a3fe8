namespace Zanfaro.Server.Rules;

/// <summary>An expression that fails while evaluated (wrong types, null access); a failed rule grants nothing.</summary>
public sealed class RuleEvaluationException(string message) : InvalidOperationException(message);
