using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Effects;

/// <summary>
/// A small burst of flying bits (sparkles, confetti): <see cref="Play"/> throws <see cref="count"/>
/// copies of a mesh outwards and up; they fall, shrink and vanish over their lifetime. The bits are
/// made once, as children, so playing again costs nothing. When the burst is over the object turns
/// itself off (a pooled effect goes back to its pool). With a <see cref="sprite"/> the bits are
/// camera-facing pictures drawn in one call instead (sparkles, coins, confetti), growing in and
/// turning as they fly.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public Mesh? mesh;
    public Material? material;
    /// <summary>When set, the bits are this picture instead of copies of <see cref="mesh"/>.</summary>
    public EffectSprite sprite = EffectSprite.Dot;
    /// <summary>Picture bits take a colour from these at random (white when empty).</summary>
    public Color[] colors = [];
    /// <summary>Picture bits' colour at the end of their life, relative to their own.</summary>
    public Color endColor = Color.White;
    public int count = 10;

    /// <summary>Seconds a bit lives (real time, so a fast shop does not rush its effects).</summary>
    public float lifetime = 0.6f;

    /// <summary>Starting speed, metres per second.</summary>
    public float speed = 2.2f;

    /// <summary>Upward share of the throw: 0 all sideways, 1 straight up.</summary>
    public float upward = 0.6f;

    public float gravity = 6f;
    public float size = 0.08f;

    /// <summary>Turn the object off when the burst is over.</summary>
    public bool deactivateWhenDone = true;

    private Transform[] _bits = [];
    private Vector3[] _velocity = [];
    private float _age = -1f;
    private ParticleSystem? _pictures;

    public bool IsPlaying => _age >= 0f;

    protected internal override void Awake()
    {
        if (sprite != EffectSprite.Dot)
        {
            _pictures = GameObject.AddComponent<ParticleSystem>(p =>
            {
                p.maxParticles = Math.Max(1, count * 2);
                p.sprite = sprite;
                p.palette = colors.Length > 0 ? colors : null;
                p.endColor = endColor;
                p.startSize = size;
                p.startLifetime = lifetime;
                p.lifetimeRandomness = 0.25f;
                p.speedRandomness = 0f;
                p.startSpeed = 1f;
                p.spread = 0f;
                p.gravity = new Vector3(0f, -gravity, 0f);
                p.drag = 0.6f;
                p.growIn = 0.15f;
                p.endSizeFactor = 0.35f;
                p.spin = 6f;
                p.unscaledTime = true;
            });
            return;
        }
        _bits = new Transform[Math.Max(0, count)];
        _velocity = new Vector3[_bits.Length];
        for (int i = 0; i < _bits.Length; i++)
        {
            var go = new GameObject("Bit", Transform);
            go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
            Material? m = material;
            // Bits of a burst are too small and short-lived for shadows worth drawing.
            go.AddComponent<MeshRenderer>(r =>
            {
                if (m != null) r.SharedMaterial = m;
                r.CastShadows = false;
            });
            go.SetActive(false);
            _bits[i] = go.Transform;
        }
    }

    public void Play()
    {
        if (!GameObject.ActiveInHierarchy) GameObject.SetActive(true);
        GameRandom rng = Rng.Generator;
        if (_pictures != null)
        {
            for (int i = 0; i < count; i++)
            {
                Vector2 flat = rng.InsideUnitCircle();
                Vector3 dir = Vector3.Normalize(new Vector3(flat.X, 0f, flat.Y) * (1f - upward) + Vector3.UnitY * (upward + 0.05f));
                _pictures.startSpeed = speed * rng.Range(0.6f, 1.1f);
                _pictures.Emit(Transform.Position, dir, 1);
            }
            _pictures.startSpeed = speed;
            _age = 0f;
            return;
        }
        for (int i = 0; i < _bits.Length; i++)
        {
            Vector2 flat = rng.InsideUnitCircle();
            Vector3 dir = Vector3.Normalize(new Vector3(flat.X, 0f, flat.Y) * (1f - upward) + Vector3.UnitY * (upward + 0.05f));
            _velocity[i] = dir * speed * rng.Range(0.6f, 1.1f);
            _bits[i].LocalPosition = Vector3.Zero;
            _bits[i].LocalScale = new Vector3(size);
            _bits[i].GameObject.SetActive(true);
        }
        _age = 0f;
    }

    protected internal override void Update()
    {
        if (_age < 0f) return;
        float dt = Time.UnscaledDeltaTime;
        _age += dt;
        float life = MathF.Max(lifetime, 1e-3f);
        float left = 1f - _age / life;
        if (_pictures != null)
        {
            // Over when the last picture has faded (their lives vary a little).
            if (left > 0f || _pictures.AliveCount > 0) return;
            _age = -1f;
            if (deactivateWhenDone) GameObject.SetActive(false);
            return;
        }
        if (left <= 0f)
        {
            _age = -1f;
            for (int i = 0; i < _bits.Length; i++) _bits[i].GameObject.SetActive(false);
            if (deactivateWhenDone) GameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < _bits.Length; i++)
        {
            _velocity[i].Y -= gravity * dt;
            Transform b = _bits[i];
            b.LocalPosition += _velocity[i] * dt;
            b.LocalScale = new Vector3(size * left);
        }
    }
}
