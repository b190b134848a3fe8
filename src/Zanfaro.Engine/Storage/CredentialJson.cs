using System.Text.Json.Serialization;

namespace Zanfaro.Engine.Storage;

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJson : JsonSerializerContext;
