namespace Zanfaro.Engine.Rendering;

/// <summary>Caches one renderer keeps across frames.</summary>
internal sealed class RenderCaches : IDisposable
{
    public GradientCache Gradients { get; } = new();

    public CompositeCache Composites { get; } = new();

    /// <summary>Called once a frame has been drawn: drops what that frame did not use.</summary>
    public void EndFrame()
    {
        Gradients.EndFrame();
        Composites.EndFrame();
    }

    public void Dispose()
    {
        Gradients.Dispose();
        Composites.Dispose();
    }
}
