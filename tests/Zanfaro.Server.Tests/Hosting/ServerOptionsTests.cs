/*
 * Covers how the server's options are put together and checked before it starts. The tests show
 * which source of settings wins, where data goes when no folder is named, how faulty settings are
 * reported, and which rules are loaded with and without a rules file. Switches stands in for a
 * parsed command line, and the tests that need the whole start go through ServerHost. Each test
 * has a temporary folder of its own, but the environment variable that one of them sets is shared
 * by the whole process.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Hosting.Commands;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Tests.Hosting;

public sealed class ServerOptionsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanfaro-options-" + Guid.NewGuid().ToString("N"));

    public ServerOptionsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Setting null removes the variable; left in place, it would change the options of later
        // tests in this process.
        Environment.SetEnvironmentVariable("ZANFARO_Database__KeepAliveSeconds", null);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Settings_file_then_environment_then_switches()
    {
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, """
            {
              // comments are allowed
              "DataFolder": "from-file",
              "Port": 9000,
              "Database": { "KeepAliveSeconds": 10, "MaxWriteBytes": 4096 }
            }
            """);
        // In .NET configuration a double underscore separates section from key, so this addresses
        // Database:KeepAliveSeconds.
        Environment.SetEnvironmentVariable("ZANFARO_Database__KeepAliveSeconds", "5");
        var options = Switches(("settings", settings), ("port", "0")).LoadServerOptions();
        // Each value shows one layer: the port switch turns 9000 into 0, the environment turns 10
        // seconds into 5, and the folder and the 4096 bytes, named only in the file, come through
        // unchanged.
        Assert.Equal(("from-file", 0, 5d, 4096L), (options.DataFolder, options.Port, options.Database.KeepAliveSeconds, options.Database.MaxWriteBytes));
    }

    [Theory]
    [InlineData("/home/ana", null, "/home/ana/.local/share/zanfaro-server")]
    [InlineData("/home/ana", "/srv/xdg", "/srv/xdg/zanfaro-server")]
    [InlineData("/home/ana", "relative/xdg", "/home/ana/.local/share/zanfaro-server")]
    public void Without_a_data_switch_the_server_keeps_its_data_in_the_xdg_data_folder(string home, string? xdgDataHome, string expected)
    {
        // Resolve takes the lookup as a function, so the cases leave the real environment alone. A
        // missing XDG_DATA_HOME and a relative one both fall back to the folder under HOME.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgDataHome };
        Assert.Equal(expected, DefaultDataFolder.Resolve(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void Invalid_settings_are_refused_at_start_with_every_fault_named()
    {
        // Six settings are wrong at once, and the checks below look for each in the one exception;
        // a validation that stopped at the first fault would fail here.
        var options = new ServerOptions { Port = 70000, BindAddress = "not-an-address", RulesFile = Path.Combine(folder, "missing.json") };
        options.Database.KeepAliveSeconds = 0;
        options.Social.PublicOrigin = "ftp://example.com";
        options.Social.Video.Preset = "--veryfast; rm";
        // GetAwaiter().GetResult() rethrows the exception itself, where Wait() would wrap it in an
        // AggregateException and Assert.Throws would not match.
        var fault = Assert.Throws<ServerOptionsException>(() => ServerHost.StartAsync(options, CancellationToken.None).GetAwaiter().GetResult());
        Assert.Contains(fault.Errors, e => e.Contains("Social.PublicOrigin"));
        Assert.Contains(fault.Errors, e => e.Contains("Social.Video.Preset"));
        Assert.Contains(fault.Errors, e => e.Contains("Port"));
        Assert.Contains(fault.Errors, e => e.Contains("BindAddress"));
        Assert.Contains(fault.Errors, e => e.Contains("RulesFile"));
        Assert.Contains(fault.Errors, e => e.Contains("KeepAliveSeconds"));
    }

    [Fact]
    public async Task Without_a_rules_file_every_start_uses_the_bundled_rules_operators_see_beside_the_executable()
    {
        var besideExecutable = RulesFile.Load(Path.Combine(AppContext.BaseDirectory, "rules", ServerDefaults.RulesFileName));
        var fromSwitches = Switches(("data", Path.Combine(folder, "data")), ("port", "0")).LoadServerOptions();

        // The two ways to get options without naming a rules file, from switches and for
        // embedding, must lead to the same rules.
        foreach (var options in new[] { fromSwitches, ServerDefaults.Embedded(folder) })
        {
            await using var host = await ServerHost.StartAsync(options, CancellationToken.None);
            var used = host.Services.GetRequiredService<RulesFile>();
            Assert.True(JsonNode.DeepEquals(besideExecutable.Document, used.Document));
            // Equality alone would also hold for two documents without rules, so this makes sure
            // there are some.
            Assert.NotEmpty(used.Document["rules"]!.AsObject());
        }
    }

    [Fact]
    public async Task A_malformed_rules_file_stops_the_start()
    {
        var rules = Path.Combine(folder, "bad.rules.json");
        // The JSON is well formed but the expression lacks its right-hand side, so the fault lies
        // in the rule; the message has to name its path and its kind.
        await File.WriteAllTextAsync(rules, "{\"rules\":{\"users\":{\".read\":\"auth.uid ===\"}}}");
        var options = new ServerOptions { DataFolder = Path.Combine(folder, "data"), Port = 0, RulesFile = rules };
        var fault = await Assert.ThrowsAsync<Zanfaro.Server.Rules.RulesFileException>(() => ServerHost.StartAsync(options, CancellationToken.None));
        Assert.Contains("/users .read", fault.Message);
    }

    /// <summary>
    /// ToDictionary throws when a name is given twice, so a test can pass each switch only once.
    /// </summary>
    private static CommandArguments Switches(params (string Name, string Value)[] switches) =>
        new([], switches.ToDictionary(s => s.Name, s => s.Value));
}
