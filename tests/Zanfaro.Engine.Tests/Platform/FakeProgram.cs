using System.Diagnostics;
using System.Runtime.Versioning;

namespace Zanfaro.Engine.Tests.Platform;

/// <summary>Small bash scripts that stand in for desktop programs; each writes its arguments, one per line, to a log.</summary>
[SupportedOSPlatform("linux")]
public static class FakeProgram
{
    public static string Write(string folder, string name, string body)
    {
        var path = Path.Combine(folder, name);
        var log = ArgumentLogOf(path);
        File.WriteAllText(path, $"#!/bin/bash\nprintf '%s\\n' \"$@\" >> '{log}'\n{body.Replace("\r", "")}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public static string ArgumentLogOf(string program) => program + ".args";

    public static string[] Arguments(string program) =>
        File.Exists(ArgumentLogOf(program)) ? File.ReadAllLines(ArgumentLogOf(program)) : [];

    /// <summary>Waits for something a background program does; the guard only stops a hung test.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(20), $"gave up waiting for {what}");
            Thread.Sleep(5);
        }
    }
}
