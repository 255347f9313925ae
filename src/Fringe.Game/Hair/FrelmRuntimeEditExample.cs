using System.Collections;
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;

namespace Fringe.Game.Hair;

/// <summary>
/// A self-contained pointer-driven editor for one hair component: toggles choose a brush, the
/// character is frozen in a still pose, the pointer drives <see cref="FrelmManager.EditHairs"/>
/// every frame and a marker shows where the brush is.
/// </summary>
public sealed class FrelmRuntimeEditExample : Behaviour
{
#pragma warning disable IDE1006 // names shared with hair sets and scenes
    /// <summary>The hair component driven.</summary>
    public FrelmManager? frelmManager;
    /// <summary>Hair sets offered by <see cref="LoadAnotherFrelmAsset"/>.</summary>
    public RawDataAsset[] frelmAssetsToLoad = [];
    public GameObject? loadingObjectsPanel;
    public Toggle? openLoaderToggle;
    /// <summary>One child per colour; each child's first child is its highlight.</summary>
    public GameObject? colorSelector;
    public Color[] selectorColors = [];
    public Animator? animatorToPause;
    /// <summary>Brush marker, a unit-diameter mesh drawn at the brush.</summary>
    public Mesh? directionalBrush;
    public Material? directionalBrushMat;
    /// <summary>Intensity of the current brush, before the frame-time factor.</summary>
    public float brushIntensity;
    public bool editModeIsActive;
    /// <summary>Base brush radius in world units; each brush scales it.</summary>
    public float brushSize = 0.043f;
    /// <summary>Current brush mode; 0 is none.</summary>
    public int mode;
    /// <summary>Sign argument passed with the mode.</summary>
    public float shift = 1f;
#pragma warning restore IDE1006
    /// <summary>Brush every layer of the hair, not only its active one (planting still goes to the
    /// active layer alone): strands over cards read as one head of hair, and a cut must reach both.</summary>
    public bool allLayers;

    private InputState? _input;
    private readonly Mesh _previewPlane = PrimitiveMeshes.Plane(1f);
    private bool _strokeOverUi;

    protected override void Awake() => _input = GameObject.World.Input;

    protected override void Update()
    {
        if (mode <= 0 || frelmManager == null || frelmManager.IsDestroyed || _input == null) return;
        Camera? cam = Camera.Main;
        if (cam == null) return;
        Vector2 pointer = _input.PointerPosition;
        // A press on the tool bar is not a stroke on the hair.
        if (_input.PointerPressed) _strokeOverUi = _input.IsOverUi?.Invoke(pointer) ?? false;
        bool down = _input.PointerPressed && !_strokeOverUi;
        bool drag = _input.PointerHeld && !_input.PointerPressed && !_strokeOverUi;
        Ray ray = cam.ScreenPointToRay(pointer);
        float dt = Time.DeltaTime;
        frelmManager.brushIntensity = brushIntensity * Math.Clamp(dt > 0f ? 25f / dt : 4f, 0.3f, 4f);
        if (allLayers && !(mode == 8 && shift > 0f))
        {
            int active = frelmManager.editActiveLayerNumber;
            for (int layer = 0; layer < frelmManager.layerCount; layer++)
            {
                frelmManager.editActiveLayerNumber = layer;
                frelmManager.EditHairs(mode, ray, pointer, cam, down, drag, shift);
            }
            frelmManager.editActiveLayerNumber = active;
        }
        else frelmManager.EditHairs(mode, ray, pointer, cam, down, drag, shift);
        bool hand = mode is 6 or 11;
        // The screen brushes show their own preview under the pointer where the hair has one.
        Material? preview = mode == 6 ? frelmManager.handBrushMat : mode == 11 ? frelmManager.scissorsBrushMat : null;
        if (preview != null)
            Draw.Mesh(_previewPlane, Matrix4x4.CreateTranslation(frelmManager.handBrushPos), preview, castShadows: false, receiveShadows: false);
        else if (directionalBrush != null && directionalBrushMat != null)
        {
            Vector3 at = hand ? frelmManager.handBrushPos : frelmManager.directionalBrushPos;
            float scale = brushSize * (hand ? 3.4f : 2.3f);
            Draw.Mesh(directionalBrush, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at), directionalBrushMat, castShadows: false);
        }
    }

    // ------------------------------------------------------------------ brushes

    public void GrowSwitch(bool isOn) => Select(isOn, 1f, 0.7f, 1, 1f);
    public void CutSwitch(bool isOn) => Select(isOn, 1f, 0.7f, 1, -1f);

    public void DrierSwitch(bool isOn)
    {
        if (!isOn || frelmManager == null) return;
        frelmManager.editDryier0 = frelmManager.editDryier1 = frelmManager.editDryier2 = true;
        frelmManager.directionalBrushRot = new Vector3(1f, 0f, 0f);
        Select(isOn, 1.3f, 0.4f, 2, 1f);
    }

    public void StraightenSwitch(bool isOn) => Select(isOn, 1.3f, 0.3f, 2, -1f);
    public void HandSwitch(bool isOn) => Select(isOn, 2f, 0.5f, 6, 1f);
    public void ClumpSwitch(bool isOn) => Select(isOn, 3f, 0.5f, 3, 1f);

    public void ColorSwitch(bool isOn)
    {
        colorSelector?.SetActive(isOn);
        if (!isOn || frelmManager == null) return;
        frelmManager.editColor0 = frelmManager.editColor1 = frelmManager.editColor2 = true;
        Select(isOn, 1f, 0.7f, 7, 1f);
    }

    // The brushes the game's tools use beyond the sample's own seven.
    public void CurlSwitch(bool isOn) => Select(isOn, 1.3f, 0.5f, 5, 1f);
    public void ScissorsSwitch(bool isOn) => Select(isOn, 1f, 0.5f, 11, 1f);
    public void RemoveSwitch(bool isOn) => Select(isOn, 1f, 0.7f, 8, -1f);
    public void PlantSwitch(bool isOn) => Select(isOn, 1f, 0.7f, 8, 1f);
    public void LengthSwitch(bool isOn) => Select(isOn, 1f, 0.7f, 9, 1f);
    public void ClumpMultSwitch(bool isOn) => Select(isOn, 3f, 0.5f, 4, 1f);

    private void Select(bool isOn, float sizeFactor, float intensity, int brushMode, float brushShift)
    {
        if (!isOn || frelmManager == null) return;
        if (!editModeIsActive) StartCoroutine(PauseAnimatorAndStartEditing());
        frelmManager.brushSize = brushSize * sizeFactor;
        brushIntensity = intensity;
        mode = brushMode;
        shift = brushShift;
    }

    /// <summary>Makes colour <paramref name="ColNumber"/> the paint of all three colour slots.</summary>
    public void ChangeColor(int ColNumber)
    {
        if (colorSelector != null)
        {
            Transform t = colorSelector.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform child = t.GetChild(i);
                if (child.ChildCount > 0) child.GetChild(0).GameObject.SetActive(i == ColNumber);
            }
        }
        if (frelmManager == null || (uint)ColNumber >= (uint)selectorColors.Length) return;
        Color c = selectorColors[ColNumber];
        frelmManager.editColorIn0 = frelmManager.editColorIn1 = frelmManager.editColorIn2 = c;
    }

    public void LoadSwitch(bool isOn) => loadingObjectsPanel?.SetActive(isOn);

    /// <summary>Swaps the driven component's hair set for <see cref="frelmAssetsToLoad"/> entry <paramref name="assetNumber"/>.</summary>
    public void LoadAnotherFrelmAsset(int assetNumber)
    {
        openLoaderToggle?.SetIsOnWithoutNotify(false);
        loadingObjectsPanel?.SetActive(false);
        if (frelmManager == null || (uint)assetNumber >= (uint)frelmAssetsToLoad.Length) return;
        frelmManager.frelmAsset = frelmAssetsToLoad[assetNumber];
        frelmManager.ClearBuffers();
        frelmManager.Init();
    }

    /// <summary>Freezes the pose, waits two frame ends so it has settled, then starts editing
    /// (so the collision proxy is built in the still pose).</summary>
    public IEnumerator PauseAnimatorAndStartEditing()
    {
        editModeIsActive = true;
        animatorToPause?.Play("Still", 0);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        frelmManager?.EditorStartEditHairs();
    }

    public void StopEditingAndPlayAnimation()
    {
        editModeIsActive = false;
        frelmManager?.EditorStopEditHairsAndSave(false);
        mode = 0;
        animatorToPause?.Play("Dancing", 0);
    }
}
