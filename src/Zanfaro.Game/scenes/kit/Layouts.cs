using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Layout groups set up the way the screens use them: children keep their own size and sit in the middle.</summary>
public static class Layouts
{
    public static HorizontalLayoutGroup Row(SceneObject obj, float spacing) =>
        obj.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = spacing,
            ChildAlignment = ChildAlignment.MiddleCenter,
            ChildControlWidth = false,
            ChildControlHeight = false,
            ChildForceExpandWidth = false,
            ChildForceExpandHeight = false,
        });

    public static VerticalLayoutGroup Column(SceneObject obj, float spacing, ChildAlignment alignment = ChildAlignment.UpperCenter) =>
        obj.AddComponent(new VerticalLayoutGroup
        {
            Spacing = spacing,
            ChildAlignment = alignment,
            ChildControlWidth = false,
            ChildControlHeight = false,
            ChildForceExpandWidth = false,
            ChildForceExpandHeight = false,
        });
}
