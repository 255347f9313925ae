/*
 * Checks that UI followers track world objects on screen and go away with them. Make builds the
 * world, a main camera, a canvas with its controller and a template for followers. One test adds
 * followers through the controller directly, the other through a UIFollowObject on the world
 * object.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class UIFollowTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it, which is why the tests wrap it in a
    /// using block.
    /// </summary>
    private static (TestWorld T, UIFollowController Controller, Camera Cam, ObjectTemplate Template) Make()
    {
        var t = new TestWorld();
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        Camera cam = camGo.AddComponent<Camera>(c => c.FieldOfView = 60f);
        Canvas canvas = UIFactory.CreateCanvas();
        UIFollowController controller = canvas.GameObject.AddComponent<UIFollowController>();
        var template = new ObjectTemplate("follower", p =>
        {
            RectTransform r = UIFactory.CreateRect("follower", p!, new Vector2(50, 50));
            r.GameObject.AddComponent<UIFollow>();
            return r.GameObject;
        });
        return (t, controller, cam, template);
    }

    [Fact]
    public void AFollowerSitsOverItsTargetsScreenSpot()
    {
        var (t, controller, cam, template) = Make();
        using (t)
        {
            var centre = new GameObject("centre").Transform;
            centre.Position = new Vector3(0, 0, 5);
            Vector3 corner = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 5f));
            var top = new GameObject("corner").Transform;
            // The target stops (0.5, 0.25) short of the view's top right corner, and the
            // follower's offset below adds the same amount back. It should therefore land exactly
            // on the corner.
            top.Position = corner - new Vector3(0.5f, 0.25f, 0f);
            UIFollow a = controller.AddToFollow(template, centre, Vector2.Zero)!;
            UIFollow b = controller.AddToFollow(template, top, new Vector2(0.5f, 0.25f))!;
            t.Step();
            Vector2 size = controller.GetComponent<Canvas>()!.RectTransform.Size;
            Assert.True(Vector2.Distance(Vector2.Zero, a.GetComponent<RectTransform>()!.AnchoredPosition) < 0.5f);
            // Anchored positions count from the canvas centre, so the corner is half the size
            // away: (540, 960) on a 1080 by 1920 canvas.
            Assert.True(Vector2.Distance(size * 0.5f, b.GetComponent<RectTransform>()!.AnchoredPosition) < 1f);
            // The newer follower is drawn beneath the older one.
            Assert.Equal(0, b.Transform.GetSiblingIndex());
            Assert.Equal(1, a.Transform.GetSiblingIndex());
        }
    }

    [Fact]
    public void DestroyingTheWorldObjectTakesItsFollowerAway()
    {
        var (t, controller, _, template) = Make();
        using (t)
        {
            var owner = new GameObject("chair");
            owner.AddComponent<UIFollowObject>(f => f.followTemplate = template);
            // The follower is looked up only after a frame has run with the new component.
            t.Step();
            UIFollow follower = owner.GetComponent<UIFollowObject>()!.Object!;
            Assert.Single(controller.Follows);
            GameObject.Destroy(owner);
            t.Step();
            Assert.True(follower.IsDestroyed);
            // The controller's list must drop the follower too, not just the object be destroyed.
            Assert.Empty(controller.Follows);
        }
    }
}
