using Zanfaro.Server.Auth;
using Zanfaro.Server.Hosting.Commands;
using Zanfaro.Server.Messaging;

// Commands of the server executable. Add a command with one more line: words, usage, handler.
var commands = new CommandTable()
    .Add("serve", "serve [--data DIR] [--port N] [--rules FILE] [--bind ADDRESS] [--cert PFX] [--settings FILE]", ServeCommand.RunAsync)
    .Add("db get", "db get PATH [--data DIR] [--settings FILE]", DatabaseCommands.GetAsync)
    .Add("db set", "db set PATH JSON [--data DIR] [--settings FILE]", DatabaseCommands.SetAsync)
    .Add("situations list", "situations list [--data DIR]", SituationCommands.ListAsync)
    .Add("situations approve", "situations approve ID [--data DIR]", SituationCommands.ApproveAsync)
    .Add("situations reject", "situations reject ID [--data DIR]", SituationCommands.RejectAsync)
    .Add("users list", "users list [--limit N] [--data DIR] [--settings FILE]", AccountCommands.ListUsersAsync)
    .Add("outbox", "outbox [--limit N] [--data DIR] [--settings FILE]", AccountCommands.OutboxAsync)
    .Add("messaging send", "messaging send --topic T --title X --body Y [--channel ID] [--link URL] [--data DIR] [--settings FILE]", MessagingCommands.SendAsync);

return await commands.RunAsync(args, Console.Out, Console.Error, CancellationToken.None);
