/*
 * Holds the switch descriptions that ServerCommands puts into its command definitions.
 * CommandTable builds a parser option from each, and handlers find the value again by the same
 * name, so a name changed here must also change where it is read, such as in CommandArguments.
 * Each starts out optional; AsRequired gives a stricter copy and leaves the shared one alone.
 */
namespace Zanfaro.Server.Hosting.Commands;

/// <summary>The switches the server's commands share, each described once.</summary>
public static class CommandSwitches
{
    public static readonly CommandSwitch Data = new("data", "DIR", "The server's data folder.");
    /// <summary>
    /// Its value is passed to the options loader as the file argument, not among the overrides as
    /// data or port are.
    /// </summary>
    public static readonly CommandSwitch Settings = new("settings", "FILE", "A JSON settings file (environment variables ZANFARO_… override it).");
    public static readonly CommandSwitch Port = new("port", "N", "The port to listen on (0 picks a free one).");
    public static readonly CommandSwitch Rules = new("rules", "FILE", "An access rules file instead of the bundled rules.");
    public static readonly CommandSwitch Bind = new("bind", "ADDRESS", "The address to listen on.");
    public static readonly CommandSwitch Cert = new("cert", "PFX", "A TLS certificate (PKCS #12) to serve HTTPS with.");
    /// <summary>
    /// The parser takes the value as text, so "abc" still reaches the handler.
    /// </summary>
    public static readonly CommandSwitch Limit = new("limit", "N", "Show at most this many entries.");
    public static readonly CommandSwitch Topic = new("topic", "T", "The topic to send to.");
    public static readonly CommandSwitch Title = new("title", "X", "The notification's title.");
    public static readonly CommandSwitch Body = new("body", "Y", "The notification's text.");
    public static readonly CommandSwitch Channel = new("channel", "ID", "The notification channel.");
    public static readonly CommandSwitch Link = new("link", "URL", "A link the notification opens.");

    /// <summary>Where an operator command finds the data it works on.</summary>
    public static readonly CommandSwitch[] DataFolder = [Data, Settings];
}
