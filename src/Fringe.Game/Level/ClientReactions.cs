using System.Numerics;
using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Haptics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Level;

/// <summary>
/// What the client's mood looks and sounds like: the face smiles or frowns through its blend
/// shapes, a small badge (a heart, or a cross face) pops up beside the head, a short sound plays
/// and the haptics tick. Bound to the reactions of <see cref="PlayerExpressions"/> by the scene.
/// </summary>
public sealed class ClientReactions : Behaviour
{
    /// <summary>The client's face mesh, with the smile and frown blend shapes.</summary>
    public SkinnedMeshRenderer? face;
    public string smileShape = "Smile";
    public string frownShape = "Frown";
    /// <summary>The badge shown beside the head; placed over <see cref="anchor"/> each frame.</summary>
    public Image? badge;
    public Sprite? pleasedBadge;
    public Sprite? unhappyBadge;
    public Color pleasedColor = new(1f, 0.35f, 0.48f);
    public Color unhappyColor = new(0.45f, 0.5f, 0.62f);
    /// <summary>The head point the badge floats beside, and the camera that sees it.</summary>
    public Transform? anchor;
    public Camera? viewCamera;
    /// <summary>Badge offset from the head's screen point, in canvas units.</summary>
    public Vector2 badgeOffset = new(-200f, 230f);
    public AudioSource? voice;
    /// <summary>Finds the face and the head again when the client is dressed anew (set-up swaps the model).</summary>
    public Func<SkinnedMeshRenderer?>? findFace;
    public Func<Transform?>? findAnchor;
    /// <summary>Seconds a reaction lasts; the end of the level holds twice as long.</summary>
    public float duration = 1.3f;

    private int _smile = -1, _frown = -1;
    private float _start = float.NegativeInfinity;
    private float _length;
    private bool _happy;
    private AudioClip? _pleasedClip, _unhappyClip;

    /// <summary>Reactions shown so far.</summary>
    public int Shown { get; private set; }
    public bool IsReacting => Time.UnscaledTime - _start < _length;
    public bool LastWasHappy => _happy;

    protected override void Awake()
    {
        FindFace();
        _pleasedClip = AudioClip.Synthesize("client-pleased", 0.28f, t => Chirp(t, 520.0, 780.0, 0.28));
        _unhappyClip = AudioClip.Synthesize("client-unhappy", 0.32f, t => Chirp(t, 300.0, 190.0, 0.32));
        badge?.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        float t = Time.UnscaledTime - _start;
        float e = t >= _length ? 0f : MathX.Clamp01(MathF.Min(t / 0.15f, (_length - t) / 0.4f));
        SetWeight(_smile, _happy ? e * 100f : 0f);
        SetWeight(_frown, _happy ? 0f : e * 100f);
        if (badge == null) return;
        bool show = e > 0f;
        if (badge.GameObject.ActiveSelf != show) badge.GameObject.SetActive(show);
        if (!show) return;
        float pop = t < 0.25f ? 1f + 0.25f * MathF.Sin(t / 0.25f * MathF.PI) : 1f;
        badge.Transform.LocalScale = new Vector3(MathX.Clamp01(t / 0.12f) * pop);
        badge.SetAlpha(e);
        PlaceBadge();
    }

    public void Pleased() => React(happy: true, duration, HapticType.Selection);
    public void Unhappy() => React(happy: false, duration, HapticType.Warning);
    public void HappyEnd() => React(happy: true, duration * 2f, HapticType.Success);
    public void UnhappyEnd() => React(happy: false, duration * 2f, HapticType.Failure);

    private void React(bool happy, float length, HapticType feel)
    {
        if (face == null || face.IsDestroyed) FindFace();
        if (findAnchor != null && anchor is null or { IsDestroyed: true }) anchor = findAnchor();
        viewCamera ??= Camera.Main;
        Shown++;
        _happy = happy;
        _start = Time.UnscaledTime;
        _length = length;
        if (badge != null)
        {
            badge.sprite = happy ? pleasedBadge : unhappyBadge;
            badge.color = happy ? pleasedColor : unhappyColor;
        }
        if (voice != null)
        {
            voice.clip = happy ? _pleasedClip : _unhappyClip;
            voice.Play();
        }
        GameObject.World.GetService<HapticsService>().Play(feel);
    }

    private void FindFace()
    {
        if (findFace != null) face = findFace();
        _smile = face?.GetBlendShapeIndex(smileShape) ?? -1;
        _frown = face?.GetBlendShapeIndex(frownShape) ?? -1;
    }

    private void SetWeight(int shape, float weight)
    {
        if (face == null || shape < 0 || face.IsDestroyed) return;
        if (face.GetBlendShapeWeight(shape) != weight) face.SetBlendShapeWeight(shape, weight);
    }

    private void PlaceBadge()
    {
        if (anchor == null || viewCamera == null || badge!.RectTransform.ParentRect is not { } parent) return;
        Vector3 screen = viewCamera.WorldToScreenPoint(anchor.Position);
        if (screen.Z <= 0f || !parent.ScreenPointToLocal(new Vector2(screen.X, screen.Y), out Vector2 local)) return;
        // Anchored at the parent's lower-left corner, where its own space starts at Rect.Min.
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.Zero;
        badge.RectTransform.AnchoredPosition = local - parent.Rect.Min + badgeOffset;
    }

    // A soft two-tone glide from f0 to f1 with a quick fade in and out.
    private static float Chirp(double t, double f0, double f1, double length)
    {
        double k = t / length;
        double phase = f0 * t + (f1 - f0) * t * t / (2.0 * length);
        double env = Math.Min(1.0, t / 0.02) * Math.Max(0.0, 1.0 - k);
        return (float)(Math.Sin(2.0 * Math.PI * phase) * env * 0.35);
    }
}
