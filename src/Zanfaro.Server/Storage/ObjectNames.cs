using System.Text;
using System.Text.RegularExpressions;

namespace Zanfaro.Server.Storage;

/// <summary>Which bucket and object names the service accepts.</summary>
public static class ObjectNames
{
    private static readonly Regex BucketPattern = new("^[a-z0-9][a-z0-9._-]{1,220}[a-z0-9]$", RegexOptions.CultureInvariant);

    public static bool IsValidBucket(string bucket) => BucketPattern.IsMatch(bucket);

    /// <summary>Non-empty, at most 1024 UTF-8 bytes, no control characters, no empty, "." or ".." segments.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length == 0 || Encoding.UTF8.GetByteCount(name) > 1024 || name.Any(char.IsControl))
        {
            return false;
        }
        return name.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");
    }
}
