/*
 * Holds the match enumerations to a fixed list of names and to values that run from zero without
 * gaps, so inserting, renaming or reordering a member fails here.
 */
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class EnumerationTests
{
    /// <summary>
    /// The two language lists differ by the leading Any, so English is 1 in MainLanguage but 0 in
    /// OptionalLanguage; a cast between them shifts the language by one.
    /// </summary>
    public static TheoryData<Type, string[]> Orders => new()
    {
        { typeof(RankType), ["Bronze1", "Bronze2", "Gold", "Platinum", "PlatinumElite", "Diamond"] },
        { typeof(RarityType), ["Common", "Normal", "Rare", "VeryRare", "Epic", "Legendary", "Champion"] },
        { typeof(SituationType), ["None", "Adecvate", "Adult"] },
        { typeof(SituationReactType), ["Scared", "Thinking", "Impressed", "Relaxed", "Proud", "Intent", "Astonished", "Indifferent", "Irritated", "Funny", "Malaise"] },
        { typeof(MainLanguage), ["Any", "English", "Romanian", "Russian", "Chinese", "Hindi", "Spanish", "French", "Korean", "Ukrainian", "Japanese"] },
        { typeof(OptionalLanguage), ["English", "Romanian", "Russian", "Chinese", "Hindi", "Spanish", "French", "Korean", "Ukrainian", "Japanese"] },
    };

    // Names are written as slot names and compared with cloud records, so order and spelling are fixed.
    [Theory]
    [MemberData(nameof(Orders))]
    public void Values_count_from_zero_in_the_fixed_order(Type enumeration, string[] names)
    {
        // A duplicate or skipped value breaks the match with the plain 0, 1, 2 range.
        var values = Enum.GetValues(enumeration).Cast<object>().Select(Convert.ToInt32).ToArray();
        Assert.Equal(names, Enum.GetNames(enumeration));
        Assert.Equal(Enumerable.Range(0, names.Length), values);
    }
}
