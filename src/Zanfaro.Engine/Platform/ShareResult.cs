namespace Zanfaro.Engine.Platform;

public enum ShareStatus
{
    Shared,
    Failed,
}

/// <summary>How a share went and where it went ("file manager", "clipboard"); the folder holds what was shared.</summary>
public sealed record ShareResult(ShareStatus Status, string ChosenApp, string? Folder, string Error = "");
