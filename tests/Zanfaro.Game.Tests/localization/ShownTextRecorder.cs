using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Tests.Localization;

/// <summary>
/// Notes, after every frame, each text a player could read: a text element that is on, not transparent, not under
/// a hidden group and not empty. Subtrees under the skipped roots are left out.
/// </summary>
public sealed class ShownTextRecorder : IFrameSystem
{
    private readonly HashSet<string> skippedRoots;

    public ShownTextRecorder(params string[] skippedRoots)
    {
        this.skippedRoots = new HashSet<string>(skippedRoots, StringComparer.Ordinal);
    }

    /// <summary>Each text seen, with the path of the first object that showed it.</summary>
    public Dictionary<string, string> Seen { get; } = new(StringComparer.Ordinal);

    public void BeforeUpdate(World world)
    {
    }

    public void AfterLateUpdate(World world)
    {
        foreach (var root in world.Scenes.ActiveScene.RootObjects.Concat(world.Scenes.PersistentScene.RootObjects))
        {
            if (!skippedRoots.Contains(root.Name))
            {
                Visit(root);
            }
        }
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        foreach (var component in obj.Components)
        {
            if (component is CanvasGroup { IsActiveAndEnabled: true, Alpha: <= 0f })
            {
                return;
            }
        }
        foreach (var component in obj.Components)
        {
            if (component is Text { IsActiveAndEnabled: true } text && text.Color.Alpha > 0
                && text.DisplayedText.Trim() is { Length: > 0 } shown)
            {
                Seen.TryAdd(shown, obj.Path);
            }
        }
        foreach (var child in obj.Children)
        {
            Visit(child);
        }
    }
}
