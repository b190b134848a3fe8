using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Media.Video;

/// <summary>One running ffmpeg whose standard output is read as a stream; its error output is kept (capped) for reports.</summary>
internal sealed class FfmpegPipe : IDisposable
{
    private const int ErrorLimit = 8 * 1024;

    private readonly Process process;
    private readonly StringBuilder errors = new();

    private FfmpegPipe(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (errors)
            {
                if (errors.Length < ErrorLimit)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
    }

    public Stream Output => process.StandardOutput.BaseStream;

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>Starts ffmpeg; null with a reason when it cannot run.</summary>
    public static FfmpegPipe? Start(string program, IReadOnlyList<string> arguments, out string error)
    {
        var process = new Process { StartInfo = SystemProcessRunner.CreateStartInfo(program, arguments, redirect: true) };
        try
        {
            if (process.Start())
            {
                process.StandardInput.Close();
                error = "";
                return new FfmpegPipe(process);
            }
            error = $"{program} did not start";
        }
        catch (Win32Exception e)
        {
            error = $"{program} is not available ({e.Message})";
        }
        process.Dispose();
        return null;
    }

    /// <summary>Waits for the end after the output was read to its end; the exit code.</summary>
    public int WaitForExit()
    {
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill() => SystemProcessRunner.Kill(process);

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
