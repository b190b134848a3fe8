/*
 * Builds the table that ties each command line of the executable to its handler. Group and Add
 * both return the table they were called on, so Create can state the whole list as one expression.
 * When the table runs, it splits the words of each definition into nested commands, parses the
 * line against the definition's values and switches, and passes the outcome to the handler as
 * CommandArguments. Handlers read values by index and switches by name, so an entry here and its
 * handler must agree on the order of the values and on the switch names.
 */
using Zanfaro.Server.App.Social.Moderation;
using Zanfaro.Server.App.Social.Upkeep;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Messaging;

namespace Zanfaro.Server.Hosting.Commands;

/// <summary>The commands of the server executable: <c>serve</c> and the operators' commands. Add a command with one more entry.</summary>
public static class ServerCommands
{
    /// <summary>
    /// A group word must equal the first word of its commands exactly, case included; otherwise the
    /// group merely shows no description in help. For example, "db set" becomes the command set
    /// below db, with PATH at index 0 and JSON at index 1, and both must be given. The order of the
    /// Add calls is the order in which usage lists the commands. Commands that work on existing
    /// data include the DataFolder switches, since opening the database reads data and settings.
    /// AsRequired on topic, title and body makes the parser refuse a line without them, with exit
    /// code 2, before the handler runs.
    /// </summary>
    public static CommandTable Create() => new CommandTable()
        .Group("db", "Admin reads and writes of the realtime database.")
        .Group("situations", "Moderation of the situations players submit.")
        .Group("users", "The accounts.")
        .Group("messaging", "Push notifications.")
        .Group("counters", "The counters the server keeps in the social tree.")
        .Group("reports", "The moderation queue of reported messages, comments, posts and players.")
        .Add(new CommandDefinition("serve", "Run the server until SIGINT or SIGTERM; prints \"Listening on ORIGIN\" once it listens.", ServeCommand.RunAsync)
        {
            Switches = [CommandSwitches.Data, CommandSwitches.Port, CommandSwitches.Rules, CommandSwitches.Bind, CommandSwitches.Cert, CommandSwitches.Settings],
        })
        .Add(new CommandDefinition("db get", "Print the value at a database path, as admin.", DatabaseCommands.GetAsync)
        {
            Values = ["PATH"],
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("db set", "Write a JSON value at a database path, as admin.", DatabaseCommands.SetAsync)
        {
            Values = ["PATH", "JSON"],
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("situations list", "List the submitted situations that wait for a decision.", SituationCommands.ListAsync)
        {
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("situations approve", "Accept a submitted situation (ID is a stamp, or UID/STAMP).", SituationCommands.ApproveAsync)
        {
            Values = ["ID"],
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("situations reject", "Reject a submitted situation (ID is a stamp, or UID/STAMP).", SituationCommands.RejectAsync)
        {
            Values = ["ID"],
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("users list", "List the accounts, without secrets.", AccountCommands.ListUsersAsync)
        {
            Switches = [CommandSwitches.Limit, .. CommandSwitches.DataFolder],
        })
        .Add(new CommandDefinition("outbox", "Show the mails and codes that went to the outbox, oldest first.", AccountCommands.OutboxAsync)
        {
            Switches = [CommandSwitches.Limit, .. CommandSwitches.DataFolder],
        })
        .Add(new CommandDefinition("counters recount", "Count every social counter again from the data and set the wrong ones right.", CounterRecountCommand.RunAsync)
        {
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("reports list", "List the reports, oldest first (ID, time, status, kind, target, reporter, author, reason, text).", ReportCommands.ListAsync)
        {
            Switches = [ReportCommands.Status, CommandSwitches.Limit, .. CommandSwitches.DataFolder],
        })
        .Add(new CommandDefinition("reports remove", "Delete the reported message, comment or post and close its open reports.", ReportCommands.RemoveAsync)
        {
            Values = ["ID"],
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("reports dismiss", "Close an open report without removing anything.", ReportCommands.DismissAsync)
        {
            Values = ["ID"],
            Switches = CommandSwitches.DataFolder,
        })
        .Add(new CommandDefinition("messaging send", "Queue a push notification for every registration on a topic.", MessagingCommands.SendAsync)
        {
            Switches =
            [
                CommandSwitches.Topic.AsRequired(), CommandSwitches.Title.AsRequired(), CommandSwitches.Body.AsRequired(),
                CommandSwitches.Channel, CommandSwitches.Link, .. CommandSwitches.DataFolder,
            ],
        });
}
