/*
 * Puts the gallery manager on the collection layer and ties both tab buttons to it, so one press
 * moves the tab choice and switches the list together.
 */
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Scenes;

/// <summary>The collection manager on its screen, and the two tabs that switch the gallery.</summary>
public static class CollectionWiring
{
    public static MemesCollectionManager Build(SceneContext ctx, CollectionView view, LevelManager level)
    {
        var manager = view.Layer.AddComponent(new MemesCollectionManager
        {
            myMemes = view.MyMemes,
            allMemes = view.AllMemes,
            memesContent = view.Content,
            levelManager = level,
        });
        // Index 0 belongs to ShowMine and 1 to ShowAll; this starting choice does not call the
        // manager, unlike a press.
        view.Tabs.Select(0);
        view.ShowMine.OnClick.AddListener(() =>
        {
            view.Tabs.Select(0);
            manager.ShowMyMemes();
        });
        view.ShowAll.OnClick.AddListener(() =>
        {
            view.Tabs.Select(1);
            manager.ShowAllMemes();
        });
        return manager;
    }
}
