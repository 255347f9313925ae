using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Hair;

[Trait("Needs", "Gpu")]
public class BrushPreviewTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_preview_draws_a_round_mark_under_the_pointer_a_tenth_of_its_ratio_wide(bool scissors)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        using var rt = new RenderTexture(128, 128);
        var cam = new GameObject("cam").AddComponent<Camera>(c => { c.TargetTexture = rt; c.ClearColor = new Color(0f, 0f, 0f); });
        Material m = FrelmResources.BrushPreviewMaterial(scissors, new Color(1f, 1f, 1f));
        // Radius 0.3 of the half-height: 19 pixels, the same across and up on a square target.
        m.SetVector(FrelmManager.SCREEN_RATIO, new Vector4(3f, 3f, 0f, 0f));
        var pointer = new Vector2(40f, 70f);
        Vector3 at = cam.ScreenPointToRay(pointer).GetPoint(1f);
        Draw.Mesh(PrimitiveMeshes.Plane(1f), Matrix4x4.CreateTranslation(at), m, castShadows: false);
        t.Step();
        byte[] px = rt.ReadPixels();
        int Lit(float dx, float dy) => px[((int)(pointer.Y + dy) * 128 + (int)(pointer.X + dx)) * 4];

        // The rim at 0.93 of the radius all round, nothing outside it.
        foreach (Vector2 d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
        {
            Assert.True(Lit(d.X * 17.8f, d.Y * 17.8f) > 150, $"rim towards {d}");
            Assert.True(Lit(d.X * 23f, d.Y * 23f) < 5, $"outside towards {d}");
        }
        // The hand's palm is a soft fill; the scissors' blades cross at the pointer.
        int centre = Lit(0f, 0f);
        if (scissors) Assert.True(centre > 150, "blades " + centre);
        else Assert.InRange(centre, 20, 120);
    }
}
