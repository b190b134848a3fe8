namespace Zanfaro.Engine.Tests.Storage;

/// <summary>A fresh folder under /tmp, removed with its content at the end of a test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("zanfaro-engine-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a child process may still hold a file; /tmp is cleaned anyway
        }
    }
}
