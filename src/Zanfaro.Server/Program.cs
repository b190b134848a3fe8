using Zanfaro.Server.Hosting.Commands;

// Commands of the server executable. Add a command with one more line: words, usage, handler.
var commands = new CommandTable()
    .Add("serve", "serve [--data DIR] [--port N] [--rules FILE] [--bind ADDRESS] [--cert PFX] [--settings FILE]", ServeCommand.RunAsync)
    .Add("db get", "db get PATH [--data DIR] [--settings FILE]", DatabaseCommands.GetAsync)
    .Add("db set", "db set PATH JSON [--data DIR] [--settings FILE]", DatabaseCommands.SetAsync)
    .Add("situations list", "situations list [--data DIR]", SituationCommands.ListAsync)
    .Add("situations approve", "situations approve ID [--data DIR]", SituationCommands.ApproveAsync)
    .Add("situations reject", "situations reject ID [--data DIR]", SituationCommands.RejectAsync);

return await commands.RunAsync(args, Console.Out, Console.Error, CancellationToken.None);
