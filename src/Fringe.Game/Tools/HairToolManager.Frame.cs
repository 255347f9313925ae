using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Game.Hair;
using Fringe.Game.Level;

namespace Fringe.Game.Tools;

public sealed partial class HairToolManager
{
    private void RunFrame()
    {
        // A UI selection suspends the whole frame, press and release handling included.
        if (EventSystem.Current.HasSelection) return;
        Vector2 finger = GameInput.PointerPosition;
        bool pressed = GameInput.PointerPressed;
        bool held = GameInput.PointerHeld;
        if (pressed) FingerDown(finger);
        if (GameInput.PointerReleased) FingerUp();

        // Cleared first because WorkHair casts only while the finger is held; otherwise an old hit
        // would keep the brush visible after release.
        _hitHair = false;
        if (_mode > 0) WorkHair(finger, pressed, held);

        if (!IsMeshTool(currentTool) && brushObject != null) brushObject.SetActive(held && _hitHair);
        // Compared last, so a currentTool assigned during this frame's own work or callbacks is
        // picked up before the frame ends.
        if (currentTool != _selectedTool) SwitchTool(currentTool);
    }

    private void FingerDown(Vector2 finger)
    {
        _readyTime = 0f;
        if (!IsMeshTool(currentTool)) SetBar(0f, shown: true);
        if (toolSoundSource != null) toolSoundSource.clip = _currentAudioclip;
        _startPosition = new Vector3(finger, 0f);
        OnActive.Invoke(currentTool);
    }

    private void FingerUp()
    {
        // Undoes the black that WorkHair sets for the razor.
        PaintBrush.Instance.Color = Color.Clear;
        SetBar(progressBar?.Value ?? 0f, shown: false);
        toolSoundSource?.Stop();
        OnInactive.Invoke(currentTool);
        for (int i = 0; i < editFrelm.Count; i++) editFrelm[i] = false;
    }

    private void WorkHair(Vector2 finger, bool pressed, bool held)
    {
        Vector2 aim = finger + EffectivePointerOffset;
        Camera? cam = _camera1 is { IsDestroyed: false } ? _camera1 : _camera1 = Camera.Main;
        if (cam == null) return;
        _ray = cam.ScreenPointToRay(aim);
        if (held) _hitHair = GamePhysics.RaycastNonAlloc(_ray, results, 100f, raycastLayers) > 0;
        if (_currentAnimator != null && _currentAnimator.GameObject.ActiveInHierarchy) _currentAnimator.SetBool(ACTIVE, held);

        if (_readyTime < readyTime && !IsMeshTool(currentTool))
        {
            float dt = Time.UnscaledDeltaTime;
            _readyTime += dt;
            if (progressBar != null)
                progressBar.SetValueWithoutNotify(MathX.Lerp(progressBar.Value, _readyTime / readyTime, dt * progressDamp));
            return;
        }
        if (_barShown) SetBar(progressBar?.Value ?? 0f, shown: false);

        // The clippers and the comb read the strands as they hang: all of them stay built while such a
        // tool is in hand, so the first frame of a press works on what is there.
        if ((currentTool == Tool.Cut || _mode is 6 or 11) && targetHair is { IsDestroyed: false } cutting) cutting.BuildEveryStrandFor(2);

        // The clippers also reach hanging lengths where the ray meets no collider: the hair itself
        // tells where it is (the step's hair component finds it on the GPU).
        bool reachesPastHead = held && currentTool == Tool.Cut && targetHair is { IsDestroyed: false };
        bool edited = false;
        if (_hitHair || reachesPastHead)
        {
            if (_hitHair) _hit = results[0];
            if (_hitHair && currentTool == Tool.Razor && PaintBrush.Instance.Color != Color.Black) PaintBrush.Instance.Color = Color.Black;
            if (_hitHair && _mode != 21) WipeFoam(_hit.Point);
            bool drag = held && !pressed;
            float factor = MathX.Clamp(25f / MathF.Max(Time.DeltaTime, 1e-6f), 0.3f, 4f);
            // The razor shaves: a removal stroke on the beard, which it leaves as clean skin.
            (int mode, float shift) = currentTool == Tool.Razor ? (8, -1f) : (_mode, _shift);
            for (int i = 0; i < frelmManagers.Count; i++)
            {
                FrelmManager f = frelmManagers[i];
                bool flagged = !f.IsDestroyed && (targetHair != null
                    ? f == targetHair
                    : _hitHair && _hit.Collider != null && _hit.Collider.GameObject.GetComponent<FrelmManager>() == f);
                editFrelm[i] = flagged;
                if (!flagged) continue;
                if (currentTool == Tool.Drier)
                {
                    var dir = -DominantDirection(new Vector2(_startPosition.X - finger.X, _startPosition.Y - finger.Y));
                    // Logged when it turns, not every frame: a held drier would otherwise format a line per frame.
                    if (dir != f.directionalBrushRot) Log.Info($"BrushDirection: {dir}");
                    f.directionalBrushRot = dir;
                }
                f.brushRandomness = brushRandomness;
                f.brushIntensity = brushIntensity * factor;
                CurrentManager = f;
                f.EditHairs(mode, _ray, aim, cam, pressed, drag, shift);
                ToolPosition = _mode == 6 ? f.handBrushPos : f.directionalBrushPos;
                edited |= held && (f.LastStrokeEdited || (IsMeshTool(currentTool) && _hitHair));
                TriggerHairEvent();
                DrawBrush(ToolPosition);
            }
            if (_mode > 9) edited |= held && _hitHair;
            if (edited && currentTool is Tool.Cut or Tool.Remove or Tool.Razor) SpawnClippings(_hitHair ? _hit.Point : ToolPosition);
            else if (_hitHair && currentTool == Tool.ShavingCream) SpawnFoam(_hit.Point);
        }

        // Tool time scores the level: it runs only while the tool works on hair under the brush. The
        // shape and braid tools are judged by how far their shape has gone, and count while held.
        if (IsMeshTool(currentTool)) edited = held;
        _editedThisFrame = edited;
        if (!edited) return;
        LevelsData.InputTime += Time.DeltaTime;
        RunStepTimer();
    }

    private void RunStepTimer()
    {
        // Tools without an entry in toolsTime are not timed. The total builds up over separate
        // strokes, even with auto-complete off.
        if (!toolsTime.TryGetValue(currentTool, out float time)) return;
        time += Time.DeltaTime;
        toolsTime[currentTool] = time;
        if (!LevelsData.AutoCompleteSteps) return;
        int index = FirstStepOf(currentTool);
        if (index >= 0 && time >= LevelsData.StepTime) CompleteStep(index);
    }

    /// <summary>The axis a screen movement mostly follows (x right, y up); the movement itself, normalised, on a diagonal.</summary>
    public static Vector3 DominantDirection(Vector2 v)
    {
        float ax = MathF.Abs(v.X), ay = MathF.Abs(v.Y);
        if (ax > ay) return v.X > 0f ? Vector3.UnitX : -Vector3.UnitX;
        if (ax < ay) return v.Y > 0f ? Vector3.UnitY : -Vector3.UnitY;
        // Reached only when both sizes are equal: (2, 2) gives about (0.71, 0.71, 0). Zero
        // movement is returned as zero, since normalising it would give NaN.
        Vector3 d = new(v.X, v.Y, 0f);
        return d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private static bool IsMeshTool(Tool tool) => tool is Tool.BlendShape or Tool.Braid;

    private void SetBar(float value, bool shown)
    {
        // Recorded even without a bar, so WorkHair's hide after the warm-up runs once and not on
        // each frame.
        _barShown = shown;
        if (progressBar == null) return;
        progressBar.SetValueWithoutNotify(value);
        if (progressBar.GameObject.ActiveSelf != shown) progressBar.GameObject.SetActive(shown);
    }
}
