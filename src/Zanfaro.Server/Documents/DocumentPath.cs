using System.Text;

namespace Zanfaro.Server.Documents;

/// <summary>
/// A path below the database's document root: collection ids and document ids in turn
/// (<c>users/a@b.c</c> names a document, <c>users</c> and <c>users/a@b.c/notes</c> collections).
/// </summary>
public sealed record DocumentPath
{
    public const int MaxSegmentBytes = 1500;
    public const int MaxDepth = 100;

    private DocumentPath(IReadOnlyList<string> segments) => Segments = segments;

    public IReadOnlyList<string> Segments { get; }

    public bool IsDocument => Segments.Count % 2 == 0 && Segments.Count > 0;

    public bool IsCollection => Segments.Count % 2 == 1;

    /// <summary>The last segment: the document id, or the collection id.</summary>
    public string Id => Segments[^1];

    /// <summary>For a document, its collection; for a collection, the document that holds it (the root for a top-level one).</summary>
    public DocumentPath Parent => new(Segments.Take(Segments.Count - 1).ToArray());

    public static DocumentPath Root { get; } = new(Array.Empty<string>());

    public DocumentPath Child(string id) => new([.. Segments, id]);

    public override string ToString() => string.Join('/', Segments);

    /// <summary>Checks each segment: not empty, at most 1500 UTF-8 bytes, no slash, not "." or "..", not <c>__name__</c>.</summary>
    public static bool TryParse(string text, out DocumentPath path, out string fault)
    {
        path = Root;
        fault = "";
        if (text.Length == 0)
        {
            return true;
        }
        var segments = text.Split('/');
        if (segments.Length > MaxDepth)
        {
            fault = "The path is too deep.";
            return false;
        }
        foreach (var segment in segments)
        {
            if (SegmentFault(segment) is { } problem)
            {
                fault = problem;
                return false;
            }
        }
        path = new DocumentPath(segments);
        return true;
    }

    /// <summary>Why <paramref name="segment"/> cannot be an id, or null when it can.</summary>
    public static string? SegmentFault(string segment)
    {
        if (segment.Length == 0)
        {
            return "A path segment is empty.";
        }
        if (segment is "." or "..")
        {
            return "A path segment may not be '.' or '..'.";
        }
        if (segment.Contains('/'))
        {
            return "An id may not contain '/'.";
        }
        if (segment.Length > 4 && segment.StartsWith("__", StringComparison.Ordinal) && segment.EndsWith("__", StringComparison.Ordinal))
        {
            return "Ids of the form __name__ are reserved.";
        }
        if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
        {
            return "An id may be at most 1500 bytes long.";
        }
        if (segment.Any(char.IsControl))
        {
            return "An id may not hold control characters.";
        }
        return null;
    }

    public bool Equals(DocumentPath? other) => other is not null && Segments.SequenceEqual(other.Segments, StringComparer.Ordinal);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ToString());
}
