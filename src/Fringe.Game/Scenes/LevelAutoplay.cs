using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// Plays the level as a player would, through the mouse: for each step it picks the step's tool on
/// the tool bar when it is not in hand, then works the hair in short strokes towards the requested
/// look, watching the look match as a player watches the hair: a stroke that made it worse is not
/// repeated there (the clippers, the remover and the razor cannot be taken back), and the step ends
/// when the match is high or stops rising. Then it presses the finish button. The clippers trim
/// from below: column by column, each stroke a little higher, until the next would cut too much.
/// Pointer positions are screen pixels.
/// </summary>
public sealed class LevelAutoplay : Behaviour
{
    public LevelFlow? flow;
    public LevelHud? hud;
    public Canvas? canvas;
    /// <summary>Most seconds of work on one step.</summary>
    public float maxStepSeconds = 40f;
    /// <summary>A step this close to the look is done.</summary>
    public float goodEnough = 0.93f;
    /// <summary>Frames per stroke.</summary>
    public int strokeFrames = 8;

    private enum Phase { Waiting, Picking, Colouring, Stroking, Judging, Releasing, Finishing, Done }

    /// <summary>One stroke: screen points the brush passes, and the group it belongs to (a column
    /// of the clippers' climb, or a cell of the head).</summary>
    private readonly record struct Stroke(Vector2 From, Vector2 To, int Group);

    private Phase _phase = Phase.Waiting;
    private readonly List<Stroke> _strokes = new();
    private readonly HashSet<int> _closedGroups = new(), _worse = new(), _tried = new();
    private LevelsData.Step[]? _steps;
    private readonly RaycastHit[] _probe = new RaycastHit[1];
    private int _next, _frame, _pressFrames, _idlePasses, _pass;
    private float _stepSeconds, _best, _before;
    // How far above the planned line each column's clippers work, as the servo found it last.
    private readonly Dictionary<int, float> _lift = new();
    private bool _reversed;
    private bool _climb, _irreversible, _alongLine;
    private int _linePasses, _groups;
    private float _passStart;
    private Tool _tool;
    private Collider? _host;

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
        LevelsData.Step[] steps = _steps ??= LevelsData.CurrentLevelVariant.steps; // read once: the lookup formats a key
        int step = LevelsData.CurrentStep;
        Tool want = step >= 0 && step < steps.Length ? steps[step].tool : Tool.None;
        _stepSeconds += Time.UnscaledDeltaTime;
        switch (_phase)
        {
            case Phase.Waiting:
                if (!tools.EditModeIsActive || LookMatch.Current is { } m && m.Step != step) return;
                _stepSeconds = 0f;
                _tool = want;
                _phase = tools.CurrentTool != want && ToggleOf(want) != null ? Phase.Picking : want == Tool.Color ? Phase.Colouring : Phase.Stroking;
                Plan(tools, want);
                break;
            case Phase.Picking:
                if (Tap(input, ToggleOf(want)?.RectTransform)) _phase = want == Tool.Color ? Phase.Colouring : Phase.Stroking;
                break;
            case Phase.Colouring:
                // The swatch nearest the colour the client asks for, as a player matches the picture.
                if (Tap(input, SwatchFor(tools))) _phase = Phase.Stroking;
                break;
            case Phase.Stroking:
                Stroking(tools, input, want);
                break;
            case Phase.Judging:
                Judge(tools);
                break;
            case Phase.Releasing:
                if (hud.CanFinish) _phase = Phase.Finishing;
                else if (_stepSeconds > maxStepSeconds + 20f) _phase = Phase.Finishing; // the button never came: say so by trying
                break;
            case Phase.Finishing:
                if (!hud.CanFinish)
                {
                    // The look never came near enough for the button: say so, and end the step as
                    // the button would, so a scripted run always ends.
                    Log.Warning($"AUTOPLAY: step {step + 1} of level {LevelsData.CurrentLevel} never got its finish button (look match {LookMatch.Current?.StepMatch ?? 0f:0.00}); finishing it");
                    hud.finishButton?.GameObject.SetActive(true);
                }
                if (Tap(input, hud.finishButton?.RectTransform))
                    _phase = Phase.Waiting;
                break;
        }
    }

    private void Stroking(HairToolManager tools, InputState input, Tool want)
    {
        LookMatch? look = LookMatch.Current;
        float match = look?.StepMatch ?? 1f;
        bool timeDone = tools.ToolsTime.TryGetValue(want, out float s) && s >= LevelsData.StepTime && LevelsData.InputTime >= LevelsData.FinishTime;
        if (want == Tool.None || _stepSeconds > maxStepSeconds || (timeDone && (look == null || match >= goodEnough)) || !NextStroke())
        {
            // Out of strokes before the step's time is in: go over what still takes the tool again
            // (the clippers along their line cut nothing more but keep working the ends).
            if (!timeDone && want != Tool.None && _stepSeconds <= maxStepSeconds && _strokes.Count > 0 && _pass < 40
                && _closedGroups.Count < _groups)
            {
                _pass++;
                _next = 0;
                if (!_irreversible) _closedGroups.Clear();
                return;
            }
            input.SetPointer(input.PointerPosition, false);
            _phase = Phase.Releasing;
            return;
        }
        Stroke k = _strokes[_next];
        // Growth is judged in small steps: a long stroke would grow a patch past the request.
        int frames = want == Tool.Grow ? Math.Max(2, strokeFrames / 2) : strokeFrames;
        // The remover takes hair away for good: a part of the head it has not worked yet gets a dab
        // first, and the stroke only when the dab brought the look nearer.
        if (want == Tool.Remove && !_tried.Contains(k.Group)) frames = 1;
        float u = frames <= 1 ? 1f : (float)_frame / (frames - 1);
        // Back and forth once: a stroke works its line twice.
        float along = u < 0.5f ? u * 2f : 2f - u * 2f;
        // A column the clippers have not worked yet starts below the line, where whatever they
        // meet has to go anyway, and climbs to the hair: the line as planned (at the head's middle
        // depth) sits too high on screen where the hair flares out towards the viewer.
        float lift = _lift.TryGetValue(k.Group, out float learnt) ? learnt : _climb ? -0.1f * Screen.Height : 0f;
        if (_frame == 0)
        {
            // A press over the interface taps it (the finish button may sit where the hair is): start
            // from the stroke's other end, or leave the stroke out when both ends are under a button.
            EventSystem ui = EventSystem.Current;
            Vector2 lifted = new(0f, lift);
            _reversed = ui.IsPointerOverUIAt(k.From + lifted - tools.EffectivePointerOffset);
            if (_reversed && ui.IsPointerOverUIAt(k.To + lifted - tools.EffectivePointerOffset))
            {
                _next++;
                return;
            }
        }
        Vector2 aim = (_reversed ? Vector2.Lerp(k.To, k.From, along) : Vector2.Lerp(k.From, k.To, along)) + new Vector2(0f, lift);
        // The clippers follow the requested line on the hair itself: where the last frame cut tells
        // how far above or below the line the pointer is, as the hair hangs and the view turns.
        if (_climb && look?.CutLine is float line && Camera.Main is { } cam)
        {
            Vector3 at = tools.ToolPosition;
            float onLine = cam.WorldToScreenPoint(at with { Y = line }).Y, have = cam.WorldToScreenPoint(at).Y;
            if (tools.EditedThisFrame) _lift[k.Group] = lift + Math.Clamp(onLine - have, -12f, 12f);
            else _lift[k.Group] = lift < 0f ? MathF.Min(0f, lift + 8f) : lift;
        }
        input.SetPointer(aim - tools.EffectivePointerOffset, _frame < frames);
        if (_frame == 0) _before = look?.Progress ?? 0f;
        _frame++;
        if (_frame > frames)
        {
            _frame = 0;
            _phase = Phase.Judging;
        }
    }

    private void Judge(HairToolManager tools)
    {
        LookMatch? look = LookMatch.Current;
        _phase = Phase.Stroking;
        if (look == null) { _next++; return; }
        look.Measure();
        float now = look.Progress;
        Stroke k = _strokes[_next];
        // A stroke that made the look worse: that column has been cut high enough, or that part of the
        // head wants no more of this tool.
        if (now < _before - 0.002f && (_climb || _irreversible) && !_alongLine)
        {
            // The clippers' climb stops at the second worse rung in a row (one may only be noise).
            if (!_climb || _worse.Contains(k.Group)) _closedGroups.Add(k.Group);
            else _worse.Add(k.Group);
        }
        else if (now > _before + 0.002f) _worse.Remove(k.Group);
        if (now > _best + 0.002f) { _best = now; _idlePasses = 0; }
        // A dab that helped: the stroke there follows at once.
        if (_tool == Tool.Remove && _tried.Add(k.Group) && !_closedGroups.Contains(k.Group)) return;
        _next++;
        if (_next >= _strokes.Count && _alongLine)
        {
            // Another pass along the line while passes still take off what hangs below it.
            if (now > _passStart + 0.005f && ++_linePasses < 12) _next = 0;
            _passStart = now;
        }
        if (_next >= _strokes.Count && !_climb)
        {
            // One more pass over the head while passes still raise the match.
            if (++_idlePasses < 2 || now >= _best) _next = 0;
        }
    }

    private bool NextStroke()
    {
        while (_next < _strokes.Count && _closedGroups.Contains(_strokes[_next].Group)) _next++;
        return _next < _strokes.Count;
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

    private static RectTransform? SwatchFor(HairToolManager tools)
    {
        if (tools.colorSelector is not { ActiveInHierarchy: true } panel || tools.selectorColors.Length == 0) return null;
        IReadOnlyList<Color> asked = LookGrooming.Colours;
        Color tint = asked[(StepLooks.SeedOf(LevelsData.CurrentLevelVariant) & 0x7FFFFFFF) % asked.Count];
        int best = 0;
        float nearest = float.MaxValue;
        for (int i = 0; i < tools.selectorColors.Length && i < panel.Transform.ChildCount; i++)
        {
            Color c = tools.selectorColors[i];
            float d = (c.R - tint.R) * (c.R - tint.R) + (c.G - tint.G) * (c.G - tint.G) + (c.B - tint.B) * (c.B - tint.B);
            if (d < nearest) (nearest, best) = (d, i);
        }
        return panel.Transform.GetChild(best).GameObject.GetComponent<RectTransform>();
    }

    private Toggle? ToggleOf(Tool tool)
    {
        if (hud == null) return null;
        foreach (Toggle? t in hud.toolToggles)
            if (t != null && t.GameObject.Name == tool.ToString() && t.IsInteractable) return t;
        return null;
    }

    // ------------------------------------------------------------------ plans

    private void Plan(HairToolManager tools, Tool tool)
    {
        _strokes.Clear();
        _groups = 0;
        _closedGroups.Clear();
        _worse.Clear();
        _tried.Clear();
        _next = _frame = _idlePasses = _pass = 0;
        _best = LookMatch.Current?.StepMatch ?? 0f;
        _climb = tool == Tool.Cut;
        _alongLine = false;
        _linePasses = 0;
        _passStart = 0f;
        // What a tool cannot take back (growth only lengthens), and where a tool that made a part of
        // the head worse should not go again.
        _irreversible = tool is not (Tool.Color or Tool.ShavingCream or Tool.BlendShape or Tool.Braid);
        Camera? cam = Camera.Main;
        if (cam == null) return;
        FrelmManager? hair = tools.StepHair(tool) ?? (tools.frelmManagers.Count > 0 ? tools.frelmManagers[0] : null);
        if (!ScreenBounds(cam, hair, tool, out Vector2 min, out Vector2 max)) return;
        _host = hair?.GetComponent<Collider>() ?? hair?.meshTransform?.GetComponent<Collider>();
        // With no line asked for (a hair the game does not judge), the clippers work the head as the other tools do.
        if (_climb && LookMatch.Current?.CutLine == null) _climb = false;
        // Clearing the sides of the scalp: the lower part of the head on screen, not the crown.
        if (tool == Tool.Remove && LookGrooming.TargetHost(tool, LevelsData.CurrentLevelVariant) == HairHost.Scalp)
            max.Y = min.Y + (max.Y - min.Y) * 0.45f;
        if (_climb) PlanClimb(min, max);
        else PlanCells(cam, tools, tool, min, max);
        _groups = _strokes.Select(t => t.Group).Distinct().Count();
    }

    // The clippers: level strokes across the hair at the requested line (or, with no line asked
    // for, a ladder from below the lowest ends upwards), column by column, pass after pass: each pass
    // reaches a little deeper into the hair.
    private void PlanClimb(Vector2 min, Vector2 max)
    {
        const int Columns = 6;
        float width = (max.X - min.X) / Columns;
        if (LookMatch.Current?.CutLine is float line && Camera.Main is { } cam && LookMatch.Current is { } look)
        {
            float y = cam.WorldToScreenPoint(new Vector3(cam.Transform.Position.X, line, 0f)).Y;
            _lift.Clear();
            for (int c = 0; c < Columns; c++)
            {
                float x0 = min.X + c * width, x1 = x0 + width;
                _strokes.Add(new Stroke(new Vector2(x0, y), new Vector2(x1, y), c));
            }
            _alongLine = true;
            return;
        }
        float rung = MathF.Max(8f, (max.Y - min.Y) / 40f);
        for (int c = 0; c < Columns; c++)
        {
            float x0 = min.X + c * width, x1 = x0 + width;
            for (float y = MathF.Max(1f, min.Y - rung); y < max.Y; y += rung)
                _strokes.Add(new Stroke(new Vector2(x0, y), new Vector2(x1, y), c));
        }
    }

    // Every other tool: cells over the part of the head the tool works on, each a short stroke in
    // the direction the tool wants (the drier blows back, the comb combs down).
    private void PlanCells(Camera cam, HairToolManager tools, Tool tool, Vector2 min, Vector2 max)
    {
        Vector2 dir = tool switch
        {
            Tool.Drier => new Vector2(0f, 1f),
            Tool.Hand or Tool.Straighten => new Vector2(0f, -1f),
            _ => new Vector2(1f, 0f),
        };
        // Finer cells where little of the head shows (a scalp seen from the front is a thin band),
        // so the strokes still cover what the player sees of it.
        foreach (int cells in new[] { 8, 16, 24 })
        {
            _strokes.Clear();
            Vector2 size = (max - min) / cells;
            for (int strict = 1; strict >= 0 && _strokes.Count == 0; strict--)
            for (int row = cells - 1; row >= 0; row--)
            for (int i = 0; i < cells; i++)
            {
                int col = row % 2 == 0 ? i : cells - 1 - i;
                Vector2 c = min + new Vector2((col + 0.5f) * size.X, (row + 0.5f) * size.Y);
                Vector2 half = dir * size * (strict == 1 ? 0.45f : 0.12f);
                // A stroke on the head from end to end: the tool works the whole of it.
                // (On a small head none may be: then strokes from cells whose middle is on it.)
                if (!OnHead(cam, tools, c) || strict == 1 && (!OnHead(cam, tools, c - half) || !OnHead(cam, tools, c + half))) continue;
                _strokes.Add(new Stroke(c - half, c + half, row * cells + col));
            }
            if (_strokes.Count >= 16) return;
        }
    }

    // On the part of the head the step's hair grows from (its host's collider, when it has one): a
    // stroke on the face does nothing for the scalp.
    private bool OnHead(Camera cam, HairToolManager tools, Vector2 p)
        => GamePhysics.RaycastNonAlloc(cam.ScreenPointToRay(p), _probe, 100f, tools.LayerMask) > 0
           && (_host == null || _probe[0].Collider == _host);

    /// <summary>The hair's rectangle on screen: of the hair itself (its drawn bounds) for the
    /// clippers, which work the lengths, and of its host for the tools that work the roots.</summary>
    private static bool ScreenBounds(Camera cam, FrelmManager? hair, Tool tool, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (hair == null || hair.IsDestroyed) return false;
        Bounds b;
        if (tool == Tool.Cut && LookMatch.Current?.CutLine != null && hair.GetComponent<Renderer>() is { } r) b = r.Bounds;
        else if (hair.GetComponent<Collider>() is { } c) b = c.Bounds;
        else if (hair.meshTransform?.GetComponent<Collider>() is { } hc) b = hc.Bounds;
        else return false;
        for (int k = 0; k < 8; k++)
        {
            Vector3 corner = new(k % 2 == 0 ? b.Min.X : b.Max.X, (k / 2) % 2 == 0 ? b.Min.Y : b.Max.Y, k / 4 == 0 ? b.Min.Z : b.Max.Z);
            Vector3 s = cam.WorldToScreenPoint(corner);
            if (s.Z <= 0f) continue;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        if (min.X > max.X) return false;
        min = Vector2.Max(min, Vector2.Zero);
        max = Vector2.Min(max, new Vector2(Screen.Width - 1f, Screen.Height - 1f));
        return min.X < max.X && min.Y < max.Y;
    }
}
