using Microsoft.Net.Http.Headers;

namespace Zanfaro.Server.Storage;

/// <summary>
/// Client-set metadata that goes out as headers of a download: checked when written, and on the way out
/// left out when it cannot be a header (values stored before the check). Only passive types are shown
/// inline; anything a browser could run (svg, html, xml, scripts …) comes as an attachment.
/// </summary>
public static class ObjectHeaders
{
    public const int MaxLength = 1024;

    private static readonly HashSet<string> Passive = new(StringComparer.OrdinalIgnoreCase)
    {
        "image/png", "image/jpeg", "image/gif", "image/webp", "image/bmp", "image/avif", "image/heic", "image/heif",
        "text/plain", "application/json",
    };

    /// <summary>The first field that cannot be sent as a header, as a refusal; null when all can.</summary>
    public static StorageError? Check(ObjectFields fields)
    {
        foreach (var (name, value) in new[]
        {
            ("contentType", fields.ContentType), ("cacheControl", fields.CacheControl), ("contentDisposition", fields.ContentDisposition),
            ("contentEncoding", fields.ContentEncoding), ("contentLanguage", fields.ContentLanguage),
        })
        {
            if (value is not null && !IsHeaderText(value))
            {
                return StorageError.BadRequest($"The metadata field {name} must be printable ASCII text of at most {MaxLength} characters.");
            }
        }
        return MediaType(fields.ContentType) is null
            ? StorageError.BadRequest("The metadata field contentType must be a media type such as image/png.")
            : null;
    }

    /// <summary>The stored type when it is a valid one, else the neutral default.</summary>
    public static string ContentType(ObjectFields fields) =>
        IsHeaderText(fields.ContentType) && MediaType(fields.ContentType) is not null ? fields.ContentType : ObjectFields.DefaultContentType;

    public static string? CacheControl(ObjectFields fields) => IsHeaderText(fields.CacheControl) ? fields.CacheControl : null;

    /// <summary>The disposition to send with <paramref name="contentType"/>: attachment for every type that is not passive.</summary>
    public static string? Disposition(ObjectFields fields, string contentType)
    {
        var inline = MediaType(contentType) is { } type && (Passive.Contains(type) || type.StartsWith("video/", StringComparison.OrdinalIgnoreCase)
            || type.StartsWith("audio/", StringComparison.OrdinalIgnoreCase));
        if (!IsHeaderText(fields.ContentDisposition) || !ContentDispositionHeaderValue.TryParse(fields.ContentDisposition, out var stored))
        {
            return inline ? null : "attachment";
        }
        if (!inline && !stored.DispositionType.Equals("attachment", StringComparison.OrdinalIgnoreCase))
        {
            stored.DispositionType = "attachment";
            return stored.ToString();
        }
        return fields.ContentDisposition;
    }

    private static bool IsHeaderText(string? value) =>
        value is { Length: > 0 and <= MaxLength } && value.All(c => c is >= ' ' and <= '~');

    private static string? MediaType(string? value) =>
        MediaTypeHeaderValue.TryParse(value, out var parsed) && parsed.Type is { Length: > 0 } type && parsed.SubType is { Length: > 0 } sub
            && type.Value != "*" && sub.Value != "*"
            ? parsed.MediaType.Value
            : null;
}
