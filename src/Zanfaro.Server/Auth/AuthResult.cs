using System.Diagnostics.CodeAnalysis;

namespace Zanfaro.Server.Auth;

/// <summary>The outcome of an auth operation: a value or an expected error.</summary>
public readonly record struct AuthResult<T>(T? Value, AuthError? Error)
{
    [MemberNotNullWhen(false, nameof(Error))]
    [MemberNotNullWhen(true, nameof(Value))]
    public bool Ok => Error is null;

    public static implicit operator AuthResult<T>(T value) => new(value, null);

    public static implicit operator AuthResult<T>(AuthError error) => new(default, error);
}
