using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Storage;

namespace Zanfaro.Server.Database.Access;

/// <summary>Values of the tree as rules see them (<c>data</c>, <c>newData</c>, <c>root</c>); read lazily.</summary>
public interface ITreeSource
{
    JsonNode? ValueAt(DatabasePath path);

    bool Exists(DatabasePath path);
}

/// <summary>The stored tree of one session, with the values read so far cached.</summary>
public sealed class SessionTreeSource(ITreeReadSession session) : ITreeSource
{
    private readonly Dictionary<DatabasePath, JsonNode?> values = [];

    public JsonNode? ValueAt(DatabasePath path)
    {
        if (!values.TryGetValue(path, out var value))
        {
            value = session.Read(path);
            values[path] = value;
        }
        return value;
    }

    public bool Exists(DatabasePath path) => values.TryGetValue(path, out var value) ? value is not null : session.Exists(path);

    /// <summary>Forgets cached values after the session wrote.</summary>
    public void Clear() => values.Clear();
}

/// <summary>The tree as it would be after a set of writes, over another source.</summary>
public sealed class OverlayTreeSource(ITreeSource below, IReadOnlyList<(DatabasePath Path, JsonNode? Value)> writes) : ITreeSource
{
    private readonly Dictionary<DatabasePath, JsonNode?> values = [];

    public JsonNode? ValueAt(DatabasePath path)
    {
        if (values.TryGetValue(path, out var cached))
        {
            return cached;
        }
        JsonNode? result = null;
        var covering = writes.LastOrDefault(write => write.Path.Contains(path));
        if (covering.Path is not null)
        {
            result = Json.TreeNodes.At(covering.Value, covering.Path.RelativeTo(path).Segments);
        }
        else
        {
            var inside = writes.Where(write => path.Contains(write.Path)).ToList();
            result = below.ValueAt(path);
            if (inside.Count > 0)
            {
                result = result?.DeepClone();
                foreach (var (writePath, value) in inside)
                {
                    result = Json.TreeNodes.SetAt(result, path.RelativeTo(writePath).Segments, value?.DeepClone());
                }
            }
        }
        values[path] = result;
        return result;
    }

    public bool Exists(DatabasePath path) =>
        writes.Any(write => write.Path.Overlaps(path)) ? ValueAt(path) is not null : below.Exists(path);
}
