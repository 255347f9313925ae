using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// Plays the level as a player would, through the pointer: for each step it picks the step's tool
/// on the tool bar when it is not in hand, drags over the hair until the tool has had "step-time"
/// seconds of work, lets go and presses the finish button. Pointer positions are screen pixels.
/// </summary>
public sealed class LevelAutoplay : Behaviour
{
    public LevelFlow? flow;
    public LevelHud? hud;
    public Canvas? canvas;
    /// <summary>Most seconds of dragging on one step, in case its tool never gets time.</summary>
    public float maxStepSeconds = 20f;

    private enum Phase { Waiting, Picking, Dragging, Releasing, Finishing, Done }

    private Phase _phase = Phase.Waiting;
    private readonly List<Vector2> _path = new();
    private LevelsData.Step[]? _steps;
    private readonly RaycastHit[] _probe = new RaycastHit[1];
    private float _t;
    private float _stepSeconds;
    private int _pressFrames;

    public bool IsPlaying => _phase != Phase.Done;

    protected override void Update()
    {
        HairToolManager? tools = HairToolManager.Instance;
        InputState input = GameObject.World.Input;
        if (tools == null || flow == null || hud == null) return;
        if (flow.IsFinishing)
        {
            if (_phase != Phase.Done) input.SetPointer(input.PointerPosition, false);
            _phase = Phase.Done;
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        LevelsData.Step[] steps = _steps ??= LevelsData.CurrentLevelVariant.steps; // read once: the lookup formats a key
        int step = LevelsData.CurrentStep;
        Tool want = step >= 0 && step < steps.Length ? steps[step].tool : Tool.None;
        switch (_phase)
        {
            case Phase.Waiting:
                if (!tools.EditModeIsActive) return;
                _stepSeconds = 0f;
                _t = 0f;
                PlanPath(tools);
                _phase = tools.CurrentTool != want && ToggleOf(want) != null ? Phase.Picking : Phase.Dragging;
                break;
            case Phase.Picking:
                if (Tap(input, ToggleOf(want)?.RectTransform)) _phase = Phase.Dragging;
                break;
            case Phase.Dragging:
            {
                _t += dt;
                _stepSeconds += dt;
                float have = tools.ToolsTime.TryGetValue(want, out float s) ? s : 0f;
                if ((have >= LevelsData.StepTime && LevelsData.InputTime >= LevelsData.FinishTime) || _stepSeconds > maxStepSeconds || want == Tool.None)
                {
                    input.SetPointer(input.PointerPosition, false);
                    _phase = Phase.Releasing;
                    break;
                }
                Vector2 aim = _path.Count > 0 ? PathPoint(_t) : HairPoint(tools, _t);
                input.SetPointer(aim - new Vector2(tools.PointerOffset.X, tools.PointerOffset.Y), true);
                break;
            }
            case Phase.Releasing:
                if (hud.CanFinish) _phase = Phase.Finishing;
                break;
            case Phase.Finishing:
                if (Tap(input, hud.finishButton?.RectTransform))
                    _phase = Phase.Waiting;
                break;
        }
    }

    // Down for one frame, up the next: a click through the event system.
    private bool Tap(InputState input, RectTransform? target)
    {
        if (target == null) return true;
        Vector2 at = target.ScreenRect.Center;
        if (_pressFrames == 0)
        {
            input.SetPointer(at, true);
            _pressFrames = 1;
            return false;
        }
        input.SetPointer(at, false);
        _pressFrames = 0;
        return true;
    }

    private Toggle? ToggleOf(Tool tool)
    {
        if (hud == null) return null;
        foreach (Toggle? t in hud.toolToggles)
            if (t != null && t.GameObject.Name == tool.ToString() && t.IsInteractable) return t;
        return null;
    }

    /// <summary>Screen points (where the brush works) whose tool ray meets the hair, in rows that
    /// run back and forth, so the drag sweeps the whole head the camera sees.</summary>
    private void PlanPath(HairToolManager tools)
    {
        _path.Clear();
        Camera? cam = Camera.Main;
        if (cam == null) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (FrelmManager hair in tools.frelmManagers)
        {
            if (hair.IsDestroyed || hair.GetComponent<Collider>() is not { } c) continue;
            Bounds b = c.Bounds;
            for (int k = 0; k < 8; k++)
            {
                Vector3 corner = new(k % 2 == 0 ? b.Min.X : b.Max.X, (k / 2) % 2 == 0 ? b.Min.Y : b.Max.Y, k / 4 == 0 ? b.Min.Z : b.Max.Z);
                Vector3 s = cam.WorldToScreenPoint(corner);
                minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
            }
        }
        if (minX > maxX) return;
        minX = MathF.Max(minX, 0f); maxX = MathF.Min(maxX, Screen.Width - 1f);
        minY = MathF.Max(minY, tools.PointerOffset.Y); maxY = MathF.Min(maxY, Screen.Height - 1f);
        const int Cells = 12;
        for (int row = Cells - 1; row >= 0; row--)
        {
            for (int i = 0; i < Cells; i++)
            {
                int col = row % 2 == 0 ? i : Cells - 1 - i;
                var p = new Vector2(minX + (maxX - minX) * (col + 0.5f) / Cells, minY + (maxY - minY) * (row + 0.5f) / Cells);
                if (GamePhysics.RaycastNonAlloc(cam.ScreenPointToRay(p), _probe, 100f, tools.LayerMask) > 0) _path.Add(p);
            }
        }
    }

    // Along the planned points at a steady pace, and back to the first after the last.
    private Vector2 PathPoint(float t)
    {
        float u = t * PathPointsPerSecond;
        int i = (int)u % _path.Count;
        return Vector2.Lerp(_path[i], _path[(i + 1) % _path.Count], u - MathF.Floor(u));
    }

    private const float PathPointsPerSecond = 6f;

    // A slow figure of eight over the upper part of the hair on screen.
    private static Vector2 HairPoint(HairToolManager tools, float t)
    {
        Camera? cam = Camera.Main;
        FrelmManager? hair = tools.frelmManagers.Count > 0 ? tools.frelmManagers[0] : null;
        if (cam == null) return new Vector2(Screen.Width * 0.5f, Screen.Height * 0.6f);
        Renderer? r = hair?.GetComponent<Renderer>();
        Bounds b = r?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One * 0.2f);
        Vector3 centre = b.Center + new Vector3(0f, b.Extents.Y * 0.3f, 0f);
        Vector3 right = cam.Transform.Right * b.Extents.X * 0.6f;
        Vector3 up = Vector3.UnitY * b.Extents.Y * 0.45f;
        Vector3 p = centre + right * MathF.Sin(t * 1.7f) + up * MathF.Sin(t * 3.1f);
        Vector3 s = cam.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }
}
