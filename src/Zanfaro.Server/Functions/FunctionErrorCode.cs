/*
 * Defines the error codes a callable function can answer and how each looks to the client. The
 * endpoint passes a code to FunctionErrors.Wire and puts the returned name in the JSON body and
 * the number in the HTTP status.
 */
namespace Zanfaro.Server.Functions;

/// <summary>The callable protocol's error statuses.</summary>
public enum FunctionErrorCode
{
    Cancelled,
    Unknown,
    InvalidArgument,
    DeadlineExceeded,
    NotFound,
    AlreadyExists,
    PermissionDenied,
    ResourceExhausted,
    FailedPrecondition,
    Aborted,
    OutOfRange,
    Unimplemented,
    Internal,
    Unavailable,
    DataLoss,
    Unauthenticated,
}

/// <summary>The one table from error status to wire name and HTTP status.</summary>
public static class FunctionErrors
{
    /// <summary>
    /// Some codes share an HTTP status, so only the name tells them apart: InvalidArgument,
    /// FailedPrecondition and OutOfRange are all 400. The last arm catches values without an arm of
    /// their own, such as a newly added member, and answers them as INTERNAL with 500.
    /// </summary>
    public static (string Status, int Http) Wire(FunctionErrorCode code) => code switch
    {
        FunctionErrorCode.Cancelled => ("CANCELLED", 499),
        FunctionErrorCode.Unknown => ("UNKNOWN", 500),
        FunctionErrorCode.InvalidArgument => ("INVALID_ARGUMENT", 400),
        FunctionErrorCode.DeadlineExceeded => ("DEADLINE_EXCEEDED", 504),
        FunctionErrorCode.NotFound => ("NOT_FOUND", 404),
        FunctionErrorCode.AlreadyExists => ("ALREADY_EXISTS", 409),
        FunctionErrorCode.PermissionDenied => ("PERMISSION_DENIED", 403),
        FunctionErrorCode.ResourceExhausted => ("RESOURCE_EXHAUSTED", 429),
        FunctionErrorCode.FailedPrecondition => ("FAILED_PRECONDITION", 400),
        FunctionErrorCode.Aborted => ("ABORTED", 409),
        FunctionErrorCode.OutOfRange => ("OUT_OF_RANGE", 400),
        FunctionErrorCode.Unimplemented => ("UNIMPLEMENTED", 501),
        FunctionErrorCode.Internal => ("INTERNAL", 500),
        FunctionErrorCode.Unavailable => ("UNAVAILABLE", 503),
        FunctionErrorCode.DataLoss => ("DATA_LOSS", 500),
        FunctionErrorCode.Unauthenticated => ("UNAUTHENTICATED", 401),
        _ => ("INTERNAL", 500),
    };
}
