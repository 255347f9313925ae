using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>
/// The answer to a tap that speeds the game up: a soft ring spreading from the finger and the new
/// speed ("x1.45") rising from it, in real time. A few of each are made once and reused in turn.
/// </summary>
public sealed class TapPulse : Behaviour
{
    /// <summary>Pulses that can be on screen at once; a further tap reuses the oldest.</summary>
    public int slots = 6;
    /// <summary>Seconds a pulse lasts.</summary>
    public float lifetime = 0.7f;
    /// <summary>Ring diameter at its widest, layout units.</summary>
    public float ringSize = 260f;
    /// <summary>How far the speed rises over a pulse, layout units.</summary>
    public float rise = 150f;
    public Color ringColor = new(1f, 0.84f, 0.42f, 0.9f);
    public Color labelColor = Color.FromHex("#FF7A59");

    private Image[] _rings = [];
    private Text[] _labels = [];
    private float[] _age = [];
    private Vector2[] _at = [];
    private int _next;
    private RectTransform? _rect;
    // In twentieths, the step one tap adds: "x1.05", "x1.10", made once each.
    private readonly string?[] _texts = new string?[61];

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        int n = Math.Max(1, slots);
        _rings = new Image[n];
        _labels = new Text[n];
        _age = new float[n];
        _at = new Vector2[n];
        Sprite ring = SpriteFactory.Ring(128, 0.14f);
        for (int i = 0; i < n; i++)
        {
            _rings[i] = UIFactory.CreateImage("Ring " + i, Transform, new Vector2(ringSize), ringColor, ring);
            _rings[i].raycastTarget = false;
            _rings[i].GameObject.SetActive(false);
            _labels[i] = UIFactory.CreateText("Speed " + i, Transform, new Vector2(240f, 80f), "", 62f, TextAnchor.MiddleCenter, labelColor);
            _labels[i].raycastTarget = false;
            _labels[i].GameObject.SetActive(false);
            _age[i] = -1f;
        }
    }

    /// <summary>Shows a pulse at <paramref name="screen"/> (pixels) labelled with <paramref name="timeScale"/>.</summary>
    public void Play(Vector2 screen, float timeScale)
    {
        if (_rect == null || !_rect.ScreenPointToLocal(screen, out Vector2 local)) return;
        int i = _next;
        _next = (_next + 1) % _rings.Length;
        _at[i] = local;
        _age[i] = 0f;
        int steps = Math.Clamp((int)MathF.Round(timeScale * 20f), 0, 60);
        _labels[i].text = _texts[steps] ??= "x" + (steps / 20f).ToString("0.00", CultureInfo.InvariantCulture);
        _rings[i].GameObject.SetActive(true);
        _labels[i].GameObject.SetActive(true);
        Place(i);
    }

    /// <summary>Pulses on screen now.</summary>
    public int Playing
    {
        get
        {
            int n = 0;
            foreach (float a in _age) if (a >= 0f) n++;
            return n;
        }
    }

    protected override void Update()
    {
        float dt = GameObject.World.Time.UnscaledDeltaTime;
        for (int i = 0; i < _age.Length; i++)
        {
            if (_age[i] < 0f) continue;
            _age[i] += dt;
            if (_age[i] >= lifetime)
            {
                _age[i] = -1f;
                _rings[i].GameObject.SetActive(false);
                _labels[i].GameObject.SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    private void Place(int i)
    {
        float u = Math.Clamp(_age[i] / MathF.Max(lifetime, 1e-3f), 0f, 1f);
        float grow = 1f - (1f - u) * (1f - u) * (1f - u);
        RectTransform ring = _rings[i].RectTransform;
        ring.AnchoredPosition = _at[i];
        ring.Transform.LocalScale = new Vector3(0.25f + 0.75f * grow);
        _rings[i].SetAlpha(ringColor.A * (1f - u));
        RectTransform label = _labels[i].RectTransform;
        label.AnchoredPosition = _at[i] + new Vector2(0f, 60f + rise * grow);
        label.Transform.LocalScale = new Vector3(u < 0.15f ? 0.6f + 0.4f * u / 0.15f * 1.2f : 1f + 0.2f * MathF.Max(0f, 0.3f - u));
        _labels[i].SetAlpha(u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f);
    }
}
