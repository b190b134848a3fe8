using Zanfaro.Engine.Core;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>
/// What a player could press on the screen right now: every control that is shown, interactable and the topmost
/// target at its own centre, named by a key that finds it again in another start of the same scene.
/// </summary>
public static class ScreenSurvey
{
    /// <summary>The advertising strip: it is always there and leads nowhere, so it is no way back to a menu.</summary>
    public const string BannerPath = "HouseAds/Banner";

    /// <summary>The usable controls in tree order (the active scene, then the objects kept across scenes).</summary>
    public static IReadOnlyList<SceneObject> UsableControls(SceneRun run) =>
        Roots(run).SelectMany(r => r.SelfAndDescendants()).Where(o => IsUsable(run, o)).ToList();

    /// <summary>
    /// The usable controls that lead on: those of an open menu, and those of a popup above the open menus (not the
    /// banner). Empty when no menu is open at all.
    /// </summary>
    public static IReadOnlyList<SceneObject> WaysOn(SceneRun run)
    {
        if (OpenMenus(run).Count == 0)
        {
            return [];
        }
        return UsableControls(run).Where(c => !c.Path.StartsWith(BannerPath, StringComparison.Ordinal)).ToList();
    }

    /// <summary>The open menus from bottom to top.</summary>
    public static IReadOnlyList<string> OpenMenus(SceneRun run) => run.Menus.menusData
        .Where(m => m.IsShown && m.obj is { ActiveInHierarchy: true })
        .OrderBy(m => m.obj!.SiblingIndex)
        .Select(m => m.menuName)
        .ToList();

    /// <summary>
    /// A path of names from a root, with "#n" after the name of the n-th of several same-named siblings, so that
    /// list rows made from one template stay apart.
    /// </summary>
    public static string KeyOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var o = obj; o is not null; o = o.Parent)
        {
            var siblings = o.Parent?.Children ?? [];
            var rank = siblings.TakeWhile(s => s != o).Count(s => s.Name == o.Name);
            parts.Add(rank == 0 ? o.Name : o.Name + "#" + rank);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The object of a key, or null when this start has no such object.</summary>
    public static SceneObject? Resolve(SceneRun run, string key)
    {
        var parts = key.Split('/');
        IEnumerable<SceneObject> level = Roots(run);
        SceneObject? current = null;
        foreach (var part in parts)
        {
            var hash = part.LastIndexOf('#');
            var name = hash < 0 ? part : part[..hash];
            var rank = hash < 0 ? 0 : int.Parse(part[(hash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            current = level.Where(o => o.Name == name && !o.IsDestroyed).Skip(rank).FirstOrDefault();
            if (current is null)
            {
                return null;
            }
            level = current.Children;
        }
        return current;
    }

    public static bool IsUsable(SceneRun run, SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.GetComponent<Selectable>() is not { IsActiveAndEnabled: true } control
            || !control.IsInteractable())
        {
            return false;
        }
        for (var hit = run.Host.HitAt(HostActions.CentreOf(obj)); hit is not null; hit = hit.Parent)
        {
            if (hit == obj)
            {
                return true;
            }
        }
        return false;
    }

    private static IEnumerable<SceneObject> Roots(SceneRun run) =>
        run.World.Scenes.ActiveScene.RootObjects.Concat(run.World.Scenes.PersistentScene.RootObjects).Where(r => !r.IsDestroyed).ToArray();
}
