/*
 * Checks how database path text is split into keys and which keys are refused, first with chosen
 * cases and then with 20,000 random texts from a fixed seed. The random loop feeds each text to
 * the path parser and to both tree parsers, and wants either a result or a non-empty error from
 * each.
 */
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Tests.Rules;

public sealed class PathFuzzTests
{
    [Theory]
    [InlineData("a/b/c", "a/b/c")]
    [InlineData("/a//b/", "a/b")]
    [InlineData("", "")]
    [InlineData("ключ/😀", "ключ/😀")]
    public void Paths_parse_to_their_keys(string text, string expected) => Assert.Equal(expected, DatabasePath.Parse(text).ToString());

    [Theory]
    [InlineData("a.b", ".")]
    [InlineData("a/$b", "$")]
    [InlineData("a#", "#")]
    [InlineData("x[1]", "[")]
    [InlineData("tab\there", "control")]
    public void Bad_keys_name_their_fault(string text, string fault)
    {
        var error = Assert.Throws<DatabasePathException>(() => DatabasePath.Parse(text)).Message;
        Assert.Contains(fault, error);
    }

    [Fact]
    public void Depth_and_key_length_are_bounded()
    {
        Assert.True(DatabasePath.TryParse(string.Join('/', Enumerable.Repeat("k", 31)), out _, out _));
        Assert.False(DatabasePath.TryParse(string.Join('/', Enumerable.Repeat("k", 32)), out _, out var deep));
        Assert.Contains("deeper", deep);
        // Key length is counted in UTF-8 bytes: é takes two, so 384 of them make exactly 768 and
        // pass, while 385 make 770.
        Assert.True(DatabasePath.TryParse(new string('é', 384), out _, out _));
        Assert.False(DatabasePath.TryParse(new string('é', 385), out _, out var longKey));
        Assert.Contains("768", longKey);
        Assert.False(DatabasePath.TryParse("a" + (char)0xD800, out _, out var surrogate));
        Assert.Contains("surrogate", surrogate);
    }

    /// <summary>Random strings and JSON texts never raise anything but the parsers' own faults.</summary>
    [Fact]
    public void Random_paths_and_bodies_never_throw()
    {
        var random = new Random(11);
        const string alphabet = "ab/./$#[]\u0000\u001f é😀\ud800\"{}:,[]0123456789-+eE.truefalsnl\\";
        for (var i = 0; i < 20_000; i++)
        {
            // Picks single UTF-16 units, so the emoji in the alphabet can be cut in half and yield
            // lone surrogates.
            var text = new string(Enumerable.Range(0, random.Next(0, 40)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            if (DatabasePath.TryParse(text, out var path, out var error))
            {
                // The text of a parsed path has to parse back to an equal path, even where the
                // input had extra slashes.
                Assert.Equal(path, DatabasePath.Parse(path.ToString()));
            }
            else
            {
                Assert.NotEmpty(error);
            }
            var body = TreeInput.Parse(text, random.Next(0, 31));
            Assert.True(body.Ok || body.Error!.Length > 0);
            // GetBytes turns lone surrogates into U+FFFD, so the update parser gets valid UTF-8
            // here.
            var update = TreeInput.ParseUpdate(System.Text.Encoding.UTF8.GetBytes(text), 0);
            Assert.True(update.Ok || update.Error!.Length > 0);
        }
    }
}
