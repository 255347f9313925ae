using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Content;

/// <summary>
/// Makes a client blink now and then: the body's "Blink" shape closes the upper lids quickly and
/// opens them a little slower, every few seconds at an uneven pace, sometimes twice in a row.
/// </summary>
public sealed class Blinker : Behaviour
{
    /// <summary>Seconds between blinks, at random in this range.</summary>
    public float minInterval = 2.2f, maxInterval = 5.5f;
    /// <summary>Seconds the lids take to close, and to open again.</summary>
    public float closeSeconds = 0.07f, openSeconds = 0.12f;
    /// <summary>Chance that a blink is followed at once by another.</summary>
    public float doubleChance = 0.18f;

    private SkinnedMeshRenderer? _face;
    private int _shape = -1;
    private float _wait, _age = -1f;
    // Its own numbers, so blinking never shifts the world's random sequence (seeded runs repeat).
    private GameRandom _random = new(1);

    /// <summary>Blinks begun so far.</summary>
    public int Blinks { get; private set; }

    protected override void Start()
    {
        _face = Transform.Find(ClientModel.BodyChild)?.GameObject.GetComponent<SkinnedMeshRenderer>();
        _shape = _face?.GetBlendShapeIndex(ClientModel.BlinkShape) ?? -1;
        uint h = 2166136261u;
        foreach (char c in GameObject.Name) h = (h ^ c) * 16777619u;
        _random = new GameRandom((int)(h & 0x7FFFFFFF));
        _wait = _random.Range(0.5f, maxInterval);
    }

    protected override void Update()
    {
        if (_face == null || _shape < 0 || _face.IsDestroyed) return;
        float dt = Time.DeltaTime;
        if (_age < 0f)
        {
            _wait -= dt;
            if (_wait > 0f) return;
            _age = 0f;
            Blinks++;
        }
        _age += dt;
        float closed = _age < closeSeconds ? _age / closeSeconds : 1f - (_age - closeSeconds) / openSeconds;
        if (closed <= 0f)
        {
            _age = -1f;
            _wait = _random.NextFloat() < doubleChance ? 0.12f : _random.Range(minInterval, maxInterval);
            closed = 0f;
        }
        float weight = MathF.Min(closed, 1f) * 100f;
        if (_face.GetBlendShapeWeight(_shape) != weight) _face.SetBlendShapeWeight(_shape, weight);
    }
}
