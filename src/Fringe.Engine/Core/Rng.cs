/*
 * Forwards to the current world's generator, or to a shared fallback when there is no world or it
 * has none. The choice is made anew on each access, so Seed affects only the generator in use at
 * that moment.
 */
using System.Numerics;

namespace Fringe.Engine.Core;

/// <summary>The game's one global pseudo-random generator (the current world's, seeded at start).</summary>
public static class Rng
{
    /// <summary>
    /// The fixed seed makes its sequence repeat from run to run.
    /// </summary>
    private static readonly GameRandom Fallback = new(12345);

    public static GameRandom Generator => World.Current?.Random ?? Fallback;

    public static void Seed(int seed) => Generator.Seed(seed);
    public static int Range(int min, int maxExclusive) => Generator.Range(min, maxExclusive);
    public static float Range(float min, float max) => Generator.Range(min, max);
    public static float Value => Generator.NextFloat();
    public static Vector3 InsideUnitSphere => Generator.InsideUnitSphere();
    public static Vector3 OnUnitSphere => Generator.OnUnitSphere();
    public static Vector2 InsideUnitCircle => Generator.InsideUnitCircle();
}
