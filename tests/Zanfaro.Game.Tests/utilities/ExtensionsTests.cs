/*
 * Covers the small extension methods for parsing, hashing, reversing, shuffling, cloning and
 * iterating. Most are called directly on literals. Reshuffle takes no random source as an
 * argument, so its tests enter a World first, and the seed in that World's options decides the
 * order.
 */
using UniTools;
using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Tests.Utilities;

public sealed class ExtensionsTests
{
    /// <summary>
    /// Null is a legal receiver because an extension method is a static call. Unknown words such as
    /// "yes" give false, not an error.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("yes", false)]
    [InlineData("0", false)]
    public void ParseBool(string? text, bool expected) => Assert.Equal(expected, text.ParseBool());

    /// <summary>
    /// Empty text counts as 0, while malformed text throws, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    public void ParseInt(string text, int expected) => Assert.Equal(expected, text.ParseInt());

    [Fact]
    public void ParseInt_of_a_malformed_text_is_an_error_and_floats_use_invariant_culture()
    {
        Assert.Throws<FormatException>(() => "12a".ParseInt());
        Assert.Equal(1.5f, "1.5".ParseFloat());
        Assert.Equal(0f, "".ParseFloat());
    }

    [Fact]
    public void ParseDateTime_reads_ticks()
    {
        // DateTime equality compares ticks and ignores Kind, so the round trip need not restore
        // Kind.
        var when = new DateTime(2026, 12, 23, 10, 0, 0);
        Assert.Equal(when, when.Ticks.ToString().ParseDateTime());
    }

    /// <summary>
    /// A null expectation checks the form alone: MD5 gives 16 bytes, hence 32 hex digits. Addresses
    /// with slashes and colons thus become plain file names, which is how the image cache uses
    /// them.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("https://example.com/a.png", null)]
    [InlineData("Привет 😀", null)]
    public void Md5_names_are_32_lower_case_hex_characters(string text, string? expected)
    {
        var name = text.GetMd5Hash();
        Assert.Matches("^[0-9a-f]{32}$", name);
        if (expected is not null)
        {
            Assert.Equal(expected, name);
        }
    }

    [Fact]
    public void Reverse_works_on_code_units() => Assert.Equal("cba", "abc".Reverse());

    [Fact]
    public void Reshuffle_keeps_the_elements_and_is_repeatable_with_a_seed()
    {
        // Builds a new World on each call, so the random sequence starts again from the seed and
        // equal seeds must give equal orders.
        List<int> Shuffled(int seed)
        {
            var world = new World(new WorldOptions { Seed = seed });
            using var _ = world.Enter();
            var list = Enumerable.Range(0, 20).ToList();
            list.Reshuffle();
            return list;
        }
        var a = Shuffled(3);
        // Sorting the result back to 0..19 proves that no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.Equal(a, Shuffled(3));
        // The seed is fixed, so this doesn't depend on luck from run to run.
        Assert.NotEqual(Enumerable.Range(0, 20), a);
    }

    [Fact]
    public void Reshuffle_of_empty_and_single_lists_and_clone_and_foreach()
    {
        var world = new World();
        using var _ = world.Enter();
        var empty = new List<string>();
        empty.Reshuffle();
        var one = new List<string> { "x" };
        one.Reshuffle();
        Assert.Empty(empty);
        Assert.Equal(["x"], one);

        var source = new List<object> { new(), new() };
        var copy = source.Clone();
        Assert.NotSame(source, copy);
        // The copy is shallow: a new list holding the same element objects.
        Assert.Same(source[0], copy[0]);

        var seen = new List<int>();
        var array = new[] { 1, 2, 3 };
        Assert.Same(array, array.ForEach(seen.Add));
        // A null action is skipped, and the array still comes back for chaining; seen keeps the
        // three values of the call before.
        Assert.Same(array, array.ForEach(null));
        Assert.Equal([1, 2, 3], seen);
    }
}
