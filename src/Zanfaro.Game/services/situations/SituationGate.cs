using System.Globalization;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Services.CloudRecord;

namespace Zanfaro.Game.Services.Situations;

public enum GateOutcome
{
    /// <summary>Nothing sent yet, or the latest submission cannot be found: the form is usable.</summary>
    NothingPending,
    Accepted,
    Rejected,
    Waiting,

    /// <summary>A moderation state the game does not know: the form stays closed.</summary>
    Unknown,
}

/// <summary>Decides from the player's own submissions whether a new one may be sent.</summary>
public static class SituationGate
{
    public const string LastSituation = "lastSituation";
    public const string LastSituationId = "id";

    /// <summary>
    /// The latest submission is the one <c>lastSituation/id</c> names; when that names nothing stored, the newest
    /// stamped submission stands in (its pointer write may have failed). A record without a state counts as none.
    /// </summary>
    public static GateOutcome For(DataSnapshot own)
    {
        if (!own.Exists)
        {
            return GateOutcome.NothingPending;
        }
        var latest = Latest(own);
        if (latest is null || !latest.HasChild("verifiedState"))
        {
            return GateOutcome.NothingPending;
        }
        var text = latest.Child("verifiedState").Text();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var state))
        {
            return GateOutcome.Unknown;
        }
        return state switch
        {
            0 => GateOutcome.Waiting,
            1 => GateOutcome.Accepted,
            2 => GateOutcome.Rejected,
            _ => GateOutcome.Unknown,
        };
    }

    private static DataSnapshot? Latest(DataSnapshot own)
    {
        var named = own.Child(LastSituation).Child(LastSituationId).Text();
        if (!string.IsNullOrEmpty(named) && own.HasChild(named))
        {
            return own.Child(named);
        }
        return own.Children
            .Where(c => c.Key is { } key && SituationStamp.IsStamp(key) && c.HasChildren)
            .OrderByDescending(c => c.Key, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
