/*
 * Reads a port and a folder from the command line, starts the provider, writes two settings files
 * from it and waits. The provider has to be listening before the files are written, because with
 * port 0 their addresses contain the port found at start.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.LocalIdentity;

// Runs the stand-in providers until Ctrl+C, after writing the app's providers.json and the server's settings
// file that trust them into the folder given (the current folder by default).
var port = 0;
var folder = Directory.GetCurrentDirectory();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, non-numeric or out-of-range value, such as 70000, fails the guard and falls
        // to the usage message with exit code 2.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--out" when i + 1 < args.Length:
            folder = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: Zanfaro.LocalIdentityProvider [--port N] [--out FOLDER]");
            return 2;
    }
}
using var provider = new LocalIdentityProvider(port);
Directory.CreateDirectory(folder);
var indented = new JsonSerializerOptions { WriteIndented = true };
var appSettings = Path.Combine(folder, "providers.json");
var serverSettings = Path.Combine(folder, "server-settings.json");
File.WriteAllText(appSettings, provider.AppSettings().ToJsonString(indented));
File.WriteAllText(serverSettings, new JsonObject { ["Auth"] = new JsonObject { ["Providers"] = provider.ServerProviders() } }.ToJsonString(indented));
Console.WriteLine($"Local identity provider at {provider.Origin}");
Console.WriteLine($"  app settings:    {appSettings} (copy into the app's data folder)");
Console.WriteLine($"  server settings: {serverSettings} (serve --settings FILE)");
Console.WriteLine($"  Google signs in {provider.GoogleUser.Name}, Facebook {provider.FacebookUser.Name}. Ctrl+C stops.");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default keeps the process alive, so the await below returns and the provider
    // is disposed. TrySetResult tolerates a second Ctrl+C.
    e.Cancel = true;
    stop.TrySetResult();
};
await stop.Task;
return 0;
