using System.Text.Json.Nodes;

namespace Zanfaro.Server.Documents;

/// <summary>A stored document: its path, its canonical fields and its times in microseconds since 1970.</summary>
public sealed record DocumentRecord(DocumentPath Path, JsonObject Fields, long CreateTime, long UpdateTime);
