namespace Zanfaro.Cloud;

/// <summary>Base address of each backend service; for one origin they are its sub-paths.</summary>
public sealed record ServiceUrls(Uri Auth, Uri Database, Uri Storage, Uri Functions, Uri Firestore, Uri Messaging)
{
    public static ServiceUrls ForOrigin(Uri origin)
    {
        var root = origin.GetLeftPart(UriPartial.Authority);
        Uri Under(string path) => new(root + "/" + path);
        return new ServiceUrls(Under("auth"), Under("db"), Under("storage"), Under("functions"), Under("firestore"), Under("messaging"));
    }
}
