using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Shows the mark of the chosen option of a list and hides the others.</summary>
public sealed class SelectionMarks : Component
{
    public SceneObject[] marks = [];

    /// <summary>The option marked each time the list is shown again; none when negative.</summary>
    public int selectOnEnable = -1;

    public int Selected { get; private set; } = -1;

    protected override void OnEnable()
    {
        if (selectOnEnable >= 0)
        {
            Select(selectOnEnable);
        }
    }

    public void Select(int index)
    {
        Selected = index;
        for (var i = 0; i < marks.Length; i++)
        {
            marks[i].SetActive(i == index);
        }
    }
}
