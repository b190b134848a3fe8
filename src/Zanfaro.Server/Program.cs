/*
 * Runs the command line and returns its result as exit code.
 */
using Zanfaro.Server.Hosting.Commands;

return await ServerCommands.Create().RunAsync(args, Console.Out, Console.Error, CancellationToken.None);
