/*
 * Feeds damaged JSON and multipart bodies to the auth, storage and function endpoints of one
 * shared server and fails on a status of 500 or above. Damage makes a few random edits to a valid
 * text, and each test runs 150 rounds with its own fixed seed, so the same inputs come back on the
 * next run. Adding or reordering a random draw changes the inputs that follow it.
 */
using System.Net.Http.Headers;
using System.Text;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Robustness;

/// <summary>Seeded random damage to valid requests: the answer may be a refusal, never a server fault.</summary>
public sealed class MalformedInputTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private const int Rounds = 150;
    /// <summary>
    /// Mostly JSON punctuation, plus the line breaks that also frame multipart parts. The 0-9 is
    /// three separate characters, not a range.
    /// </summary>
    private const string Noise = "{}[]\":,\\0-9a\r\n";

    /// <summary>
    /// Bodies and method names are drawn independently, so a body can reach a method whose fields
    /// it lacks. The last entry repeats a key, which JSON syntax itself permits.
    /// </summary>
    private static readonly string[] AuthBodies =
    [
        """{"email":"fuzz@example.com","password":"fuzz-pass","returnSecureToken":true}""",
        """{"requestType":"PASSWORD_RESET","email":"fuzz@example.com"}""",
        """{"idToken":"a.b.c","displayName":"x","deleteAttribute":["PHOTO_URL"]}""",
        """{"postBody":"id_token=x&providerId=google.com","requestUri":"http://localhost"}""",
        """{"sessionInfo":"s","code":"123456"}""",
        """{"a":1,"a":2}""",
    ];

    private static readonly string[] AuthMethods = ["signUp", "signInWithPassword", "sendOobCode", "update", "lookup", "signInWithIdp", "signInWithPhoneNumber", "resetPassword", "delete"];

    private static string Damage(string text, Random random)
    {
        var chars = text.ToCharArray().ToList();
        var edits = random.Next(1, 6);
        // Makes 1 to 5 edits, as the upper bound of Next is exclusive. The count is checked each
        // time because removals can empty the list, which leaves no position to edit.
        for (var i = 0; i < edits && chars.Count > 0; i++)
        {
            var at = random.Next(chars.Count);
            switch (random.Next(4))
            {
                case 0:
                    chars.RemoveAt(at);
                    break;
                case 1:
                    chars.Insert(at, Noise[random.Next(Noise.Length)]);
                    break;
                case 2:
                    // The range 1 to 0x24F leaves out NUL and holds no surrogates, so the result
                    // still encodes as well-formed UTF-8.
                    chars[at] = (char)random.Next(1, 0x250);
                    break;
                default:
                    // Repeats 1 to 7 characters from a random place, fewer near the end: abc with
                    // at = 1 and ab copied from the start becomes aabbc. ToList finishes the copy
                    // before the list it reads from grows.
                    chars.InsertRange(at, chars.Skip(random.Next(chars.Count)).Take(random.Next(1, 8)).ToList());
                    break;
            }
        }
        return new string([.. chars]);
    }

    [Fact]
    public async Task DamagedAuthRequestsNeverFaultTheServer()
    {
        var random = new Random(1234);
        for (var round = 0; round < Rounds; round++)
        {
            // About one body in five goes out undamaged, so that requests also get past JSON
            // parsing.
            var body = random.Next(5) == 0 ? AuthBodies[random.Next(AuthBodies.Length)] : Damage(AuthBodies[random.Next(AuthBodies.Length)], random);
            var method = AuthMethods[random.Next(AuthMethods.Length)];
            using var response = await shared.Server.Http.PostAsync("/auth/v1/accounts:" + method, new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.True((int)response.StatusCode < 500, $"{method} with {body} answered {(int)response.StatusCode}");
        }
    }

    [Fact]
    public async Task DamagedMultipartUploadsNeverFaultTheServer()
    {
        const string boundary = "zanfaro-boundary";
        var valid = $"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n{{\"name\":\"public/fuzz.bin\",\"contentType\":\"text/plain\",\"metadata\":{{\"k\":\"v\"}}}}\r\n--{boundary}\r\nContent-Type: text/plain\r\n\r\nhello fuzz\r\n--{boundary}--\r\n";
        var random = new Random(4321);
        for (var round = 0; round < Rounds; round++)
        {
            // The first round sends the body undamaged; after that the edits may hit boundary
            // lines, part headers or content alike.
            var body = round == 0 ? valid : Damage(valid, random);
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v0/b/zanfaro-test.appspot.com/o?name=public%2Ffuzz.bin")
            {
                Content = new StringContent(body, Encoding.UTF8),
            };
            // In about one round in ten the header names a boundary that the valid body does not
            // use.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/related; boundary={(random.Next(10) == 0 ? "other" : boundary)}");
            request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
            using var response = await shared.Server.Http.SendAsync(request);
            Assert.True((int)response.StatusCode < 500, $"multipart body {body} answered {(int)response.StatusCode}");
        }
    }

    [Fact]
    public async Task DamagedMetadataPatchesAndCallsNeverFaultTheServer()
    {
        var random = new Random(99);
        var patch = """{"contentType":"image/png","cacheControl":null,"metadata":{"a":"1","b":null}}""";
        var call = """{"data":{"x":[1,2,{"y":null}]}}""";
        // Both requests draw from the same random sequence, patch first, so their order is part of
        // what the seed reproduces.
        for (var round = 0; round < Rounds; round++)
        {
            using var patchRequest = new HttpRequestMessage(HttpMethod.Patch, "/v0/b/zanfaro-test.appspot.com/o/public%2Fmissing.bin")
            {
                Content = new StringContent(Damage(patch, random), Encoding.UTF8, "application/json"),
            };
            using var patched = await shared.Server.Http.SendAsync(patchRequest);
            Assert.True((int)patched.StatusCode < 500, $"patch answered {(int)patched.StatusCode}");
            using var called = await shared.Server.Http.PostAsync("/functions/none", new StringContent(Damage(call, random), Encoding.UTF8, "application/json"));
            Assert.True((int)called.StatusCode < 500, $"call answered {(int)called.StatusCode}");
        }
    }
}
