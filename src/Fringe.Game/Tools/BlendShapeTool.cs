/*
 * Turns a held finger into gradual shaping of one mesh element at a time. While the finger is
 * down, Update calls either LookForTarget, which casts a ray and moves the tool onto what it hits,
 * or WorkTarget, which advances the element picked; canMove decides which. Progress is kept per
 * element in blendTargets, so lifting the finger midway loses nothing and a later touch resumes.
 * When the finger is up, the tool, its model and the field of view ease back to the rest values of
 * the hair tool.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.UI;

namespace Fringe.Game.Tools;

/// <summary>
/// The shape-change tool: touch a mesh element of the client (a mesh moustache or beard) and drag
/// away from the touch to morph it through its first blend shape, or to play its animation
/// forward; a bar shows how far it has come. A finished element cannot be picked again. The
/// increments are per frame once the finger is more than <see cref="blendThreshold"/> pixels from
/// where it touched.
/// </summary>
public sealed class BlendShapeTool : Behaviour
{
    public HairToolManager? hairToolManager;
    /// <summary>The hair tool whose rest pose and fields of view this tool shares.</summary>
    public HairTool? hairTool;
    public Camera? targetCamera;
    public Transform? model;
    public float modelHoldDistance = -0.3f;
    public float modelReleaseDistance = -0.67f;
    public Slider? progressBar;
    /// <summary>Keeps the bar by the tool; follows the tool itself when no source is set.</summary>
    public UIPositionConstraint? barConstraint;
    public float progressDamp = 10f;
    /// <summary>Screen pixels the finger must move from its touch before the shape changes.</summary>
    public float blendThreshold = 80f;
    /// <summary>Blend weight added per frame (weights run 0 to 100).</summary>
    public float blendValue = 1f;
    /// <summary>Normalised animation time added per frame.</summary>
    public float animationValue = 0.1f;
    /// <summary>Looking for a target; false at start makes the first touch wait for a lift.</summary>
    public bool canMove = true;
    public float holdDampening = 50f;
    public float releaseDampening = 10f;
    public int raycastLayers = GamePhysics.DefaultRaycastLayers;
    public float rayDistance = 10f;
    public readonly CallbackList onActive = new();
    public readonly CallbackList onInactive = new();

    /// <summary>
    /// True from the first held frame until release, so onActive and onInactive fire once per
    /// touch, not per frame.
    /// </summary>
    public bool isOn;
    public bool skipFirstFrame = true;
    /// <summary>
    /// Runs parallel to blendTargets: the same index means the same element, so add to or remove
    /// from both together.
    /// </summary>
    public readonly List<Transform> blendTransforms = new();
    public readonly List<BlendTarget> blendTargets = new();
    public Vector2 startPosition;

    /// <summary>
    /// Chosen in the same step that clears canMove; it keeps its old value after a release until
    /// another element is picked.
    /// </summary>
    private BlendTarget? _currentBlend;
    private bool _working;
    /// <summary>
    /// Reused for each cast to avoid allocating; its length caps a cast at five hits.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[5];

    public BlendTarget? CurrentBlend => _currentBlend;

    protected override void Awake()
    {
        if (hairTool != null)
        {
            Transform.Position = hairTool.OriginPosition;
            Transform.Rotation = Rotations.Euler(hairTool.OriginRotation);
        }
        HideBar();
    }

    protected override void OnEnable()
    {
        if (model == null) return;
        // Restarting from zero makes the model pop in again on every enable, not just the first.
        model.LocalScale = Vector3.Zero;
        model.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
    }

    protected override void Update()
    {
        HairToolManager? m = hairToolManager ??= HairToolManager.Instance;
        if (m == null || m.CurrentTool != Tool.BlendShape) return;
        // Swallows one frame of input after the tool becomes current, so a press in that frame
        // does not start a touch.
        if (skipFirstFrame)
        {
            skipFirstFrame = false;
            return;
        }
        if (GameObject.World.GetService<EventSystem>().HasSelection) return;
        Camera? cam = targetCamera ?? Camera.Main;
        float dt = Time.UnscaledDeltaTime;
        Vector2 finger = GameInput.PointerPosition;

        // The preview ball shows only where the finger is on an element it can take.
        if (GameInput.PointerPressed)
        {
            // Drag distance is measured from the press, not from where an element was found later
            // in the same touch.
            startPosition = finger;
            m.BrushObject?.SetActive(false);
        }
        if (GameInput.PointerReleased)
        {
            // Lets go of the current element even if it is unfinished; its value stays in its
            // BlendTarget.
            canMove = true;
            _working = false;
            if (model != null) model.LocalRotation = Quaternion.Identity;
            HideBar();
            m.BrushObject?.SetActive(false);
            if (isOn)
            {
                isOn = false;
                onInactive.Invoke();
            }
        }
        if (GameInput.PointerHeld)
        {
            if (cam != null && hairTool != null) cam.FieldOfView = MathX.Lerp(cam.FieldOfView, hairTool.ActiveFOV, dt * releaseDampening);
            if (!isOn)
            {
                isOn = true;
                onActive.Invoke();
            }
            if (canMove) LookForTarget(m, cam, finger, dt);
            else WorkTarget(m, finger, dt);
            return;
        }
        if (cam != null && hairTool != null) cam.FieldOfView = MathX.Lerp(cam.FieldOfView, hairTool.InactiveFOV, dt * releaseDampening);
        // Vector3.Lerp does not limit its fraction, so a slow frame would overshoot: 0.02 s * 10
        // gives 0.2, while 0.15 s * 10 gives 1.5 and is cut to 1.
        float release = MathX.Clamp01(dt * releaseDampening);
        SlideModel(modelReleaseDistance, release);
        if (hairTool != null)
        {
            Transform.Position = Vector3.Lerp(Transform.Position, hairTool.OriginPosition, release);
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.Euler(hairTool.OriginRotation), dt * releaseDampening);
        }
    }

    private void LookForTarget(HairToolManager m, Camera? cam, Vector2 finger, float dt)
    {
        if (cam == null) return;
        // The ray is cast from the finger plus the manager's offset, whereas the drag distance in
        // WorkTarget uses the bare finger position.
        Ray ray = cam.ScreenPointToRay(finger + m.EffectivePointerOffset);
        int n = GamePhysics.RaycastNonAlloc(ray, _hits, rayDistance, raycastLayers);
        for (int i = 0; i < n; i++)
        {
            ref RaycastHit hit = ref _hits[i];
            if (hit.Collider == null || hit.Collider.Name.Contains("_Collider", StringComparison.Ordinal)) continue;
            float hold = MathX.Clamp01(dt * holdDampening);
            m.DrawBrush(hit.Point);
            m.BrushObject?.SetActive(m.brushPreview);
            Transform.Position = Vector3.Lerp(Transform.Position, hit.Point, hold);
            // A zero normal gives no direction to look along, so the rotation is then left as it
            // was.
            if (hit.Normal.LengthSquared() > 1e-12f)
                Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(-hit.Normal), dt * holdDampening);
            SlideModel(modelHoldDistance, hold);
            Transform node = hit.Collider.Transform;
            int known = blendTransforms.IndexOf(node);
            // Picking takes two frames: the first hit on an element registers it below, and the
            // next one finds it here and locks on. WorkTarget starts the frame after that.
            if (known >= 0)
            {
                if (!blendTargets[known].completed)
                {
                    _currentBlend = blendTargets[known];
                    canMove = false;
                    _working = false;
                }
                return;
            }
            SkinnedMeshRenderer? skin = node.GameObject.GetComponentInChildren<SkinnedMeshRenderer>();
            // An element without a skinned mesh is not registered, and the search ends for this
            // frame instead of trying the remaining hits.
            if (skin == null) return;
            blendTransforms.Add(node);
            Animator? animator = node.GameObject.GetComponentInChildren<Animator>();
            // Stops the clip from running by itself; WorkTarget sets its time by hand.
            if (animator != null) animator.Speed = 0f;
            MeshHighlighter? glow = node.GameObject.GetComponentInParent<MeshHighlighter>();
            if (glow != null) glow.highlighted = false;
            blendTargets.Add(new BlendTarget
            {
                renderer = skin,
                animator = animator,
                blendShapeCount = skin.BlendShapeCount,
                value = skin.BlendShapeCount > 0 ? skin.GetBlendShapeWeight(0) : 0f,
            });
            return;
        }
        m.BrushObject?.SetActive(false);
    }

    private void WorkTarget(HairToolManager m, Vector2 finger, float dt)
    {
        BlendTarget? t = _currentBlend;
        if (t == null || t.renderer == null || t.renderer.IsDestroyed) return;
        float d = Vector2.Distance(startPosition, finger);
        // Runs once per pick, since LookForTarget clears the flag when it locks on.
        if (!_working)
        {
            _working = true;
            m.BrushObject?.SetActive(false);
            if (barConstraint != null) barConstraint.source ??= Transform;
            progressBar?.GameObject.SetActive(true);
        }
        float bar = MathX.Clamp01(dt * progressDamp);
        // An animator takes precedence over blend shapes, and value then runs 0 to 1; with a step
        // of 0.1 an untouched element finishes in about ten frames of dragging.
        if (t.animator != null && !t.animator.IsDestroyed)
        {
            t.value = MathX.Clamp01(t.value);
            if (d > blendThreshold)
            {
                m.TriggerHairEvent();
                t.value += animationValue;
            }
            // Playing the state anew at an explicit time each frame scrubs the clip, and holds the
            // pose while the finger is within the threshold.
            t.animator.Play("Default", 0, t.value);
            if (progressBar != null) progressBar.Value = MathX.Lerp(progressBar.Value, t.value, bar);
            if (t.value >= 1f)
            {
                HideBar();
                // The search resumes under the same touch. Since startPosition is unchanged, a
                // finger already past the threshold shapes the next element without a fresh drag.
                canMove = true;
                // Must come before completed is set, which limits the punch to the first finish.
                if (!t.completed) t.animator.Transform.Parent?.PunchScale(Vector3.One, 0.5f, 10, 1f);
                t.completed = true;
            }
            return;
        }
        if (t.blendShapeCount <= 0) return;
        t.value = MathX.Clamp(t.value, 0f, 100f);
        if (d > blendThreshold)
        {
            m.TriggerHairEvent();
            t.value += blendValue;
        }
        // The bar runs 0 to 1, so weight 40 aims at 0.4; it eases there and lags behind the real
        // value.
        if (progressBar != null) progressBar.Value = MathX.Lerp(progressBar.Value, t.value / 100f, bar);
        // The step may pass the end: 99.5 + 1 = 100.5 is written as 100 and still counts as
        // finished below.
        t.renderer.SetBlendShapeWeight(0, MathF.Min(100f, t.value));
        if (t.value >= 100f)
        {
            HideBar();
            canMove = true;
            t.completed = true;
        }
    }

    private void HideBar()
    {
        if (progressBar == null || !progressBar.GameObject.ActiveSelf) return;
        // Emptied before hiding so that the next element's bar fills from zero.
        progressBar.Value = 0f;
        progressBar.GameObject.SetActive(false);
    }

    /// <summary>
    /// Moves the model along its local z alone, by fraction f of the remaining distance, keeping x
    /// and y.
    /// </summary>
    private void SlideModel(float z, float f)
    {
        if (model == null) return;
        Vector3 p = model.LocalPosition;
        model.LocalPosition = new Vector3(p.X, p.Y, MathX.Lerp(p.Z, z, f));
    }

    /// <summary>One mesh element the tool has touched, and how far it has been shaped.</summary>
    public sealed class BlendTarget
    {
        /// <summary>Blend weight 0 to 100, or animation time 0 to 1.</summary>
        public float value;
        /// <summary>
        /// Set by WorkTarget at full value and not cleared in this class; LookForTarget refuses to
        /// lock on while it is true.
        /// </summary>
        public bool completed;
        public SkinnedMeshRenderer? renderer;
        public Animator? animator;
        public int blendShapeCount;
    }
}
