using System.Text.Json;
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>The paging of lists ordered by key, and the records a page of keys names.</summary>
internal static class SocialPages
{
    /// <summary>The number of entries asked for: <paramref name="endIndex"/> for a first page, else the span from start to end.</summary>
    public static int Size(int startIndex, int endIndex, string? indexKey) =>
        Math.Max(1, string.IsNullOrEmpty(indexKey) ? endIndex : endIndex - startIndex + 1);

    /// <summary>The newest <paramref name="size"/> children, or those ending at <paramref name="indexKey"/> (towards older ones).</summary>
    public static Query EndingAt(DatabaseReference list, string? indexKey, int size) =>
        string.IsNullOrEmpty(indexKey) ? list.OrderByKey().LimitToLast(size) : list.OrderByKey().EndAt(indexKey).LimitToLast(size);

    /// <summary>The <paramref name="size"/> children starting at <paramref name="indexKey"/> (towards newer ones).</summary>
    public static Query StartingAt(DatabaseReference list, string indexKey, int size) =>
        list.OrderByKey().StartAt(indexKey).LimitToFirst(size);

    /// <summary>Reads the records at <paramref name="paths"/> at once; the ones that exist and decode, in the given order.</summary>
    public static async Task<List<(string Key, T Record)>> ReadAllAsync<T>(FirebaseController owner, IReadOnlyList<(string Key, string Path)> paths) where T : class
    {
        var reads = paths.Select(async entry =>
        {
            try
            {
                var snapshot = await owner.Ref(entry.Path).GetValueAsync().ConfigureAwait(false);
                return snapshot.Exists ? SocialJson.FromJson<T>(snapshot.GetRawJsonValue()) : null;
            }
            catch (Exception e) when (e is JsonException or DatabaseException)
            {
                owner.Replies.Log.Warning($"{entry.Path} was left out of the page: {e.Message}");
                return null;
            }
        }).ToList();
        var records = await Task.WhenAll(reads).ConfigureAwait(false);
        var found = new List<(string, T)>();
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i] is { } record)
            {
                found.Add((paths[i].Key, record));
            }
        }
        return found;
    }

    /// <summary>The user records of <paramref name="ids"/> that exist, in that order, each with its id set from the key.</summary>
    public static async Task<List<User>> ReadUsersAsync(FirebaseController owner, IEnumerable<string> ids)
    {
        var paths = ids.Where(SocialPaths.IsKey).Select(id => (id, SocialPaths.User(id))).ToList();
        var users = await ReadAllAsync<User>(owner, paths).ConfigureAwait(false);
        return users.Select(entry =>
        {
            entry.Record.UserID = entry.Key;
            return entry.Record;
        }).ToList();
    }

    /// <summary>A count kept by the server as text: "0" when there is none yet.</summary>
    public static string CountText(object? value) => value switch
    {
        null => "0",
        long count => count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double count => ((long)count).ToString(System.Globalization.CultureInfo.InvariantCulture),
        var other => Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? "0",
    };

    /// <summary>Hides the scene's loading overlay after a failed page read (on the main loop).</summary>
    public static void HideLoading(FirebaseController owner) => owner.Replies.Post(() => AppManager.VIEW_CONTROLLER?.HideLoading());
}
