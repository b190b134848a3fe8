namespace Zanfaro.Engine.Core;

/// <summary>An engine system that takes part in every frame (input dispatch, layout, …).</summary>
public interface IFrameSystem
{
    /// <summary>Before the components' updates: deliver input.</summary>
    void BeforeUpdate(World world);

    /// <summary>After late updates and animations: lay out for drawing.</summary>
    void AfterLateUpdate(World world);
}
