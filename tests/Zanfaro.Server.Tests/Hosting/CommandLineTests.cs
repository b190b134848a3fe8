/*
 * Checks what the server's command lines print and which exit code they give. The table in Lines
 * is run in process through ServerCommands with string writers in place of the console. A few
 * lines are then run again through the built executable, to show that its real streams and exit
 * code follow the same convention: help goes to standard output with 0, faults go to standard
 * error with 2. The in-process test also checks that no line creates the data folder it names.
 */
using System.Diagnostics;
using Zanfaro.Server.Hosting.Commands;

namespace Zanfaro.Server.Tests.Hosting;

/// <summary>The executable's command lines: help, misspelt switches, missing values and data folders without a database.</summary>
public sealed class CommandLineTests : IDisposable
{
    // {missing} stands for a data folder that does not exist.
    private readonly string missing = Path.Combine(Path.GetTempPath(), "zanfaro-nowhere-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each row, so each has its own folder name; there is
    /// something to delete only if a command wrongly created the folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(missing))
        {
            Directory.Delete(missing, recursive: true);
        }
    }

    /// <summary>
    /// The rows hold the {missing} placeholder because this member is static, while the folder name
    /// belongs to the instance; the test puts the name in.
    /// </summary>
    public static TheoryData<string, int, string, string> Lines => new()
    {
        // line, exit code, what standard output holds, what standard error holds ("" when it must be empty)
        { "--help", 0, "messaging", "" },
        { "serve --help", 0, "--settings <FILE>", "" },
        { "db get --help", 0, "<PATH>", "" },
        { "messaging send --help", 0, "--topic <T>", "" },
        { "serve --dat {missing}", 2, "", "'--dat'" },
        { "users list --limt 3 --data {missing}", 2, "", "'--limt'" },
        { "outbox --limit=3 --dat {missing}", 2, "", "Usage: outbox [--limit N] [--data DIR] [--settings FILE]" },
        { "db get a --data {missing}", 2, "", "holds no server database" },
        { "db set a 1 --data {missing}", 2, "", "holds no server database" },
        { "situations list --data {missing}", 2, "", "holds no server database" },
        { "users list --data {missing}", 2, "", "holds no server database" },
        { "messaging send --topic T --title X --body Y --data {missing}", 2, "", "holds no server database" },
        { "messaging send --topic T --data {missing}", 2, "", "'--title' is required" },
        { "situations approve --data {missing}", 2, "", "Usage: situations approve ID" },
        { "db get a b --data {missing}", 2, "", "'b'" },
        { "db", 2, "", "db set PATH JSON" },
        { "bogus", 2, "", "'bogus'" },
        { "", 2, "", "serve [--data DIR]" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public async Task Each_line_answers_by_the_one_convention(string line, int code, string output, string error)
    {
        // RemoveEmptyEntries turns the "" row into no arguments at all, where a plain split would
        // pass one empty argument.
        var args = line.Replace("{missing}", missing, StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var standardOutput = new StringWriter();
        using var standardError = new StringWriter();

        var exit = await ServerCommands.Create().RunAsync(args, standardOutput, standardError, CancellationToken.None);

        Assert.Equal(code, exit);
        Assert.Contains(output, standardOutput.ToString());
        // Contains succeeds on any text when it looks for "", so an empty expectation needs this
        // exact comparison to mean "nothing was written".
        if (output.Length == 0)
        {
            Assert.Equal("", standardOutput.ToString());
        }
        Assert.Contains(error, standardError.ToString());
        if (error.Length == 0)
        {
            Assert.Equal("", standardError.ToString());
        }
        Assert.False(Directory.Exists(missing), "a refused line must not create the data folder");
    }

    [Theory]
    [InlineData("--help", 0)]
    [InlineData("serve --help", 0)]
    [InlineData("serve --dat x", 2)]
    public async Task The_executable_writes_help_to_standard_output_and_faults_to_standard_error(string line, int code)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server's dll is expected beside the test binaries, so these cases run the build that
        // the tests were compiled against.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zanfaro.Server.dll"));
        foreach (var argument in line.Split(' '))
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Reading starts before the wait so that a full pipe cannot keep the child from exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // After 60 seconds the wait throws and the test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(code, process.ExitCode);
        // The exit code picks the stream that must hold the usage text; the other one must stay
        // empty. For "serve --dat x" the code is 2, so the usage is looked for in standard error.
        Assert.Contains("Usage", code == 0 ? await output : await error);
        Assert.Equal("", code == 0 ? await error : await output);
    }
}
