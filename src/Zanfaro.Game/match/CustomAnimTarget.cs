using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Match;

/// <summary>A marker for animation targets of the finish screen; carries nothing.</summary>
public sealed class CustomAnimTarget : Component
{
}
