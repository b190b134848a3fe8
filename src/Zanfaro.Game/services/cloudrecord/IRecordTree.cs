namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>The database calls of the game side; each task completes on a worker thread.</summary>
public interface IRecordTree
{
    Task SetAsync(string path, object? value);

    Task SetRawJsonAsync(string path, string json);

    /// <summary>Writes several children of <paramref name="path"/> in one atomic write.</summary>
    Task UpdateAsync(string path, IReadOnlyDictionary<string, object?> children);

    Task RemoveAsync(string path);

    Task<TreeSnapshot> GetAsync(string path);

    /// <summary>The children of <paramref name="path"/> ordered by one of their children (ascending).</summary>
    Task<TreeSnapshot> GetOrderedByChildAsync(string path, string child);
}
