using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI.Layout;

/// <summary>Lays out the scenes once per frame, after the late updates and animations, before drawing.</summary>
public sealed class LayoutSystem : IFrameSystem
{
    public void BeforeUpdate(World world)
    {
    }

    public void AfterLateUpdate(World world) => LayoutRebuilder.RebuildAll(world);
}
