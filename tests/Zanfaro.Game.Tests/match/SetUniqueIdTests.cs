/*
 * Checks how cards and situations without an id get one from the random source in
 * SituationsScriptableList, which both types share. Scripted draws make the result exact: the
 * first draw is multiplied by four, the second is added, and the 32 bits are read as a signed
 * number.
 */
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

/// <summary>
/// The random source and the used ids are static, and xUnit runs tests of one collection one after
/// another, so they cannot disturb each other's draws.
/// </summary>
[Collection(IdGeneratorCollection.Name)]
public sealed class SetUniqueIdTests : IdGeneratorState
{
    /// <summary>
    /// 5 * 4 + 2 gives 22. 0x3FFFFFFF with 3 fills all 32 bits, which reads as -1, and 0x20000000
    /// with 0 sets only the sign bit, which is int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 22)]
    [InlineData(0x3FFFFFFF, 3, -1)]
    [InlineData(0x20000000, 0, int.MinValue)]
    [InlineData(0x1FFFFFFF, 3, int.MaxValue)]
    public void A_card_without_id_takes_the_generated_bit_pattern(int high, int low, int expected)
    {
        SituationsScriptableList.random = new ScriptedRandom(high, low);
        var card = new MemeCardScriptable();
        card.SetUniqueId();
        Assert.Equal(expected, card.id);
    }

    [Theory]
    [InlineData(5, 2, 22)]
    [InlineData(0x3FFFFFFF, 3, -1)]
    public void A_situation_without_id_takes_the_generated_bit_pattern(int high, int low, int expected)
    {
        SituationsScriptableList.random = new ScriptedRandom(high, low);
        var situation = new SituationScriptable();
        situation.SetUniqueId();
        Assert.Equal(expected, situation.id);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(-7)]
    public void An_existing_id_is_kept_without_drawing(int id)
    {
        // The script is empty and Bounds records the draws asked for, so an empty Bounds proves
        // that nothing was drawn.
        var random = new ScriptedRandom();
        SituationsScriptableList.random = random;
        var card = new MemeCardScriptable { id = id };
        var situation = new SituationScriptable { id = id };

        card.SetUniqueId();
        situation.SetUniqueId();

        Assert.Equal(id, card.id);
        Assert.Equal(id, situation.id);
        Assert.Empty(random.Bounds);
    }

    [Fact]
    public void Cards_and_situations_share_one_id_space()
    {
        // The card takes 22; marking it used, the situation must skip the same draw.
        SituationsScriptableList.random = new ScriptedRandom(5, 2, 5, 2, 6, 1);
        var card = new MemeCardScriptable();
        card.SetUniqueId();
        // The unchecked cast keeps the bit pattern, so a negative id could be stored too. With 22
        // taken, the draws 5, 2 are rejected and 6, 1 give 25.
        SituationsScriptableList.usedIDs.Add(unchecked((uint)card.id));
        var situation = new SituationScriptable();
        situation.SetUniqueId();

        Assert.Equal(22, card.id);
        Assert.Equal(25, situation.id);
    }
}
