/*
 * Gives a test a private copy of the data files that it can damage, and deletes the copy on
 * dispose.
 */
using System.Text.Json.Nodes;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Tests.Data;

/// <summary>A temporary copy of the shipped data files that a test may break.</summary>
public sealed class DataFolder : IDisposable
{
    public DataFolder()
    {
        // The random name keeps tests that run at the same time out of each other's folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zanfaro-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        foreach (var file in Directory.GetFiles(DataFileNames.DefaultFolder, "*.json"))
            File.Copy(file, System.IO.Path.Combine(Path, System.IO.Path.GetFileName(file)));
    }

    public string Path { get; }

    public string FilePath(string fileName) => System.IO.Path.Combine(Path, fileName);

    public JsonNode Read(string fileName) => JsonNode.Parse(File.ReadAllText(FilePath(fileName)))!;

    public void Write(string fileName, JsonNode node) => File.WriteAllText(FilePath(fileName), node.ToJsonString());

    /// <summary>
    /// The callback must change the node in place, because the same root is written back and a
    /// replacement could not be returned.
    /// </summary>
    public void Edit(string fileName, Action<JsonNode> edit)
    {
        var node = Read(fileName);
        edit(node);
        Write(fileName, node);
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
