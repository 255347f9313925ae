using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>
/// A burst of little dots thrown out from the middle of its rectangle and falling as they fade, in
/// real time: the answer of a control that did what was asked. The dots are made once and reused.
/// </summary>
public sealed class UIBurst : Behaviour
{
    /// <summary>Dots per burst.</summary>
    public int count = 14;
    /// <summary>Seconds a burst lasts.</summary>
    public float lifetime = 0.7f;
    /// <summary>Starting speed, layout units per second.</summary>
    public float speed = 620f;
    /// <summary>Pull down, layout units per second squared.</summary>
    public float gravity = 900f;
    /// <summary>Dot diameter, layout units.</summary>
    public float size = 34f;
    public Color[] colors = [Color.FromHex("#FFC94D"), Color.FromHex("#3FBF9F"), Color.FromHex("#FF7A59")];

    private Image[] _dots = [];
    private Vector2[] _velocity = [];
    private float _age = -1f;

    public bool IsPlaying => _age >= 0f;

    protected override void Awake()
    {
        Sprite dot = SpriteFactory.Circle(64);
        _dots = new Image[Math.Max(0, count)];
        _velocity = new Vector2[_dots.Length];
        for (int i = 0; i < _dots.Length; i++)
        {
            Image d = UIFactory.CreateImage("Dot " + i, Transform, new Vector2(size), colors.Length > 0 ? colors[i % colors.Length] : Color.White, dot);
            d.raycastTarget = false;
            d.GameObject.SetActive(false);
            _dots[i] = d;
        }
    }

    /// <summary>Throws a new burst (one already flying starts over).</summary>
    public void Play()
    {
        for (int i = 0; i < _dots.Length; i++)
        {
            float angle = (i + Rng.Range(0f, 0.8f)) / Math.Max(1, _dots.Length) * MathF.Tau;
            float s = speed * Rng.Range(0.55f, 1f);
            // Mostly up and out, as confetti thrown from the card.
            _velocity[i] = new Vector2(MathF.Cos(angle) * s, MathF.Abs(MathF.Sin(angle)) * s * 0.9f + s * 0.35f);
            _dots[i].RectTransform.AnchoredPosition = Vector2.Zero;
            _dots[i].GameObject.SetActive(true);
        }
        _age = 0f;
        Place();
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += GameObject.World.Time.UnscaledDeltaTime;
        if (_age >= lifetime)
        {
            _age = -1f;
            foreach (Image d in _dots) d.GameObject.SetActive(false);
            return;
        }
        Place();
    }

    private void Place()
    {
        float t = _age, u = Math.Clamp(_age / MathF.Max(lifetime, 1e-3f), 0f, 1f);
        for (int i = 0; i < _dots.Length; i++)
        {
            Image d = _dots[i];
            d.RectTransform.AnchoredPosition = _velocity[i] * t - new Vector2(0f, 0.5f * gravity * t * t);
            d.SetAlpha(1f - u * u);
            d.Transform.LocalScale = new Vector3(1f - 0.5f * u);
        }
    }
}
