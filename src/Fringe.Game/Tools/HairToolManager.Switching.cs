using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;

namespace Fringe.Game.Tools;

public sealed partial class HairToolManager
{
    /// <summary>Makes <paramref name="tool"/> current: editing starts if it has not, the tool's brush
    /// settings, model, animator and sound take over, and the change is announced.</summary>
    /// <summary>The hair component <paramref name="tool"/> works on in the level in play: the hair
    /// the level's looks groom with it (scalp, beard or brows); none when the client has no such hair.</summary>
    public FrelmManager? StepHair(Tool tool)
    {
        if (tool == Tool.None || frelmManagers.Count == 0) return null;
        string child = Content.HairSetFactory.HostChild(Content.LookGrooming.TargetHost(tool, LevelsData.CurrentLevelVariant));
        foreach (FrelmManager f in frelmManagers)
            if (!f.IsDestroyed && f.GameObject.Name == child) return f;
        return null;
    }

    public void SwitchTool(Tool tool)
    {
        if (!_editModeIsActive) StartEditing();
        currentTool = tool;
        _selectedTool = tool;
        colorSelector.TrySetActive(tool == Tool.Color);
        // The tool's number, so listeners that read an integer argument get one.
        EventManager.Instance?.RaiseEvent(EventManager.Events.OnToolChanged, (int)tool, "Tool");

        if (targetStepHair) targetHair = StepHair(tool);
        (int mode, float shift) = ModeOf(tool);
        _mode = mode;
        if (!float.IsNaN(shift)) _shift = shift;
        if (tool == Tool.Drier)
        {
            foreach (FrelmManager f in frelmManagers)
            {
                f.editDryier0 = f.editDryier1 = f.editDryier2 = true;
                f.directionalBrushRot = new Vector3(1f, 0f, 0f);
            }
        }
        else if (tool == Tool.Color)
        {
            foreach (FrelmManager f in frelmManagers) f.editColor0 = f.editColor1 = f.editColor2 = true;
        }

        foreach (ToolObject t in tools)
        {
            if (t.mode == tool)
            {
                foreach (FrelmManager f in frelmManagers) f.brushSize = brushSize * t.brushSizeMultiplier;
                if (t.tool != null)
                {
                    t.tool.SetActive(true);
                    Transform model = t.tool.Transform;
                    Tween.Kill(model);
                    model.LocalScale = Vector3.Zero;
                    model.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
                }
                brushIntensity = t.brushIntensity;
                _executeEventRate = t.executeEventRate;
                if (t.animator != null) _currentAnimator = t.animator;
                if (t.Audioclip != null) _currentAudioclip = t.Audioclip;
            }
            else
            {
                if (t.animator != null && t.animator.GameObject.ActiveSelf) t.animator.SetBool(ACTIVE, false);
                t.tool.TrySetActive(false);
            }
        }
        if (tool == Tool.Color) ChangeColor(defaultColor);
        OnChangeTool.Invoke(tool);
    }

    /// <summary>Hair edit mode and shift of each tool; NaN leaves the shift as it is.</summary>
    public static (int Mode, float Shift) ModeOf(Tool tool) => tool switch
    {
        Tool.Grow => (1, 1f),
        Tool.Cut => (1, -1f),
        Tool.Drier => (2, 1f),
        Tool.Straighten => (2, -1f),
        Tool.Remove => (8, -1f),
        Tool.Hand => (6, 1f),
        Tool.Curl => (5, 1f),
        Tool.Clump => (3, 1f),
        Tool.Color => (7, 1f),
        Tool.BlendShape => (20, 1f),
        Tool.ShavingCream => (21, 1f),
        Tool.Razor => (22, 1f),
        Tool.Braid => (20, 1f),
        _ => (0, float.NaN),
    };

    /// <summary>
    /// These handlers ignore false, so a toggle going off changes nothing, and the order in which
    /// two toggles report doesn't matter.
    /// </summary>
    public void GrowSwitch(bool on) { if (on) SwitchTool(Tool.Grow); }
    public void CutSwitch(bool on) { if (on) SwitchTool(Tool.Cut); }
    public void DrierSwitch(bool on) { if (on) SwitchTool(Tool.Drier); }
    public void StraightenSwitch(bool on) { if (on) SwitchTool(Tool.Straighten); }
    public void RemoveSwitch(bool on) { if (on) SwitchTool(Tool.Remove); }
    public void HandSwitch(bool on) { if (on) SwitchTool(Tool.Hand); }
    public void CurlSwitch(bool on) { if (on) SwitchTool(Tool.Curl); }
    public void ClumpSwitch(bool on) { if (on) SwitchTool(Tool.Clump); }
    public void ColorSwitch(bool on) { if (on) SwitchTool(Tool.Color); }
    public void BlendShapeSwitch(bool on) { if (on) SwitchTool(Tool.BlendShape); }
    public void ShavingCreamSwitch(bool on) { if (on) SwitchTool(Tool.ShavingCream); }
    public void RazorSwitch(bool on) { if (on) SwitchTool(Tool.Razor); }
    public void BraidSwitch(bool on) { if (on) SwitchTool(Tool.Braid); }

    /// <summary>The switch handler for a tool's toggle (none for <see cref="Tool.None"/>).</summary>
    public Action<bool>? SwitchHandler(Tool tool) => tool switch
    {
        Tool.Grow => GrowSwitch,
        Tool.Cut => CutSwitch,
        Tool.Drier => DrierSwitch,
        Tool.Straighten => StraightenSwitch,
        Tool.Remove => RemoveSwitch,
        Tool.Hand => HandSwitch,
        Tool.Curl => CurlSwitch,
        Tool.Clump => ClumpSwitch,
        Tool.Color => ColorSwitch,
        Tool.BlendShape => BlendShapeSwitch,
        Tool.ShavingCream => ShavingCreamSwitch,
        Tool.Razor => RazorSwitch,
        Tool.Braid => BraidSwitch,
        _ => null,
    };

    /// <summary>Every hair component edits layer <paramref name="layer"/> from now on.</summary>
    public void ChangeLayer(int layer)
    {
        // The clipping colours are read from each component's active layer, so they are rebuilt
        // after the number changes.
        foreach (FrelmManager f in frelmManagers) f.editActiveLayerNumber = layer;
        RefreshHairColors();
    }

    /// <summary>Chooses colour swatch <paramref name="colorNumber"/>: it grows a little, and its colour goes to every hair component.</summary>
    public void ChangeColor(int colorNumber)
    {
        if (colorSelector != null)
        {
            Transform panel = colorSelector.Transform;
            // The last child of the panel is no swatch and is skipped: with six children, indexes
            // 0 to 4 are reset.
            for (int i = 0; i < panel.ChildCount - 1; i++) panel.GetChild(i).LocalScale = Vector3.One;
            if (colorNumber >= 0 && colorNumber < panel.ChildCount)
            {
                Transform swatch = panel.GetChild(colorNumber);
                Tween.Kill(swatch);
                swatch.TweenScale(new Vector3(1.2f), 0.3f).SetEase(Ease.OutBack);
            }
        }
        // Checked apart from the panel, since the array can differ from it in length and the panel
        // may be missing. A number outside the array paints nothing and raises no event.
        if (colorNumber < 0 || colorNumber >= selectorColors.Length) return;
        Color c = selectorColors[colorNumber];
        // Before StartEditing has filled the list this reaches no component; SwitchTool applies
        // the default swatch again when the colour tool is chosen.
        foreach (FrelmManager f in frelmManagers) f.editColorIn0 = f.editColorIn1 = f.editColorIn2 = c;
        onPaintColorChanged.Invoke(c);
    }

    /// <summary>Finds the scene's hair components (once) and starts editing on each.</summary>
    public void StartEditing()
    {
        if (_editModeIsActive) return;
        // The world is searched only while the list is empty. Once a component is found, ones
        // created later are not picked up here; if none is found, the next start searches again.
        if (frelmManagers.Count == 0)
        {
            foreach (FrelmManager f in GameObject.World.FindObjectsByType<FrelmManager>())
            {
                if (frelmManagers.Contains(f)) continue;
                f.disableShadowcasting = true;
                frelmManagers.Add(f);
                // Kept parallel to frelmManagers: one flag per component, at the same index.
                editFrelm.Add(false);
            }
            if (frelmManagers.Count > 0) Log.Info($"{frelmManagers.Count} FrelmManager(s) found.");
        }
        _editModeIsActive = true;
        foreach (FrelmManager f in frelmManagers)
        {
            f.brushRaycastLayers = raycastLayers;
            f.EditorStartEditHairs();
        }
        RefreshHairColors();
    }

    /// <summary>Ends editing on the hair components and puts the tool away.</summary>
    public void StopEditingAndSave()
    {
        if (!_editModeIsActive) return;
        _editModeIsActive = false;
        foreach (FrelmManager f in frelmManagers) f.EditorStopEditHairsAndSave(false);
        SwitchTool(Tool.None);
    }

    /// <summary>
    /// Completes a step of the current tool: the step in play ("step") when it uses that tool, else
    /// the first of the tool's steps not complete yet, so that a second step of the same tool can
    /// be finished too.
    /// </summary>
    public void CompleteCurrentToolStep()
    {
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        int current = LevelsData.CurrentStep;
        // The step in play wins over earlier ones. With steps Cut, Drier, Cut, none complete and
        // Cut in hand, step index 2 in play completes 2, while index 1 in play falls through to
        // the loop and completes 0.
        if (current >= 0 && current < steps.Length && steps[current].tool == currentTool && !IsStepComplete(current))
        {
            CompleteStep(current);
            return;
        }
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i].tool != currentTool || IsStepComplete(i)) continue;
            CompleteStep(i);
            return;
        }
    }

    /// <summary>
    /// An index past the array counts as not complete, as before Start has sized it; CompleteStep
    /// then ignores that same index. A negative index would throw, so callers check first.
    /// </summary>
    private bool IsStepComplete(int index) => index < _stepsComplete.Length && _stepsComplete[index];

    /// <summary>
    /// Gives the first step that uses the tool, complete or not, or -1 when none does.
    /// </summary>
    private int FirstStepOf(Tool tool)
    {
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        for (int i = 0; i < steps.Length; i++)
            if (steps[i].tool == tool) return i;
        return -1;
    }

    /// <summary>
    /// The flag is set before the event is raised, so a listener that calls back in finds the step
    /// complete and the event is not raised twice.
    /// </summary>
    private void CompleteStep(int index)
    {
        if (index >= _stepsComplete.Length || _stepsComplete[index]) return;
        _stepsComplete[index] = true;
        LevelsData.CurrentLevelVariant.steps[index].onStepComplete.Invoke(index);
    }

    /// <summary>
    /// The first match wins. Null means the bar has no toggle for the tool, and Start then skips
    /// locking it.
    /// </summary>
    private ToggleToolRef? FindToggle(Tool tool)
    {
        foreach (ToggleToolRef t in toggleTools)
            if (t.ToolType == tool) return t;
        return null;
    }

    /// <summary>
    /// Start applies this to the whole bar first, then ShowLocked to the toggles of locked tools.
    /// </summary>
    private static void ShowUnlocked(ToggleToolRef t)
    {
        if (t.TargetToggle != null) t.TargetToggle.interactable = true;
        t.LockImage.TrySetActive(false);
        if (t.LockLabel != null) t.LockLabel.text = "";
    }

    private void ShowLocked(ToggleToolRef t, int unlockLevel)
    {
        if (t.TargetToggle != null) t.TargetToggle.interactable = false;
        t.LockImage.TrySetActive(true);
        if (t.LockLabel != null) t.LockLabel.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "LVL: {0}", unlockLevel);
        if (t.BgImage != null) t.BgImage.color = targetDisabledColor;
    }

    // The colour clippings take: the middle colour of the first record of each component's active layer.
    private void RefreshHairColors()
    {
        // Rebuilt so that entry i belongs to frelmManagers[i]. A component whose active layer is
        // out of range or has no records therefore still adds an entry, the fallback colour.
        _hairColors.Clear();
        foreach (FrelmManager f in frelmManagers)
        {
            int layer = f.editActiveLayerNumber;
            Color c = new(0.3f, 0.2f, 0.12f);
            if (layer >= 0 && layer < f.hairBuffer.Count && f.hairBuffer[layer].Count > 0)
            {
                // One float of the record holds all three channels; unpacking gives red, green and
                // blue as X, Y and Z.
                Vector3 v = FrelmMath.UnpackVectorFromFloat(f.hairBuffer[layer][0].f2);
                c = new Color(v.X, v.Y, v.Z);
            }
            _hairColors.Add(c);
        }
    }
}
