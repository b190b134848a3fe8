using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Input;

/// <summary>A raycast target under a point: the graphic and its object.</summary>
public readonly record struct RaycastResult(SceneObject Object, Graphic Graphic);
