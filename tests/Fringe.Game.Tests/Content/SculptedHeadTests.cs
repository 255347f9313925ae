using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;

namespace Fringe.Game.Tests.Content;

public class SculptedHeadTests
{
    private static HeadShape Head(string client) => new(ClientPresets.Find(client)!, Vector3.Zero);

    private static float Forward(HeadShape h, float yaw, float elevation) => h.Surface(HeadShape.FromAngles(yaw, elevation)).Z;

    [Theory]
    [MemberData(nameof(ClientModelTests.Clients), MemberType = typeof(ClientModelTests))]
    public void TheNoseBrowAndChinStandOutOfTheFaceAroundThem(string client)
    {
        HeadShape h = Head(client);
        // The nose tip ahead of the cheeks beside it, the brow ridge ahead of the eye line under it.
        Assert.True(Forward(h, 0f, -14f) - Forward(h, 16f, -14f) > 0.012f, "nose");
        float brow = Forward(h, 18f, 9f), eyes = Forward(h, 18f, -1f);
        Assert.True(brow > eyes - 0.002f, $"brow {brow:F4} against the eye line {eyes:F4}");
        // The ears stand out of the sides of the head.
        Assert.True(h.Surface(HeadShape.FromAngles(95f, -3f)).X - h.Surface(HeadShape.FromAngles(95f, 30f)).X > 0.006f, "ear");
    }

    [Theory]
    [MemberData(nameof(ClientModelTests.Clients), MemberType = typeof(ClientModelTests))]
    public void TheSurfaceHasNoStepsOrCracksBetweenNeighbouringDirections(string client)
    {
        HeadShape h = Head(client);
        // One degree apart the surface may bend, but never jump: the tracing always finds the
        // outside of the shape, not an inner crossing. Only the nose rises steeply enough to.
        float worst = 0f;
        string where = "";
        for (float el = -80f; el <= 80f; el += 4f)
        for (float yaw = -180f; yaw < 180f; yaw += 4f)
        {
            if (MathF.Abs(yaw) < 16f && el is > -28f and < 2f) continue;
            float r0 = h.Surface(HeadShape.FromAngles(yaw, el)).Length();
            float step = MathF.Max(MathF.Abs(h.Surface(HeadShape.FromAngles(yaw + 1f, el)).Length() - r0),
                MathF.Abs(h.Surface(HeadShape.FromAngles(yaw, el + 1f)).Length() - r0));
            if (step > worst) (worst, where) = (step, $"yaw {yaw}, elevation {el}");
        }
        // Under the chin the surface is steep too; a jump to an inner crossing would be the depth of
        // a whole part, well over a centimetre.
        Assert.True(worst < 0.008f, $"largest step {worst * 1000f:F1} mm at {where}");
    }

    [Fact]
    public void ClientsDifferInOutlineNotOnlyInColour()
    {
        // Width over height of the head from the front, for the two clients players mixed up.
        static float Ratio(string c)
        {
            HeadShape h = Head(c);
            float w = h.Surface(HeadShape.FromAngles(90f, -20f)).X * 2f;
            float t = h.Surface(HeadShape.FromAngles(0f, 90f)).Y - h.Surface(HeadShape.FromAngles(0f, -80f)).Y;
            return w / t;
        }
        Assert.True(Ratio("Nia") - Ratio("Amara") > 0.08f, $"Nia {Ratio("Nia"):F3}, Amara {Ratio("Amara"):F3}");
    }

    [Fact]
    public void TheHeadIsAFewThousandTriangles()
    {
        ClientModel m = ClientModelTests.Model("Mia");
        int head = 0;
        Vector3[] v = m.Body.Vertices;
        int[] tris = m.Body.GetTriangles((int)ClientBodyPart.Skin);
        for (int t = 0; t < tris.Length; t += 3)
            if (Vector3.Distance(v[tris[t]], m.HeadCenter) < 0.2f) head++;
        Assert.InRange(head, 2000, 8000);
    }

    [Fact]
    public void AClientBlinksNowAndThenWithoutTouchingTheWorldsRandomNumbers()
    {
        float NextAfter(bool withClient, out int blinks, out float most)
        {
            using var t = new TestWorld();
            Blinker? b = null;
            if (withClient) b = ClientModelFactory.Create(ClientModelTests.Model("Mia"), withMaterials: false).GetComponent<Blinker>();
            var face = b?.Transform.Find(ClientModel.BodyChild)!.GameObject.GetComponent<SkinnedMeshRenderer>();
            int shape = face?.GetBlendShapeIndex(ClientModel.BlinkShape) ?? -1;
            most = 0f;
            for (int i = 0; i < 12 * 60; i++)
            {
                t.Step();
                if (face != null) most = MathF.Max(most, face.GetBlendShapeWeight(shape));
            }
            blinks = b?.Blinks ?? 0;
            if (face != null) Assert.True(face.GetBlendShapeWeight(shape) < 100f);
            return t.World.Random.NextFloat();
        }
        float plain = NextAfter(false, out _, out _);
        float blinking = NextAfter(true, out int blinks, out float closed);
        Assert.InRange(blinks, 2, 8);
        Assert.True(closed > 90f, $"lids closed to {closed}");
        Assert.Equal(plain, blinking);
    }
}
