using Microsoft.Extensions.Configuration;

namespace Zanfaro.Server.Hosting;

/// <summary>Reads <see cref="ServerOptions"/> from a settings file, the environment and switches.</summary>
public static class ServerOptionsLoader
{
    public const string EnvironmentPrefix = "ZANFARO_";

    /// <param name="settingsFile">Optional JSON settings file (comments allowed).</param>
    /// <param name="overrides">Highest-priority values, e.g. from command-line switches ("Database:KeepAliveSeconds").</param>
    public static ServerOptions Load(string? settingsFile, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var builder = new ConfigurationBuilder();
        if (settingsFile is not null)
        {
            builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: false, reloadOnChange: false);
        }
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        if (overrides is not null)
        {
            builder.AddInMemoryCollection(overrides);
        }
        var options = new ServerOptions();
        builder.Build().Bind(options);
        return options;
    }
}
