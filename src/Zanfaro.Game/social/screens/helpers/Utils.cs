namespace SocialApp;

public static class Utils
{
    /// <summary>The text after the last "." of the address's last part: "dir/photo.final.JPG" gives "JPG", "dir/README" gives "README".</summary>
    public static string GetFileExtension(string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        return name[(name.LastIndexOf('.') + 1)..];
    }
}
