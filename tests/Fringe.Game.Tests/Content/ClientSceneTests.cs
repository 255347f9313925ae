/*
 * Checks the object tree that ClientModelFactory builds for a client, first as bare transforms,
 * renderers and bones, then as pixels drawn from the registered preview scenes. The hierarchy
 * tests build with materials off and take no GPU lease. The drawing test takes the lease, loads a
 * scene into its own TestWorld, points the main camera at a texture, steps the world and samples
 * the pixels read back. Disposal runs in reverse, so the texture and the world go before the
 * lease.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Content;
using Fringe.Game.Scenes;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Content;

public class ClientSceneTests
{
    [Fact]
    public void ClientHierarchyHasTheNamesTheLevelLooksFor()
    {
        using var tw = new TestWorld();
        var root = ClientModelFactory.Create(ClientPresets.Theo, withMaterials: false);
        Assert.Equal("Character", root.Tag);
        foreach (var child in new[] { "Hair_base", "Beard", "Eyebrown", "Cap" })
        {
            var t = root.Transform.Find(child);
            Assert.NotNull(t);
            Assert.Same(root.Transform, t!.Parent);
            var smr = t.GameObject.GetComponent<SkinnedMeshRenderer>();
            Assert.NotNull(smr);
            Assert.Equal(ClientBones.Count, smr!.Bones.Length);
            Assert.True(smr.SharedMesh!.VertexCount > 0);
            Assert.Empty(smr.SharedMaterials);
            // Hair hosts and the hair cap lie on the skin and leave the shadow to it.
            Assert.False(smr.CastShadows);
        }
        Assert.True(root.Transform.Find(ClientModel.BodyChild)!.GameObject.GetComponent<SkinnedMeshRenderer>()!.CastShadows);
        var jaw = root.Transform.Find(ClientBones.JawPath);
        Assert.NotNull(jaw);
        Assert.Equal(ClientBones.Jaw, jaw!.GameObject.Name);
    }

    [Fact]
    public void RendererBonesAreBoundToTheirBindPosesWhereverTheClientStands()
    {
        using var tw = new TestWorld();
        var parent = new GameObject("Chair");
        // A moved and turned parent exposes bind poses that hold only for a client standing at the
        // origin.
        parent.Transform.Position = new Vector3(2f, 0.1f, -3f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var root = ClientModelFactory.Create(ClientPresets.Mia, parent.Transform, withMaterials: false);
        var smr = root.Transform.Find("Hair_base")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var toModel = root.Transform.WorldToLocalMatrix;
        for (int i = 0; i < smr.Bones.Length; i++)
        {
            Assert.Equal(ClientBones.Names[i], smr.Bones[i].GameObject.Name);
            // Row-vector order: the bind pose takes a vertex from model to bone space, then the
            // bone's matrix and the root's inverse bring it back. The chair's pose cancels out, so
            // an unposed skeleton must give the identity.
            var product = smr.SharedMesh!.BindPoses[i] * (smr.Bones[i].LocalToWorldMatrix * toModel);
            Assert.True(ClientModelTests.IsIdentity(product, 1e-4f), $"{ClientBones.Names[i]}: {product}");
        }
    }

    [Fact]
    public void PreviewScenesAreRegistered()
    {
        using var tw = new TestWorld();
        var names = GameScenes.RegisterAll(tw.World);
        Assert.Contains("client-preview", names);
        Assert.Contains("client-lineup", names);
    }

    [Theory]
    [InlineData("client-preview", 540, 720)]
    [InlineData("client-lineup", 540, 960)]
    public void PreviewDrawsALitClientOnTheDevice(string scene, int width, int height)
    {
        using var gpu = HairGpu.Acquire();
        using var tw = new TestWorld();
        GameScenes.RegisterAll(tw.World);
        tw.World.LoadScene(scene);
        using var rt = new RenderTexture(width, height);
        var cam = Camera.Main!;
        cam.TargetTexture = rt;
        tw.Step(3);
        var px = rt.ReadPixels();
        string? dir = Environment.GetEnvironmentVariable("FRINGE_PREVIEW_DIR");
        if (!string.IsNullOrEmpty(dir)) ImageCodec.WritePng(Path.Combine(dir, scene + ".png"), px, rt.Width, rt.Height);

        // The first client's face: project the head centre and look for skin there.
        var client = tw.World.Find(ClientPresets.All[0].Name);
        Assert.NotNull(client);
        var model = ClientModelFactory.Build(ClientPresets.All[0]);
        // A cheek: left of the nose, below the eye.
        Vector3 world = client!.Transform.TransformPoint(model.HeadCenter + new Vector3(-0.045f, -0.04f, model.HeadRadii.Z * 0.75f));
        Vector3 screen = cam.WorldToScreenPoint(world);
        // Pixel does no bounds check, so a cheek projected outside the frame has to fail here
        // first.
        Assert.InRange(screen.X, 0, rt.Width - 1);
        Assert.InRange(screen.Y, 0, rt.Height - 1);
        Color c = Pixel(px, rt.Width, (int)screen.X, (int)screen.Y);
        Color skin = model.BodyColors[(int)ClientBodyPart.Skin];
        // Lit skin keeps its hue: red above green above blue, and it is not the background.
        Assert.True(c.R >= c.G && c.G > c.B && c.R < 0.995f, $"face pixel {c}");
        Assert.True(MathF.Abs(c.R - skin.R) < 0.35f, $"face pixel {c} against skin {skin}");
        // Most of the frame is drawn scenery, not the clear colour.
        int clear = 0;
        // Steps four bytes at a time and counts pixels within 2 of RGB 245, 219, 199. At 540 by
        // 720 there are 388,800 pixels, so 38,880 or more of them fail the test.
        for (int i = 0; i < px.Length; i += 4)
            if (Math.Abs(px[i] - 245) < 3 && Math.Abs(px[i + 1] - 219) < 3 && Math.Abs(px[i + 2] - 199) < 3) clear++;
        Assert.True(clear < px.Length / 4 / 10, $"{clear} background pixels");
    }

    private static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        // Rows are packed without padding and y is not flipped, so it must count from the same
        // edge as the read-back rows. With width 540, the pixel (10, 2) starts at byte (2 * 540 +
        // 10) * 4 = 4360.
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
