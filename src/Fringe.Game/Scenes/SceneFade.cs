using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;

namespace Fringe.Game.Scenes;

/// <summary>
/// A colour fade between scenes: the screen fades to <see cref="color"/>, the next scene loads
/// behind it, and it fades back in. The fade lives outside the scenes so it survives the load.
/// </summary>
public sealed class SceneFade : Behaviour
{
    /// <summary>Seconds (real time) of each half of the fade.</summary>
    public float duration = 0.25f;
    public Color color = new(0.16f, 0.13f, 0.2f);

    private Image? _cover;
    private string? _scene;

    /// <summary>Opacity of the cover now (0 clear, 1 covered).</summary>
    public float Opacity => _cover?.color.A ?? 0f;

    /// <summary>Fades out, loads <paramref name="scene"/>, fades in. One transition at a time: a second call while fading is ignored.</summary>
    public static SceneFade? Go(string scene, float duration = 0.25f)
    {
        World world = World.Require();
        foreach (SceneFade running in world.FindObjectsByType<SceneFade>())
            if (running._scene != null) return null;
        Canvas canvas = UIFactory.CreateCanvas("Scene fade", sortOrder: 1000);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        SceneFade fade = canvas.GameObject.AddComponent<SceneFade>(f => f.duration = duration);
        fade.Begin(canvas, scene);
        return fade;
    }

    private void Begin(Canvas canvas, string scene)
    {
        _scene = scene;
        Image cover = UIFactory.CreateImage("Cover", canvas.Transform, canvas.RectTransform.Size, color.WithAlpha(0f));
        RectTransform r = cover.RectTransform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        _cover = cover;
        if (duration <= 0f)
        {
            Load();
            return;
        }
        Tween.To(() => cover.color.A, a => cover.color = cover.color.WithAlpha(a), 1f, duration).SetRealTime().SetTarget(this).OnComplete(Load);
    }

    private void Load()
    {
        string scene = _scene!;
        GameObject.World.LoadScene(scene);
        // The next scene is built before the cover lifts.
        Image cover = _cover!;
        GameObject self = GameObject;
        if (duration <= 0f)
        {
            GameObject.Destroy(self);
            return;
        }
        Tween.To(() => cover.color.A, a => cover.color = cover.color.WithAlpha(a), 0f, duration).SetRealTime().SetDelay(0.05f).SetTarget(this)
            .OnComplete(() => GameObject.Destroy(self));
    }
}
