using System.Globalization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Services.CloudRecord;

public enum RecordReadKind
{
    /// <summary>Nothing stored for the user yet: the defaults of a new record apply.</summary>
    NoRecord,

    /// <summary>Too little stored to trust: the local profile is saved over it.</summary>
    Incomplete,

    /// <summary>The record replaces the local profile.</summary>
    Loaded,
}

/// <summary>What a read of <c>users/&lt;uid&gt;</c> means for the local profile.</summary>
public sealed record RecordRead(RecordReadKind Kind, CustomUser? Profile, IReadOnlyList<string> FilledFromLocal);

/// <summary>Turns the children of a player record (as texts) into a profile.</summary>
public static class RecordReading
{
    /// <param name="children">Every child of the record with its text; null for a child that is not a plain value.</param>
    /// <param name="local">The local profile, whose values stand in for children the record lacks.</param>
    /// <param name="guestName">The stored guest name, the name of a new record.</param>
    public static RecordRead Read(IReadOnlyDictionary<string, string?>? children, CustomUser local, string guestName)
    {
        if (children is null || children.Count == 0)
        {
            return new RecordRead(RecordReadKind.NoRecord, NewRecord(guestName), []);
        }
        if (children.Count == 1 || Number(children, RecordPaths.Money) is null || Number(children, RecordPaths.Rating) is null)
        {
            return new RecordRead(RecordReadKind.Incomplete, null, []);
        }
        var filled = new List<string>();
        string Text(string name, string localValue)
        {
            if (children.TryGetValue(name, out var value) && value is not null)
            {
                return value;
            }
            filled.Add(name);
            return localValue;
        }
        int Count(string name, int localValue)
        {
            if (Number(children, name) is { } n)
            {
                return n;
            }
            filled.Add(name);
            return localValue;
        }
        var profile = new CustomUser
        {
            userName = Text(RecordPaths.Username, local.userName),
            userEmail = Text(RecordPaths.Email, local.userEmail),
            rating = Count(RecordPaths.Rating, local.rating),
            gamesPlayed = Count(RecordPaths.GamesPlayed, local.gamesPlayed),
            money = Count(RecordPaths.Money, local.money),
            diamonds = Count(RecordPaths.Diamonds, local.diamonds),
            verifiedState = Count(RecordPaths.Verified, local.verifiedState),
        };
        return new RecordRead(RecordReadKind.Loaded, profile, filled);
    }

    public static CustomUser NewRecord(string guestName) => new()
    {
        userName = guestName,
        userEmail = CustomUserDefaults.GuestEmail,
        rating = 0,
        gamesPlayed = 0,
        money = CustomUserDefaults.Money,
        diamonds = CustomUserDefaults.Diamonds,
        verifiedState = 0,
    };

    /// <summary>A child read through its text form as a 32-bit integer; null when absent or not a whole number.</summary>
    public static int? Number(IReadOnlyDictionary<string, string?> children, string name) =>
        children.TryGetValue(name, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
}
