using Zanfaro.Engine.Core;

namespace UniTools;

/// <summary>An empty component that only hosts the executer's timed routines.</summary>
public sealed class ExecuterGo : Component
{
}
