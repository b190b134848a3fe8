/*
 * Polls a button each frame to scale its object while pressed and set its opacity from whether it
 * is interactable. Awake fills in missing references, Update acts on changes of the pressed state,
 * and OnDisable undoes a press still in progress.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// The feel of a raised button: it sinks a little while pressed, and fades while it cannot be used.
/// </summary>
public sealed class ButtonPress : Component
{
    public const float PressedScale = 0.94f;
    public const float DisabledAlpha = 0.45f;

    public Button? button;
    public CanvasGroup? fade;

    private Vector3 restScale = Vector3.One;
    private bool pressed;

    protected override void Awake()
    {
        button ??= SceneObject.GetComponent<Button>();
        fade ??= SceneObject.GetOrAddComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        if (button is null)
        {
            return;
        }
        var down = button.IsPointerDown && button.IsPointerInside && button.IsInteractable();
        // Scaling only on a change keeps the factor from compounding each frame.
        if (down != pressed)
        {
            if (down)
            {
                // Captured at each press, so a button resting at 0.5 sinks to 0.47 and returns to
                // 0.5.
                restScale = Transform.LocalScale;
                Transform.LocalScale = restScale * new Vector3(PressedScale, PressedScale, 1);
            }
            else
            {
                Transform.LocalScale = restScale;
            }
            pressed = down;
        }
        if (fade is not null)
        {
            fade.Alpha = button.Interactable ? 1f : DisabledAlpha;
        }
    }

    /// <summary>
    /// Update may not see the release once disabled, so the resting scale is restored here.
    /// </summary>
    protected override void OnDisable()
    {
        if (pressed)
        {
            Transform.LocalScale = restScale;
            pressed = false;
        }
    }
}
