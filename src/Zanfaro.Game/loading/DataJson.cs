using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zanfaro.Game.Loading;

/// <summary>Reads one data file strictly: exact member names, enumerations by name, no unknown or missing members.</summary>
public static class DataJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>The file's content as <typeparamref name="T"/>; a missing, empty or malformed file throws <see cref="GameDataException"/>.</summary>
    public static T Read<T>(string path, string fileName) => Read<T>(path, fileName, Options);

    /// <summary>As <see cref="Read{T}(string, string)"/>, with the reader's own options (member naming, fields).</summary>
    public static T Read<T>(string path, string fileName, JsonSerializerOptions options)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new GameDataException(fileName, $"the file is missing (looked for {path})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameDataException(fileName, $"the file cannot be read: {e.Message}", e);
        }
        return Parse<T>(text, fileName, options);
    }

    public static T Parse<T>(string text, string fileName) => Parse<T>(text, fileName, Options);

    public static T Parse<T>(string text, string fileName, JsonSerializerOptions options)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, options)
                ?? throw new GameDataException(fileName, "the file holds null instead of an object");
        }
        catch (JsonException e)
        {
            throw new GameDataException(fileName, $"malformed JSON: {e.Message}", e);
        }
    }
}
