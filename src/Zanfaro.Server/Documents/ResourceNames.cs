namespace Zanfaro.Server.Documents;

/// <summary>
/// Full resource names, <c>projects/&lt;project&gt;/databases/(default)/documents/&lt;path&gt;</c>, as documents,
/// writes and queries carry them.
/// </summary>
public static class ResourceNames
{
    public const string DefaultDatabase = "(default)";

    public static string Root(string project) => $"projects/{project}/databases/{DefaultDatabase}/documents";

    public static string Of(string project, DocumentPath path) =>
        path.Segments.Count == 0 ? Root(project) : Root(project) + "/" + path;

    /// <summary>The path of a full name within <paramref name="project"/>'s database; false for a name elsewhere or a bad path.</summary>
    public static bool TryParse(string project, string? name, out DocumentPath path, out string fault)
    {
        path = DocumentPath.Root;
        var root = Root(project);
        if (name is null || !name.StartsWith(root, StringComparison.Ordinal) || (name.Length > root.Length && name[root.Length] != '/'))
        {
            fault = $"The name must begin with '{root}'.";
            return false;
        }
        return DocumentPath.TryParse(name.Length > root.Length ? name[(root.Length + 1)..] : "", out path, out fault);
    }
}
