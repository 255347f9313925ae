using System.Numerics;
using System.Runtime.InteropServices;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Effects;

/// <summary>
/// A small particle system: a fixed pool of particles simulated on the processor (velocity,
/// gravity, drag, colour, fading and size over their life) and drawn in one instanced call, as
/// camera-facing soft dots or pictures (<see cref="sprite"/>, turning as they fly) or as copies of a
/// mesh. Emitting and simulating allocate nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const string ShaderName = "Fringe/Particles";

    /// <summary>Most particles alive at once; later emissions are dropped while the pool is full.</summary>
    public int maxParticles = 256;
    /// <summary>Seconds a particle lives, ± <see cref="lifetimeRandomness"/> of it.</summary>
    public float startLifetime = 1f;
    public float lifetimeRandomness = 0.3f;
    /// <summary>Metres per second along the emission direction, ± <see cref="speedRandomness"/> of it.</summary>
    public float startSpeed = 1f;
    public float speedRandomness = 0.4f;
    /// <summary>World size of a particle at birth.</summary>
    public float startSize = 0.02f;
    public Color startColor = Color.White;
    /// <summary>How far directions scatter from the emission direction (0 none, 1 a half sphere).</summary>
    public float spread = 0.5f;
    public Vector3 gravity = new(0f, -1.5f, 0f);
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag = 0.8f;
    /// <summary>Size at the end of life relative to the start.</summary>
    public float endSizeFactor = 0.2f;
    /// <summary>Share of the life over which a particle grows from nothing to its size (a pop instead of a blink).</summary>
    public float growIn;
    /// <summary>The colour a particle's own colour is multiplied by at the end of its life (white: unchanged).</summary>
    public Color endColor = Color.White;
    /// <summary>Picture of a camera-facing particle.</summary>
    public EffectSprite sprite = EffectSprite.Dot;
    /// <summary>Turning speed of a picture, radians per second, ± this at random per particle.</summary>
    public float spin;
    /// <summary>Particles drawn in a random colour of these, when set (confetti); an explicit colour wins.</summary>
    public Color[]? palette;
    /// <summary>Simulate in real time, so a sped-up game does not rush its effects.</summary>
    public bool unscaledTime;
    /// <summary>Particles per second while <see cref="emitting"/>, from this object along its forward axis.</summary>
    public float rateOverTime;
    public bool emitting;
    /// <summary>Drawn per particle instead of a dot (lit, scaled by the particle's size).</summary>
    public Mesh? mesh;
    public int layer;

    [StructLayout(LayoutKind.Sequential)]
    private struct GpuParticle
    {
        public Vector3 Position;
        public float Size;
        public Vector4 Color;
        public float Angle;
        private float _pad0, _pad1, _pad2;
    }

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Angle, Spin;
        public Color Color;
    }

    private Particle[] _particles = [];
    private GpuParticle[] _upload = [];
    private int _alive;
    private float _emitDebt;
    private GraphicsBuffer? _buffer;
    private Material? _material;
    private Mesh? _quad;

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _alive;

    protected internal override void Awake() => EnsurePool();

    protected internal override void Update()
    {
        float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (emitting && rateOverTime > 0f)
        {
            _emitDebt += rateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(Transform.Position, Transform.Forward, n);
        }
        Simulate(dt);
    }

    protected internal override void LateUpdate()
    {
        if (_alive == 0) return;
        if (!EnsureGpu()) return;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _alive; i++)
        {
            ref Particle p = ref _particles[i];
            float t = p.Life > 0f ? MathX.Clamp01(p.Age / p.Life) : 1f;
            float size = p.Size * (1f + (endSizeFactor - 1f) * t);
            if (growIn > 0f && t < growIn) size *= MathX.Clamp01(t / growIn) is var g ? g * (2f - g) : 1f;
            Color c = p.Color;
            if (endColor != Color.White) c = new Color(c.R * MathX.Lerp(1f, endColor.R, t), c.G * MathX.Lerp(1f, endColor.G, t), c.B * MathX.Lerp(1f, endColor.B, t), c.A * MathX.Lerp(1f, endColor.A, t));
            _upload[i] = new GpuParticle { Position = p.Position, Size = size, Color = new Vector4(c.R, c.G, c.B, c.A * (1f - t * t)), Angle = p.Angle };
            min = Vector3.Min(min, p.Position - new Vector3(size));
            max = Vector3.Max(max, p.Position + new Vector3(size));
        }
        _buffer!.SetData<GpuParticle>(_upload.AsSpan(0, _alive));
        Mesh drawn = mesh ?? (_quad ??= Quad());
        Draw.MeshInstancedProcedural(drawn, 0, _material!, Bounds.FromMinMax(min, max), _alive, castShadows: false, receiveShadows: false, layer: layer);
    }

    protected internal override void ReleaseResources()
    {
        _buffer?.Release();
        _buffer = null;
    }

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="position"/> heading along
    /// <paramref name="direction"/> (scattered by <see cref="spread"/>), in <paramref name="color"/>.</summary>
    public void Emit(Vector3 position, Vector3 direction, int count, Color color)
    {
        EnsurePool();
        Vector3 dir = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Vector3.UnitY;
        for (int k = 0; k < count && _alive < _particles.Length; k++)
        {
            Vector3 d = dir + Rng.InsideUnitSphere * (spread * 2f);
            if (d.LengthSquared() < 1e-8f) d = dir;
            d = Vector3.Normalize(d);
            ref Particle p = ref _particles[_alive++];
            p.Position = position;
            p.Velocity = d * startSpeed * (1f + Rng.Range(-speedRandomness, speedRandomness));
            p.Age = 0f;
            p.Life = MathF.Max(0.01f, startLifetime * (1f + Rng.Range(-lifetimeRandomness, lifetimeRandomness)));
            p.Size = startSize;
            p.Color = color;
            p.Angle = sprite == EffectSprite.Dot ? 0f : Rng.Range(0f, MathF.Tau);
            p.Spin = spin * Rng.Range(-1f, 1f);
        }
    }

    /// <summary>Emits in the start colour, or in colours of the <see cref="palette"/> when it is set.</summary>
    public void Emit(Vector3 position, Vector3 direction, int count)
    {
        if (palette is not { Length: > 0 } colours)
        {
            Emit(position, direction, count, startColor);
            return;
        }
        for (int k = 0; k < count; k++) Emit(position, direction, 1, colours[Rng.Range(0, colours.Length)]);
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Advances every particle by <paramref name="dt"/> seconds; those past their life are dropped.</summary>
    public void Simulate(float dt)
    {
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _alive;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
    }

    /// <summary>Position of live particle <paramref name="index"/> (tests and tools).</summary>
    public Vector3 PositionOf(int index) => _particles[index].Position;

    private static Mesh Quad()
    {
        var m = new Mesh("Particle quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)],
        };
        m.Uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
        m.Triangles = [0, 2, 1, 1, 2, 3];
        m.RecalculateNormals();
        return m;
    }

    private void EnsurePool()
    {
        int n = Math.Max(1, maxParticles);
        if (_particles.Length == n) return;
        _particles = new Particle[n];
        _upload = new GpuParticle[n];
        _alive = 0;
    }

    private bool EnsureGpu()
    {
        // A world without a graphics device (logic-only runs and tests) simulates but draws nothing.
        if (GraphicsDevice.Current is not { IsDisposed: false }) return false;
        if (_buffer is { IsValid: true } && _buffer.Count == _particles.Length && _material != null) return true;
        Shader? shader = ParticleShader();
        if (shader == null) return false;
        _buffer?.Release();
        _buffer = new GraphicsBuffer(_particles.Length, Marshal.SizeOf<GpuParticle>());
        _material ??= new Material(shader) { Name = "Particles" };
        _material.SetKeyword("MESH_PARTICLES", mesh != null);
        Texture2D? picture = mesh == null ? GameObject.World.GetService<EffectSprites>().Get(sprite) : null;
        _material.SetKeyword("SPRITE_PARTICLES", picture != null);
        if (picture != null) _material.SetTexture("_MainTex", picture);
        _material.SetBuffer("_Particles", _buffer);
        return true;
    }

    private static Shader? ParticleShader()
    {
        Shader? s = Shader.Find(ShaderName);
        if (s != null) return s;
        try
        {
            s = Shader.FromSource(ShaderName, Source);
        }
        catch (Exception e)
        {
            Log.Error($"particles: shader could not be built ({e.Message}); particles are not drawn");
            return null;
        }
        Shader.Register(s);
        return s;
    }

    private const string Source = """
        #version 430 core
        #include "Fringe.glsl"
        #pragma multi_compile MESH_PARTICLES
        #pragma multi_compile SPRITE_PARTICLES
        #pragma blend alpha
        #pragma zwrite off
        #pragma cull off

        layout(std430) readonly buffer _Particles { float particles[]; };

        #ifdef VERTEX
        out vec2 v_Uv;
        out vec4 v_Color;
        out vec3 v_Normal;
        void main()
        {
            uint o = uint(gl_InstanceID) * 12u;
            vec3 c = vec3(particles[o], particles[o + 1u], particles[o + 2u]);
            float size = particles[o + 3u];
            v_Color = vec4(particles[o + 4u], particles[o + 5u], particles[o + 6u], particles[o + 7u]);
            v_Uv = a_Uv0;
        #ifdef MESH_PARTICLES
            vec3 p = c + a_Position * size;
            v_Normal = a_Normal;
        #else
            vec3 right = vec3(_MatrixV[0][0], _MatrixV[1][0], _MatrixV[2][0]);
            vec3 up = vec3(_MatrixV[0][1], _MatrixV[1][1], _MatrixV[2][1]);
            float ang = particles[o + 8u];
            vec2 q = mat2(cos(ang), sin(ang), -sin(ang), cos(ang)) * a_Position.xy;
            vec3 p = c + (right * q.x + up * q.y) * size;
            v_Normal = vec3(0.0, 0.0, 1.0);
        #endif
            gl_Position = _MatrixVP * vec4(p, 1.0);
        }
        #endif

        #ifdef FRAGMENT
        in vec2 v_Uv;
        in vec4 v_Color;
        in vec3 v_Normal;
        out vec4 o_Color;
        uniform sampler2D _MainTex;
        void main()
        {
        #ifdef MESH_PARTICLES
            float ndl = max(dot(normalize(v_Normal), normalize(_LightDirection.xyz)), 0.0);
            o_Color = vec4(v_Color.rgb * (_AmbientColor.rgb + _LightColor.rgb * ndl), v_Color.a);
        #elif defined(SPRITE_PARTICLES)
            vec4 t = texture(_MainTex, v_Uv);
            if (t.a * v_Color.a < 0.01) discard;
            o_Color = vec4(t.rgb * v_Color.rgb, t.a * v_Color.a);
        #else
            vec2 d = v_Uv * 2.0 - 1.0;
            float a = 1.0 - smoothstep(0.4, 1.0, dot(d, d));
            if (a * v_Color.a < 0.01) discard;
            o_Color = vec4(v_Color.rgb, v_Color.a * a);
        #endif
        }
        #endif
        """;
}
