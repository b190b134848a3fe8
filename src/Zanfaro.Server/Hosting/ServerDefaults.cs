using System.Reflection;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// The shipped server: its bundled access rules and its data folder layout. Every way of starting a server
/// (<c>serve</c>, the app's embedded server, the tests) starts from these, so none can differ from what operators run.
/// </summary>
public static class ServerDefaults
{
    /// <summary>The bundled rules file, also copied beside the executable for operators to read and adapt.</summary>
    public const string RulesFileName = "default.rules.json";

    /// <summary>Sub-folder of an app's data folder that holds its embedded server's data.</summary>
    public const string EmbeddedDataFolderName = "server";

    private static readonly Lazy<string> BundledRulesText = new(ReadBundledRules);

    /// <summary>The rules a server uses when its settings name no rules file.</summary>
    public static string RulesText => BundledRulesText.Value;

    /// <summary>The bundled rules, parsed.</summary>
    public static RulesFile Rules() => RulesFile.Parse(RulesText, RulesFileName);

    /// <summary>A stand-alone server on the given data folder; every other setting at its shipped default.</summary>
    public static ServerOptions ForDataFolder(string dataFolder) => new() { DataFolder = dataFolder };

    /// <summary>The server an app starts for itself: loopback, a free port, its data beside the app's own.</summary>
    public static ServerOptions Embedded(string appDataFolder) => new()
    {
        DataFolder = Path.Combine(appDataFolder, EmbeddedDataFolderName),
        BindAddress = "127.0.0.1",
        Port = 0,
    };

    /// <summary>The rules named by the settings, or the bundled ones.</summary>
    /// <exception cref="RulesFileException">The named file is unreadable or malformed.</exception>
    public static RulesFile RulesFor(ServerOptions options) =>
        options.RulesFile is null ? Rules() : RulesFile.Load(options.RulesFile);

    private static string ReadBundledRules()
    {
        using var stream = typeof(ServerDefaults).Assembly.GetManifestResourceStream(RulesFileName)
            ?? throw new InvalidOperationException($"The server was built without its bundled {RulesFileName}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
