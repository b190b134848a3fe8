namespace Zanfaro.Server.Documents;

/// <summary>Expected outcomes of a document operation, each with its wire status.</summary>
public enum DocumentStatus
{
    Ok,
    InvalidArgument,
    Unauthenticated,
    PermissionDenied,
    NotFound,
    AlreadyExists,
    Aborted,
    FailedPrecondition,
    ResourceExhausted,
    Unavailable,
}

/// <summary>The result of a document operation: a value, or a status and a message for the caller.</summary>
public readonly record struct DocumentResult<T>(DocumentStatus Status, T? Value, string? Error)
{
    public bool Ok => Status == DocumentStatus.Ok;

    public static implicit operator DocumentResult<T>(T value) => new(DocumentStatus.Ok, value, null);

    public static implicit operator DocumentResult<T>(DocumentFault fault) => new(fault.Status, default, fault.Message);

    public DocumentFault Fault => new(Status, Error ?? "");
}

/// <summary>A refusal with its message.</summary>
public readonly record struct DocumentFault(DocumentStatus Status, string Message)
{
    public static DocumentFault Invalid(string message) => new(DocumentStatus.InvalidArgument, message);

    public static DocumentFault Denied { get; } = new(DocumentStatus.PermissionDenied, "Missing or insufficient permissions.");
}
