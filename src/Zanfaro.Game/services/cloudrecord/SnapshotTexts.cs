using System.Globalization;
using Zanfaro.Cloud.Database;

namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>Values of a snapshot read through their text form, as the game side reads every stored value.</summary>
public static class SnapshotTexts
{
    /// <summary>A plain value as text ("1500", "Guest42", "True"); null for an object, a list or nothing.</summary>
    public static string? Text(this DataSnapshot snapshot) => snapshot.Value switch
    {
        null => null,
        string s => s,
        long n => n.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => null,
    };

    /// <summary>Every child with its text, as the record readers take them.</summary>
    public static IReadOnlyDictionary<string, string?> ChildTexts(this DataSnapshot snapshot)
    {
        var texts = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var child in snapshot.Children)
        {
            texts[child.Key ?? ""] = child.Text();
        }
        return texts;
    }
}
