/*
 * Shares by writing to disk: Share makes a fresh folder through CreateShareFolder, copies the
 * optional file in, writes the message, fills the clipboard and launches the folder opener. File
 * errors along the way become a Failed result, with the reason logged.
 */
using System.Globalization;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// The desktop's share action: each share gets its own folder under the share folder holding the file and a
/// message.txt with subject, text and link; the message goes to the clipboard and the folder is opened in the file manager.
/// </summary>
public sealed class FolderShareService(
    string shareFolder,
    IClipboard clipboard,
    IProcessRunner runner,
    EngineLog log,
    TimeProvider? clock = null,
    string folderOpener = "xdg-open") : IShareService
{
    public const string MessageFileName = "message.txt";

    private readonly TimeProvider time = clock ?? TimeProvider.System;

    public ShareResult Share(ShareRequest request)
    {
        try
        {
            // Checked before the folder is made, so a missing file leaves no empty share behind.
            if (request.FilePath is { } file && !File.Exists(file))
            {
                return new ShareResult(ShareStatus.Failed, "", null, "The file to share does not exist");
            }
            var folder = CreateShareFolder();
            if (request.FilePath is { } source)
            {
                File.Copy(source, Path.Combine(folder, Path.GetFileName(source)));
            }
            var lines = new[] { request.Subject, "", request.Text, request.Link ?? "" };
            // Trimming drops the blank line left by a missing link: subject "A" and text "B" give
            // "A", an empty line and "B", with one final line end.
            File.WriteAllText(Path.Combine(folder, MessageFileName), string.Join('\n', lines).TrimEnd() + "\n");
            clipboard.SetText(request.Message);
            // A failed launch is still a successful share, as the folder and clipboard are filled
            // by then; only the reported target changes to "clipboard".
            var opened = runner.Launch(folderOpener, [folder]) is not null;
            log.Info($"Shared into {folder}");
            return new ShareResult(ShareStatus.Shared, opened ? "file manager" : "clipboard", folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sharing failed: {e.Message}");
            return new ShareResult(ShareStatus.Failed, "", null, e.Message);
        }
    }

    private string CreateShareFolder()
    {
        var stamp = time.GetLocalNow().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var folder = Path.Combine(shareFolder, stamp);
        // Shares within the same second get a suffix, the second one ending in "_2", so an earlier
        // share's folder is not reused.
        for (var n = 2; Directory.Exists(folder); n++)
        {
            folder = Path.Combine(shareFolder, $"{stamp}_{n}");
        }
        Directory.CreateDirectory(folder);
        return folder;
    }
}
