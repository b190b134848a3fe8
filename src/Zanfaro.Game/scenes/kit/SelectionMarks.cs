using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Shows the mark of the chosen option of a list and hides the others.</summary>
public sealed class SelectionMarks : Component
{
    public SceneObject[] marks = [];

    public int Selected { get; private set; } = -1;

    public void Select(int index)
    {
        Selected = index;
        for (var i = 0; i < marks.Length; i++)
        {
            marks[i].SetActive(i == index);
        }
    }
}
