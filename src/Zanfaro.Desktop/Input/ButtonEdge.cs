using System.Numerics;
using Raylib_cs;

namespace Zanfaro.Desktop.Input;

/// <summary>One press or release of a mouse button, where it happened (window units).</summary>
public readonly record struct ButtonEdge(MouseButton Button, bool Pressed, Vector2 Position);
