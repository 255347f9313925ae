/*
 * Produces what the tools leave in the scene: the rate-limited hair event, the brush preview, hair
 * clippings and foam. WorkHair calls in here with the point its ray hit; pieces come from the
 * object pool, get a random rotation and, if they are clippings, a colour and a push. Clippings
 * and foam share the _lastSpawn gate, each adding its own rate. Foam pieces are also listed in
 * _spawnedFoam, which WipeFoam searches to remove those under the tool.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Framework.Pooling;
using Fringe.Game.Hair;

namespace Fringe.Game.Tools;

public sealed partial class HairToolManager
{
    /// <summary>Raises <see cref="onHairEvent"/>, at most once per the current tool's event interval.</summary>
    public void TriggerHairEvent()
    {
        float now = Time.TimeSinceStart;
        // With an interval of 0.1 s, calls at 1.00, 1.05 and 1.11 raise the event at 1.00 and
        // 1.11; the middle one is dropped, not queued.
        if (now < _lastExecuteEvent) return;
        _lastExecuteEvent = now + _executeEventRate;
        onHairEvent.Invoke();
    }

    /// <summary>Shows the brush preview at <paramref name="position"/> (only with <see cref="brushPreview"/> on).</summary>
    public void DrawBrush(Vector3 position)
    {
        if (!brushPreview) return;
        float size = brushPreviewSizeMultiplier * brushSize;
        if (brushObject != null)
        {
            Transform t = brushObject.Transform;
            t.Position = position;
            if (t.LocalScale != new Vector3(size)) t.LocalScale = new Vector3(size);
            return;
        }
        if (directionalBrush == null || directionalBrushMat == null) return;
        // Scale comes before translation because System.Numerics multiplies row vectors; the other
        // way round would scale the position too.
        Draw.Mesh(directionalBrush, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), directionalBrushMat, castShadows: false);
    }

    // Spawns pick a template at random: a third more than an even share of the most that can be out
    // at once covers the run of any one of them.
    private void PrewarmClippings()
    {
        // Guards both divisions below, by the rate and by the number of templates.
        if (hairParticles.Length == 0 || particleLifetime <= 0f || particleRate <= 0f) return;
        int most = (int)MathF.Ceiling(particleLifetime / particleRate) * Math.Max(particleAmount, 0);
        // A lifetime of 2 s, a rate of 0.5 s and 3 pieces give most = 12; with 4 templates that is
        // 16 / 4 + 1 = 5 of each. Multiplying before dividing keeps the integer rounding small.
        int each = Math.Min(most * 4 / 3 / hairParticles.Length + 1, 512);
        foreach (ObjectTemplate template in hairParticles) ObjectPool.Instance.Prewarm(template, each);
    }

    private void SpawnClippings(Vector3 at)
    {
        float now = Time.TimeSinceStart;
        if (now < _lastSpawn || hairParticles.Length == 0) return;
        _lastSpawn = now + particleRate;
        Color color = CurrentHairColor();
        for (int i = 0; i < particleAmount; i++)
        {
            ObjectTemplate template = hairParticles[Rng.Range(0, hairParticles.Length)];
            Vector3 position = at + Rng.InsideUnitSphere * spawnRadius;
            GameObject piece = ObjectPool.Instance.Pick(template, position, RandomRotation());
            if (piece.GetComponent<Renderer>()?.SharedMaterial is { } material) material.Color = color;
            // A piece without a body is cached as null, so the component search isn't repeated
            // when the pool hands it out again.
            if (!_cachedRigidBodies.TryGetValue(piece, out Rigidbody? body))
            {
                body = piece.GetComponent<Rigidbody>();
                _cachedRigidBodies[piece] = body;
            }
            if (body == null) continue;
            // A reused piece may still carry speed from its last flight. It is cleared before the
            // pushes, which would be lost if the order were reversed.
            body.Velocity = Vector3.Zero;
            body.Sleep();
            body.AddForce(new Vector3(0f, cutForce, 0f), ForceMode.Impulse);
            body.AddExplosionForce(explosionForce, position, explosionRadius, explosionUpwards);
        }
    }

    private void SpawnFoam(Vector3 at)
    {
        float now = Time.TimeSinceStart;
        if (now < _lastSpawn || foamParticles.Length == 0) return;
        _lastSpawn = now + foamRate;
        ObjectTemplate template = foamParticles[Rng.Range(0, foamParticles.Length)];
        GameObject piece = ObjectPool.Instance.Pick(template, at, RandomRotation());
        // Appending keeps the list oldest first; a piece without a Foam component is shown but
        // can't be wiped.
        if (piece.GetComponent<Foam>() is { } foam) _spawnedFoam.Add(foam);
    }

    /// <summary>Foam pieces on the client, oldest first.</summary>
    public IReadOnlyList<Foam> SpawnedFoam => _spawnedFoam;

    private void WipeFoam(Vector3 point)
    {
        // Runs backwards so that RemoveAt doesn't shift pieces not yet visited.
        for (int i = _spawnedFoam.Count - 1; i >= 0; i--)
        {
            Foam foam = _spawnedFoam[i];
            Collider? c = foam.IsDestroyed ? null : foam.Collider;
            // Tests the collider's bounding box, not its exact shape, so a point just beside the
            // foam can wipe it.
            if (c == null || !c.Bounds.Contains(point)) continue;
            foam.Remove();
            _spawnedFoam.RemoveAt(i);
        }
    }

    private Color CurrentHairColor()
    {
        // _hairColors is matched to frelmManagers by index. No current manager, one not in the
        // list or a missing colour falls back to dark brown.
        int i = CurrentManager == null ? -1 : frelmManagers.IndexOf(CurrentManager);
        return i >= 0 && i < _hairColors.Count ? _hairColors[i] : new Color(0.3f, 0.2f, 0.12f);
    }

    private static Quaternion RandomRotation()
    {
        // CreateFromAxisAngle needs an axis of length 1, hence a point on the sphere and not
        // inside it.
        Vector3 axis = Rng.OnUnitSphere;
        return Quaternion.CreateFromAxisAngle(axis, Rng.Value * MathF.PI * 2f);
    }
}
