using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Zanfaro.Bench.Fuzz;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Tests.Functions;
using Zanfaro.Server.Tests.ServiceFixtures;
using Xunit.Abstractions;

namespace Zanfaro.Server.Tests.Robustness;

/// <summary>
/// A short run of the fuzz campaign against a real server on loopback (the bench program runs the full one):
/// no generated request, however broken, gets an answer of 500 or more, and every one gets an answer.
/// </summary>
public sealed class FuzzCampaignTests(ITestOutputHelper output)
{
    private const int PerFamily = 1000;

    [Theory]
    [InlineData("open")]
    [InlineData("shipped")]
    public async Task Generated_requests_of_every_family_never_fault_the_server(string rules)
    {
        // open rules let the generated writes reach the database and storage; the shipped ones are what players meet
        var ruleSet = rules == "open" ? (JsonObject)JsonNode.Parse(FuzzCampaign.Rules)! : ServerDefaults.Rules().Document;
        await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<ICallableFunction, EchoFunction>(), rules: ruleSet);
        using var http = FuzzCampaign.Client(server.Origin, parallel: 8);
        var campaign = new FuzzCampaign(http, RunningServer.Bucket);
        var context = await campaign.PrepareAsync(["echo"], CancellationToken.None);
        Assert.NotEmpty(context.IdTokens);

        var report = await campaign.RunAsync(context, PerFamily, seed: 20261224, parallel: 8, CancellationToken.None);

        output.WriteLine(report.ToString());
        Assert.True(report.Faults == 0, report.ToString());
        foreach (var (family, result) in report.Families)
        {
            Assert.Equal(PerFamily, result.Sent);
            // the campaign reaches the real work of each family, not only its refusals
            Assert.True(result.Statuses.Any(s => s.Key is >= 200 and < 300), $"{family} had no successful request:\n{report}");
            Assert.True(result.Statuses.Any(s => s.Key is >= 400 and < 500), $"{family} had no refused request:\n{report}");
        }
    }

    [Fact]
    public void The_same_seed_makes_the_same_requests()
    {
        var context = new FuzzContext(RunningServer.Bucket, ["id"], ["refresh"], "a@b.c", "pw", "reg", ["echo"]);
        foreach (var family in FuzzCampaign.Families)
        {
            var first = FuzzCampaign.Generate(family, context, 50, seed: 7).Select(r => r.ToString() + string.Join(",", r.Headers ?? []));
            var second = FuzzCampaign.Generate(family, context, 50, seed: 7).Select(r => r.ToString() + string.Join(",", r.Headers ?? []));
            Assert.Equal(first, second);
        }
    }
}
