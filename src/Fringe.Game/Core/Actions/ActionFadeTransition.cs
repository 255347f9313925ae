/*
 * Asks the camera hook's fade to start toward the chosen motor, then tints the image it put up. A
 * missing controller, fade or motor skips the action, which still returns true.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Cameras;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core.Actions;

/// <summary>Starts the camera system's colour fade towards a motor (the main one, or the one given), tinted by <see cref="color"/>.</summary>
public sealed class ActionFadeTransition : GameAction
{
    public bool mainCameraMotor;
    public ICameraMotor? cameraMotor;
    public float duration = 0.25f;
    public ColorProperty color = new();

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        CameraHook hook = CameraHook.Instance;
        if (hook.Controller is not { } controller || hook.Fade is not { } fade) return true;
        ICameraMotor? motor = mainCameraMotor ? controller.MainCameraMotor : cameraMotor;
        if (motor == null) return true;
        GameObject? started = fade.StartFadeOut(motor, duration);
        // The tint has to follow the start, since the image is looked up under the object
        // StartFadeOut returns; inactive children count too.
        if (started?.GetComponentInChildren<Image>(includeInactive: true) is { } image) image.color = color.Get(target);
        return true;
    }
}
