namespace Zanfaro.Cloud.Documents;

/// <summary>Values the server fills in when it commits a write.</summary>
public sealed class FieldValue
{
    private FieldValue()
    {
    }

    /// <summary>The commit's time, from the server's clock.</summary>
    public static FieldValue ServerTimestamp { get; } = new();
}
