using Zanfaro.Game.Match;
using Zanfaro.Game.Services.CloudRecord;

namespace Zanfaro.Game.Services.Leaderboard;

/// <summary>Order and paging of the board.</summary>
public static class LeaderboardRows
{
    /// <summary>
    /// The records as the board lists them: highest rating first, equal ratings by descending record key.
    /// A record without a name or a rating is not listed; missing games played, coins or verified mark read as 0.
    /// </summary>
    /// <param name="records">Record key and the texts of its children, in any order.</param>
    public static IReadOnlyList<LeaderboardEntry> Listed(IEnumerable<(string Key, IReadOnlyDictionary<string, string?> Children)> records)
    {
        var listed = new List<LeaderboardEntry>();
        foreach (var (key, children) in records)
        {
            if (!children.TryGetValue(RecordPaths.Username, out var name) || name is null || RecordReading.Number(children, RecordPaths.Rating) is not { } rating)
            {
                continue;
            }
            listed.Add(new LeaderboardEntry(
                key,
                name,
                rating,
                RecordReading.Number(children, RecordPaths.GamesPlayed) ?? 0,
                RecordReading.Number(children, RecordPaths.Money) ?? 0,
                RecordReading.Number(children, RecordPaths.Verified) ?? 0,
                children.TryGetValue(RecordPaths.ProfileImage, out var image) ? image ?? "" : ""));
        }
        listed.Sort((a, b) => b.Rating != a.Rating ? b.Rating.CompareTo(a.Rating) : CompareKeys(b.Key, a.Key));
        return listed;
    }

    /// <summary>The records with the player's own row holding their profile's values (added when it is not there yet).</summary>
    public static IEnumerable<(string Key, IReadOnlyDictionary<string, string?> Children)> WithOwnRecord(
        IEnumerable<(string Key, IReadOnlyDictionary<string, string?> Children)> records, string uid, CustomUser profile)
    {
        var found = false;
        foreach (var (key, children) in records)
        {
            if (key == uid)
            {
                found = true;
                yield return (key, Own(children, profile));
            }
            else
            {
                yield return (key, children);
            }
        }
        if (!found)
        {
            yield return (uid, Own(new Dictionary<string, string?>(), profile));
        }
    }

    private static Dictionary<string, string?> Own(IReadOnlyDictionary<string, string?> stored, CustomUser profile) =>
        new(stored)
        {
            [RecordPaths.Username] = profile.userName,
            [RecordPaths.Rating] = Text(profile.rating),
            [RecordPaths.GamesPlayed] = Text(profile.gamesPlayed),
            [RecordPaths.Money] = Text(profile.money),
            [RecordPaths.Verified] = Text(profile.verifiedState),
        };

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Pages needed for the listed records; at least one.</summary>
    public static int PagesFor(int usersCount, int pagesLimit) =>
        pagesLimit <= 0 ? 1 : Math.Max(1, (usersCount + pagesLimit - 1) / pagesLimit);

    public static IReadOnlyList<LeaderboardEntry> Page(IReadOnlyList<LeaderboardEntry> listed, int currentPage, int pagesLimit) =>
        listed.Skip(currentPage * pagesLimit).Take(pagesLimit).ToList();

    /// <summary>The database's key order: 32-bit integer keys first by value, then the rest by UTF-16 code units.</summary>
    public static int CompareKeys(string a, string b)
    {
        var aNumber = IntegerKey(a);
        var bNumber = IntegerKey(b);
        if (aNumber is { } x && bNumber is { } y)
        {
            return x.CompareTo(y);
        }
        if (aNumber is not null)
        {
            return -1;
        }
        if (bNumber is not null)
        {
            return 1;
        }
        return string.CompareOrdinal(a, b);
    }

    private static int? IntegerKey(string key) =>
        int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n.ToString(System.Globalization.CultureInfo.InvariantCulture) == key ? n : null;
}
