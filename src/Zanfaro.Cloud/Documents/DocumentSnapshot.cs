using System.Globalization;

namespace Zanfaro.Cloud.Documents;

/// <summary>A document as read: its fields decoded (see <see cref="DocumentValueCodec"/>), or none when it does not exist.</summary>
public sealed class DocumentSnapshot(DocumentReference reference, IReadOnlyDictionary<string, object?>? data, DateTimeOffset? createTime, DateTimeOffset? updateTime)
{
    public DocumentReference Reference { get; } = reference;

    public string Id => Reference.Id;

    public bool Exists => data is not null;

    public IReadOnlyDictionary<string, object?> Data { get; } = data ?? new Dictionary<string, object?>();

    public DateTimeOffset? CreateTime { get; } = createTime;

    public DateTimeOffset? UpdateTime { get; } = updateTime;

    public object? Get(string field) => Data.GetValueOrDefault(field);

    /// <summary>The field as text: text as it is, numbers in invariant form, times in ISO form; null when missing.</summary>
    public string? GetString(string field) => Get(field) switch
    {
        null => null,
        string text => text,
        DateTimeOffset time => time.ToString("O", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString(),
    };
}
