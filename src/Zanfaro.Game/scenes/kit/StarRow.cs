using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// Five star controls in a row, and over them one picture per level: level k lights the first k stars. The
/// levels are hidden until chosen; the controls stay clickable through them.
/// </summary>
public sealed record StarRowView(SceneObject Root, Button[] Controls, SceneObject[] Levels);

public static class StarRow
{
    public const int Count = 5;

    public static StarRowView Create(SceneObject obj, Picture starOn, Picture starOff, float side, float spacing)
    {
        var controls = new Button[Count];
        var levels = new SceneObject[Count];
        var start = -(Count - 1) * (side + spacing) / 2f;
        for (var i = 0; i < Count; i++)
        {
            var star = Ui.Centered("Star" + (i + 1), obj, new Vector2(0.5f, 0.5f), new Vector2(start + i * (side + spacing), 0), new Vector2(side, side));
            var image = star.AddComponent(new Image { Picture = starOff });
            controls[i] = Buttons.Wire(star, image);
        }
        for (var level = 1; level <= Count; level++)
        {
            var lit = Ui.Fill("Stars" + level, obj);
            for (var i = 0; i < level; i++)
            {
                var star = Ui.Centered("Lit" + (i + 1), lit, new Vector2(0.5f, 0.5f), new Vector2(start + i * (side + spacing), 0), new Vector2(side, side));
                star.AddComponent(new Image { Picture = starOn, RaycastTarget = false });
            }
            lit.SetActive(false);
            levels[level - 1] = lit;
        }
        return new StarRowView(obj, controls, levels);
    }
}
