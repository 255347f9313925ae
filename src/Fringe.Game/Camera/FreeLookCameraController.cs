using Fringe.Engine.Cameras;
using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.UI;

namespace Fringe.Game.Cameras;

/// <summary>
/// Feeds the pointer's movement into a free-look rig while the screen is pressed, and lets the rig
/// recentre itself otherwise. The rig reads no input of its own.
/// </summary>
public sealed class FreeLookCameraController : Behaviour
{
    /// <summary>Input is passed to the rig.</summary>
    public bool active = true;
    /// <summary>The rig being driven; the one on this object when unset.</summary>
    public FreeLookRig? freeLookCamera;
    public string XAxisName = "Mouse X";
    public string YAxisName = "Mouse Y";

    private bool _taken;

    public FreeLookRig? FreeLookCamera => freeLookCamera;

    protected override void OnEnable()
    {
        if (_taken) return;
        _taken = true;
        freeLookCamera ??= GetComponent<FreeLookRig>();
        if (freeLookCamera == null) return;
        freeLookCamera.XAxis.InputAxisName = "";
        freeLookCamera.YAxis.InputAxisName = "";
    }

    protected override void Update()
    {
        FreeLookRig? rig = freeLookCamera;
        if (rig == null || GameObject.World.GetService<EventSystem>().HasSelection) return;
        bool drive = GameInput.PointerHeld && active;
        rig.YAxisRecentering.Enabled = !drive;
        rig.HeadingRecentering.Enabled = !drive;
        rig.XAxis.InputAxisValue = drive ? GameInput.GetAxis(XAxisName) : 0f;
        rig.YAxis.InputAxisValue = drive ? GameInput.GetAxis(YAxisName) : 0f;
    }

    public void SetActive(bool value) => active = value;
}
