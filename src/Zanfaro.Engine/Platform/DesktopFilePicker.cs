/*
 * Lets the user choose a picture or video by running a desktop dialog program and reading the
 * chosen path from its output. PickAsync checks for a display, takes the first available program,
 * runs it with the command line built by Arguments, and maps the exit to a FilePickResult. Having
 * no display, no program or a failed start all lead to the in-app browser, while a dialog that ran
 * but went wrong is reported as failed. The picker holds only its settings, so calls do not depend
 * on each other.
 */
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// The desktop's own file dialog through zenity or kdialog (the first one present); where there is no display or
/// no dialog program it answers "use the in-app browser".
/// </summary>
public sealed class DesktopFilePicker : IFilePicker
{
    /// <summary>
    /// Long because the dialog waits for a person; it only bounds one left open.
    /// </summary>
    private static readonly TimeSpan DialogTimeout = TimeSpan.FromHours(1);

    private readonly IProcessRunner runner;
    private readonly EngineLog log;
    private readonly Func<string, string?> environment;
    private readonly IReadOnlyList<string> dialogPrograms;
    private readonly string startFolder;

    public DesktopFilePicker(
        IProcessRunner runner,
        EngineLog log,
        Func<string, string?>? environment = null,
        IReadOnlyList<string>? dialogPrograms = null,
        string? startFolder = null)
    {
        this.runner = runner;
        this.log = log;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        this.dialogPrograms = dialogPrograms ?? ["zenity", "kdialog"];
        this.startFolder = startFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    public async Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken)
    {
        var hasDisplay = !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        // The order of the list is the order of preference.
        var program = hasDisplay ? dialogPrograms.FirstOrDefault(runner.IsAvailable) : null;
        if (program is null)
        {
            return FilePickResult.UseInAppBrowser;
        }
        var result = await runner.RunAsync(program, Arguments(program, kind), null, DialogTimeout, cancellationToken).ConfigureAwait(false);
        if (result.Outcome == ProcessOutcome.NotStarted)
        {
            return FilePickResult.UseInAppBrowser;
        }
        // Both programs exit with 1 when the user cancels, so this comes before the general
        // failure test and is not logged.
        if (result.Outcome == ProcessOutcome.Exited && result.ExitCode == 1)
        {
            return FilePickResult.Cancelled;
        }
        // Only line ends are cut, since a file name may itself end in a space.
        var path = result.StandardOutputText.TrimEnd('\n', '\r');
        if (!result.Succeeded || path.Length == 0)
        {
            log.Warning($"The file dialog ended with code {result.ExitCode}");
            return new FilePickResult(FilePickStatus.Failed, Error: "The file dialog failed");
        }
        // The dialog's filter does not bind the user, who can type another name, so existence and
        // type are checked again here.
        if (!File.Exists(path) || !MediaFileTypes.Matches(path, kind))
        {
            return new FilePickResult(FilePickStatus.Failed, Error: kind == MediaKind.Picture ? "That file is not a picture" : "That file is not a video");
        }
        return new FilePickResult(FilePickStatus.Picked, Path.GetFullPath(path));
    }

    private string[] Arguments(string program, MediaKind kind)
    {
        var title = kind == MediaKind.Picture ? "Choose a picture" : "Choose a video";
        var label = kind == MediaKind.Picture ? "Pictures" : "Videos";
        var patterns = MediaFileTypes.Patterns(kind);
        // The trailing slash makes the dialog open inside the folder instead of preselecting it by
        // name in its parent.
        var folder = startFolder.EndsWith('/') ? startFolder : startFolder + "/";
        // Compares the file name alone, so a full path to kdialog works too; any other program
        // gets zenity's options. The two also order the filter differently: kdialog wants patterns
        // before the label, zenity after it.
        return Path.GetFileName(program) == "kdialog"
            ? ["--title", title, "--getopenfilename", folder, $"{patterns}|{label}"]
            : ["--file-selection", $"--title={title}", $"--filename={folder}", $"--file-filter={label} | {patterns}"];
    }
}
