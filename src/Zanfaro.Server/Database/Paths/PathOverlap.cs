namespace Zanfaro.Server.Database.Paths;

/// <summary>Finds two paths of which one contains the other.</summary>
public static class PathOverlap
{
    /// <summary>
    /// Sorted segment by segment, a path comes right before its first descendant (everything between them starts
    /// with it too), so comparing neighbours finds every overlap.
    /// </summary>
    public static (DatabasePath Outer, DatabasePath Inner)? Find(IEnumerable<DatabasePath> paths)
    {
        var sorted = paths.ToList();
        sorted.Sort(CompareSegments);
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i - 1].Contains(sorted[i]))
            {
                return (sorted[i - 1], sorted[i]);
            }
        }
        return null;
    }

    private static int CompareSegments(DatabasePath a, DatabasePath b)
    {
        var common = Math.Min(a.Depth, b.Depth);
        for (var i = 0; i < common; i++)
        {
            var order = string.CompareOrdinal(a.Segments[i], b.Segments[i]);
            if (order != 0)
            {
                return order;
            }
        }
        return a.Depth.CompareTo(b.Depth);
    }
}
