using System.Text;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// The desktop clipboard through wl-copy/wl-paste (Wayland), xclip or xsel (X11), chosen once; without any of them
/// the text stays in this process. The copy programs keep running to serve the selection, so they are launched, not awaited.
/// </summary>
public sealed class CommandLineClipboard : IClipboard
{
    private static readonly TimeSpan PasteTimeout = TimeSpan.FromSeconds(3);

    private readonly IProcessRunner runner;
    private readonly MemoryClipboard fallback = new();
    private readonly (string Program, string[] Arguments)? copy;
    private readonly (string Program, string[] Arguments)? paste;

    public CommandLineClipboard(IProcessRunner runner, EngineLog log, Func<string, string?>? environment = null)
    {
        this.runner = runner;
        var lookup = environment ?? Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(lookup("WAYLAND_DISPLAY")) && runner.IsAvailable("wl-copy"))
        {
            copy = ("wl-copy", []);
            paste = ("wl-paste", ["--no-newline"]);
        }
        else if (!string.IsNullOrEmpty(lookup("DISPLAY")) && runner.IsAvailable("xclip"))
        {
            copy = ("xclip", ["-selection", "clipboard", "-in"]);
            paste = ("xclip", ["-selection", "clipboard", "-out"]);
        }
        else if (!string.IsNullOrEmpty(lookup("DISPLAY")) && runner.IsAvailable("xsel"))
        {
            copy = ("xsel", ["--clipboard", "--input"]);
            paste = ("xsel", ["--clipboard", "--output"]);
        }
        else
        {
            log.Info("No clipboard program found (wl-copy, xclip, xsel); copied text stays inside the app");
        }
        Tool = copy?.Program;
    }

    /// <summary>The program in use, or null for the in-app clipboard.</summary>
    public string? Tool { get; }

    public void SetText(string text)
    {
        fallback.SetText(text);
        if (copy is { } tool)
        {
            runner.Launch(tool.Program, tool.Arguments, Encoding.UTF8.GetBytes(text ?? ""));
        }
    }

    public string GetText()
    {
        if (paste is not { } tool)
        {
            return fallback.GetText();
        }
        var result = Task.Run(() => runner.RunAsync(tool.Program, tool.Arguments, null, PasteTimeout, CancellationToken.None)).GetAwaiter().GetResult();
        return result.Succeeded ? result.StandardOutputText : fallback.GetText();
    }
}
