/*
 * Builds randomised calls to named functions, using either a bare /functions path or one with two
 * leading segments, and adds a bearer token when the input yields one.
 */
namespace Zanfaro.Bench.Fuzz;

/// <summary>Requests of the callable functions family, at both paths the protocol serves.</summary>
public static class FunctionsFuzz
{
    public static FuzzRequest Next(FuzzInput input, FuzzContext context)
    {
        // The count check keeps Pick away from an empty list; fixed names or a random segment fill
        // in.
        var name = context.Functions.Count > 0 && input.Chance(2) ? input.Pick(context.Functions) : input.Pick(["SendFCM", "SharePostWithFriends", "UploadAndCompressVideo", input.Segment()]);
        var target = input.Chance(4) ? $"/{input.Word()}/{input.Pick(["us-central1", input.Word()])}/{name}" : "/functions/" + name;
        var headers = new List<(string, string)>();
        if (input.Token(context.IdTokens) is { } token)
        {
            headers.Add(("Authorization", "Bearer " + token));
        }
        // Wraps the argument in "data", sometimes null or beside an unexpected "extra" member.
        var template = input.Chance(5) ? """{"data":null}""" : "{\"data\":" + input.Json() + (input.Chance(4) ? ",\"extra\":" + input.Json() : "") + "}";
        return new FuzzRequest("functions", input.Chance(15) ? input.Pick(["GET", "PUT", "DELETE"]) : "POST", target, input.Body(template), input.ContentType("application/json"), headers);
    }
}
