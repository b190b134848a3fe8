/*
 * Checks the two steps that come before decoding: reading ffprobe's JSON into size, rate, duration
 * and sound, and turning a path or address into an ffmpeg input with a separate name for display.
 * Both are tested on plain text without starting ffprobe or ffmpeg. Unusable probe output must
 * give null, not an exception.
 */
using System.Text;
using Zanfaro.Engine.Media.Video;

namespace Zanfaro.Engine.Tests.Media;

public sealed class VideoProbeTests
{
    /// <summary>
    /// Row one is scaled by 1280 / 1920, so 1080 becomes 720, and the container's 4.52 seconds win
    /// over the stream's 4.5. Row two falls back from "0/0" to the second rate, and its quarter
    /// turn swaps width and height. Row three does the same swap for the older rotate tag and takes
    /// the stream's duration as there is no other. Row four has no valid rate or duration, which
    /// gives 25 and 0. In row five a half turn leaves the size alone.
    /// </summary>
    public static TheoryData<string, int, int, double, double, bool> Probes => new()
    {
        // ffprobe JSON, expected width, height, frames per second, seconds, sound
        {
            """{"streams":[{"codec_type":"video","width":1920,"height":1080,"avg_frame_rate":"30000/1001","duration":"4.5"},{"codec_type":"audio"}],"format":{"duration":"4.52"}}""",
            1280, 720, 30000.0 / 1001, 4.52, true
        },
        {
            """{"streams":[{"codec_type":"video","width":1280,"height":720,"avg_frame_rate":"0/0","r_frame_rate":"24/1","side_data_list":[{"rotation":-90}]}],"format":{}}""",
            720, 1280, 24, 0, false
        },
        {
            """{"streams":[{"codec_type":"audio"},{"codec_type":"video","width":640,"height":360,"tags":{"rotate":"270"},"duration":"2"}]}""",
            360, 640, 25, 2, true
        },
        {
            """{"streams":[{"codec_type":"video","width":320,"height":240,"avg_frame_rate":"1000/0","r_frame_rate":"abc"}],"format":{"duration":"N/A"}}""",
            320, 240, 25, 0, false
        },
        {
            """{"streams":[{"codec_type":"video","width":100,"height":50,"avg_frame_rate":"15","side_data_list":[{"rotation":180}]}]}""",
            100, 50, 15, 0, false
        },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Probe_output_gives_the_upright_decoding_size_rate_and_duration(string json, int width, int height, double fps, double seconds, bool sound)
    {
        var info = VideoProbe.Parse(Encoding.UTF8.GetBytes(json), maxSide: 1280);

        Assert.NotNull(info);
        Assert.Equal((width, height), (info.Width, info.Height));
        Assert.Equal(fps, info.FramesPerSecond, 9);
        Assert.Equal(seconds, info.Duration.TotalSeconds, 6);
        Assert.Equal(sound, info.HasAudio);
    }

    /// <summary>
    /// The cases are no video stream, a zero width, a missing width, no stream list at all, and
    /// text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"codec_type":"audio"}]}""")]
    [InlineData("""{"streams":[{"codec_type":"video","width":0,"height":10}]}""")]
    [InlineData("""{"streams":[{"codec_type":"video","height":10}]}""")]
    [InlineData("""{"format":{}}""")]
    [InlineData("not json")]
    public void Probe_output_without_a_usable_video_stream_gives_nothing(string json)
    {
        Assert.Null(VideoProbe.Parse(Encoding.UTF8.GetBytes(json), maxSide: 1280));
    }

    /// <summary>
    /// The display name drops the user info as well as the query. Redact swaps the full input for
    /// that name inside a message, so ffmpeg's own error text can be shown without them.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/v/clip.mp4?token=s3cr3t", "https://cdn.example.com/v/clip.mp4?token=s3cr3t", "https://cdn.example.com/v/clip.mp4")]
    [InlineData("http://user:pw@example.com:8080/a%20b.mp4", "http://user:pw@example.com:8080/a%20b.mp4", "http://example.com:8080/a%20b.mp4")]
    public void Web_addresses_keep_their_query_for_ffmpeg_but_not_in_the_display_name(string given, string input, string display)
    {
        Assert.True(VideoSource.TryCreate(given, out var source, out _));
        Assert.Equal(input, source.Input);
        Assert.Equal(display, source.DisplayName);
        Assert.True(source.IsNetwork);
        Assert.Equal($"{display}: Server returned 404", source.Redact($"{input}: Server returned 404"));
    }

    [Fact]
    public void Local_files_are_opened_through_the_file_protocol()
    {
        // GetTempFileName creates the file, so the path exists when it is checked. A plain path
        // and its file URI must give the same input; the "file:" prefix keeps ffmpeg from reading
        // a colon in a name as a protocol.
        var path = Path.GetTempFileName();
        try
        {
            Assert.True(VideoSource.TryCreate(path, out var source, out _));
            Assert.Equal("file:" + path, source.Input);
            Assert.True(VideoSource.TryCreate(new Uri(path).AbsoluteUri, out var fromUri, out _));
            Assert.Equal("file:" + path, fromUri.Input);
            Assert.False(source.IsNetwork);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
