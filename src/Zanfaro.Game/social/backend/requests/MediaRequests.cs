using Zanfaro.Engine.Media;

namespace SocialApp;

/// <summary>One avatar size to store: JPEG bytes of the owner's picture.</summary>
public sealed class UploadImageRequest
{
    public byte[]? ImageBytes;
    public string? OwnerId;
    public ImageSize Size;
}

public sealed class UploadImageCallBack
{
    public bool IsFinish;
    public bool IsSuccess;
}

/// <summary>Which avatar to fetch.</summary>
public sealed class GetProfileImageRequest
{
    public string? Id;
    public ImageSize Size;
}

public sealed class GetProfileImageCallback
{
    public bool IsSuccess;
    public byte[]? ImageBytes;
    public string? DownloadUrl;
}

/// <summary>A post or chat file to store under the folder of its <see cref="FeedType"/>.</summary>
public sealed class FileUploadRequset
{
    public byte[]? UploadBytes;
    public FeedType FeedType;
    public string? FileName;
}

public sealed class FileUploadCallback
{
    public bool IsComplete;
    public bool IsSuccess;
    public string? DownloadUrl;
}

/// <summary>The reply of publishing a post.</summary>
public sealed class FeedUploadCallback
{
    public bool IsComplete;
    public bool IsSuccess;
}

/// <summary>What the post preview dialogue shows and what it answered.</summary>
public sealed class FeedPreviewRequest
{
    public Picture? PreviewImage;
    public bool IsComplete;
    public bool IsSuccess;
    public string? BodyText;
}
