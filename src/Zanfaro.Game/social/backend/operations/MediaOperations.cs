using System.Text.Json.Nodes;
using Zanfaro.Cloud.Storage;

namespace SocialApp;

/// <summary>Files in storage: avatars in every size, post and chat files, post videos and their converted copies.</summary>
internal sealed class MediaOperations(FirebaseController owner)
{
    public const string VideoFunction = "UploadAndCompressVideo";

    private ReplyRunner Replies => owner.Replies;

    /// <summary>Stores one avatar size; a picture larger than the download cap is refused before it is sent (it could never be shown).</summary>
    public void UploadAvatar(UploadImageRequest request, Action<UploadImageCallBack>? callback, Action<float>? progress) =>
        Replies.Run(new UploadImageCallBack(), callback, async reply =>
        {
            reply.IsFinish = true;
            var bytes = request.ImageBytes ?? [];
            if (bytes.Length == 0 || bytes.Length > AppSettings.MaxAvatarBytes || !Enum.IsDefined(request.Size))
            {
                Replies.Log.Warning($"An avatar of {bytes.Length} bytes at size {request.Size} is not stored.");
                return;
            }
            var path = SocialPaths.Avatar(request.OwnerId ?? "", request.Size);
            await owner.StorageRef(path).PutBytesAsync(bytes, new StorageMetadataChange { ContentType = "image/jpeg" },
                new UploadProgress(Replies, bytes.Length, progress)).ConfigureAwait(false);
            reply.IsSuccess = true;
        }, (reply, e) =>
        {
            reply.IsFinish = true;
            Replies.Log.Warning("The avatar upload failed: " + e.Message);
        });

    public void GetProfileImage(GetProfileImageRequest request, Action<GetProfileImageCallback>? callback) =>
        Replies.Run(new GetProfileImageCallback(), callback, async reply =>
        {
            reply.ImageBytes = await owner.StorageRef(SocialPaths.Avatar(request.Id ?? "", request.Size))
                .GetBytesAsync(AppSettings.MaxAvatarBytes).ConfigureAwait(false);
            reply.IsSuccess = true;
        }, (reply, e) => reply.ImageBytes = null);

    public void GetProfileImageUrl(GetProfileImageRequest request, Action<GetProfileImageCallback>? callback) =>
        Replies.Run(new GetProfileImageCallback(), callback, async reply =>
        {
            reply.DownloadUrl = (await owner.StorageRef(SocialPaths.Avatar(request.Id ?? "", request.Size))
                .GetDownloadUrlAsync().ConfigureAwait(false)).ToString();
            reply.IsSuccess = true;
        }, (_, _) => { });

    /// <summary>Stores a file in the folder of its kind and replies with its download address.</summary>
    public void UploadFile(FileUploadRequset request, Action<FileUploadCallback>? callback, Action<float>? progress) =>
        Replies.Run(new FileUploadCallback(), callback, async reply =>
        {
            reply.IsComplete = true;
            var bytes = request.UploadBytes ?? [];
            if (bytes.Length == 0 || request.FeedType == FeedType.Video && bytes.Length > owner.Config.MaxUploadVideoBytes)
            {
                Replies.Log.Warning($"A file of {bytes.Length} bytes is not stored as {request.FeedType}.");
                return;
            }
            var reference = owner.StorageRef(SocialPaths.FeedFile(request.FeedType, request.FileName ?? ""));
            await reference.PutBytesAsync(bytes, new StorageMetadataChange { ContentType = ContentTypes.For(request.FeedType, request.FileName!) },
                new UploadProgress(Replies, bytes.Length, progress)).ConfigureAwait(false);
            reply.DownloadUrl = (await reference.GetDownloadUrlAsync().ConfigureAwait(false)).ToString();
            reply.IsSuccess = true;
        }, (reply, e) =>
        {
            reply.IsComplete = true;
            Replies.Log.Warning("The file upload failed: " + e.Message);
        });

    /// <summary>Replies with the address of the converted copy of a post video, or "" while there is none.</summary>
    public void GetFeedVideoFileUrl(string fileName, Action<string>? callback)
    {
        var url = "";
        _ = Replies.Run(async () => url = (await owner.StorageRef(SocialPaths.ConvertedVideo(fileName)).GetDownloadUrlAsync().ConfigureAwait(false)).ToString(),
            callback is null ? null : () => callback(url), "The converted video address");
    }

    /// <summary>Asks the server to convert an uploaded post video; it writes the address into the post when done.</summary>
    public void UploadAndCompressVideo(string path, string databasePath) =>
        _ = Replies.Run(() => owner.Callable(VideoFunction).CallAsync(new JsonObject
        {
            ["uploadPath"] = path,
            ["bucketUrl"] = (owner.Storage ?? throw new InvalidOperationException("The backend is not ready yet.")).Bucket,
            ["databasePath"] = databasePath,
        }), null, "The video conversion request");
}
