/*
 * Checks the nonce generator for length, alphabet and refusal of bad lengths, and the digest
 * against a known value.
 */
using Zanfaro.Game.Services.Providers;

namespace Zanfaro.Game.Tests.Services.Providers;

public sealed class AppleNonceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(32)]
    [InlineData(100)]
    public void A_nonce_has_exactly_the_asked_length_in_the_alphabet(int length)
    {
        var nonces = Enumerable.Range(0, 20).Select(_ => AppleNonce.Generate(length)).ToList();
        Assert.All(nonces, n =>
        {
            Assert.Equal(length, n.Length);
            Assert.All(n, c => Assert.Contains(c, AppleNonce.Alphabet));
        });
        // Short nonces may repeat by chance: at length 1 there are 64 possible values, so 20 draws
        // will often collide. From 32 characters on a repeat is practically impossible.
        if (length >= 32)
        {
            Assert.Equal(nonces.Count, nonces.Distinct().Count());
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_length_that_is_not_positive_is_refused(int length)
    {
        // Throws accepts this exact exception type, not a subclass. The message is compared by its
        // start because ArgumentException may append the parameter name.
        var error = Assert.Throws<ArgumentException>(() => AppleNonce.Generate(length));
        Assert.StartsWith("Expected nonce to have positive length", error.Message);
    }

    [Fact]
    public void The_alphabet_has_sixty_four_distinct_characters_and_the_digest_is_lower_case_sha256()
    {
        Assert.Equal(64, AppleNonce.Alphabet.Distinct().Count());
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", AppleNonce.Digest("abc"));
    }
}
