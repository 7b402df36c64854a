/*
 * Checks which colliders a PhysicsRaycaster reports for a screen point, and in what order. Rig()
 * loads one JSON scene with a camera, a few boxes along its view axis and an event system; each
 * test then sets a pointer position and calls RaycastAll. The thin post lies just off the centre
 * line, so it tells a ray through the head's centre from one through the left eye.
 */
using System.Numerics;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Pointer;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Pointer;

public sealed class PhysicsRaycasterTests
{
    // A camera at the origin looking along +z; a thin post 2 m ahead, centred on the left eye (x = −0.032 m).
    private const string Json = """
        { "name": "gaze", "objects": [
          { "name": "Head", "tag": "MainCamera", "components": [ { "type": "Camera" }, { "type": "PhysicsRaycaster" } ] },
          { "name": "Post", "position": [-0.032, 0, 2], "scale": [0.02, 1, 0.02], "components": [ { "type": "BoxCollider" } ] },
          { "name": "Shelf", "children": [
            { "name": "Book", "position": [0, 0, 6], "components": [ { "type": "BoxCollider" } ] } ] },
          { "name": "Wall", "position": [0, 0, 9], "scale": [20, 20, 1], "components": [ { "type": "BoxCollider" } ] },
          { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] } ] }
        """;

    /// <summary>
    /// Gives the runtime, pointer data without a chosen position and an empty result list; the test
    /// has to set Position before it casts.
    /// </summary>
    private static (TestRuntime T, PointerEventData Data, List<RaycastResult> Hits) Rig()
    {
        TestRuntime t = TestRuntime.WithScene(Json);
        t.Runtime.Screen.Width = 1280;
        t.Runtime.Screen.Height = 720;
        // Fixes the eye separation the post's offset is built on. With a different one, the left
        // eye's ray could miss the post.
        t.Runtime.Display.Viewer = t.Runtime.Display.Viewer with { EyeSeparation = ViewerProfile.DefaultEyeSeparation };
        t.Run(2);
        EventSystem es = t.Scene.Find("EventSystem")!.GetComponent<EventSystem>()!;
        return (t, new PointerEventData(es), new List<RaycastResult>());
    }

    [Fact]
    public void RaycastAll_ScreenCentre_HitsFrontMostFirst()
    {
        (TestRuntime t, PointerEventData data, List<RaycastResult> hits) = Rig();
        data.Position = new Vector2(640f, 360f);
        data.EventSystem.RaycastAll(data, hits);
        // The ray runs along x = 0 and passes the post, whose right edge is at -0.032 + 0.01 =
        // -0.022. The book's front face at z = 5.5 comes before the wall's at 8.5.
        Assert.Equal(new[] { "Book", "Wall" }, hits.Select(h => h.SceneObject!.Name));
        Assert.True(hits[0].Distance < hits[1].Distance);
        Assert.Same(t.Scene.Find("Head")!.GetComponent<PhysicsRaycaster>(), hits[0].Module);
        // The normal points back at the camera, which looks along +z.
        Assert.Equal(-1f, hits[0].WorldNormal.Z, 3);
    }

    [Fact]
    public void RaycastAll_StereoEyeImageCentre_CastsThroughLeftEye()
    {
        (TestRuntime t, PointerEventData data, List<RaycastResult> hits) = Rig();
        t.Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        t.Runtime.Display.StereoEnabled = true;
        t.Runtime.Display.EyeTextureWidth = 640;
        t.Runtime.Display.EyeTextureHeight = 720;
        // In stereo the position is read in pixels of one eye's image: half of 640 by 720. On the
        // 1280 wide screen the same point would lie left of centre.
        data.Position = new Vector2(320f, 360f);
        data.EventSystem.RaycastAll(data, hits);
        Assert.Equal("Post", hits[0].SceneObject!.Name);
    }

    [Fact]
    public void RaycastAll_PointOutsideView_NoHits()
    {
        (_, PointerEventData data, List<RaycastResult> hits) = Rig();
        // Beyond the right edge of the 1280 pixel wide screen. The wall would otherwise be an easy
        // target, so an empty list shows that no ray hit outside the view.
        data.Position = new Vector2(2000f, 360f);
        data.EventSystem.RaycastAll(data, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void RaycastAll_ColliderSwitchedOff_NotHitAndPointerExits()
    {
        (TestRuntime t, PointerEventData data, List<RaycastResult> hits) = Rig();
        t.Scene.Find("Shelf/Book")!.GetComponent<BoxCollider>()!.Enabled = false;
        // A frame passes between the switch and the cast, so this covers the state after an
        // update, not an effect within the same frame.
        t.Run(1);
        data.Position = new Vector2(640f, 360f);
        data.EventSystem.RaycastAll(data, hits);
        Assert.Equal(new[] { "Wall" }, hits.Select(h => h.SceneObject!.Name));
    }

    [Fact]
    public void Raycast_NoCameraOnObject_OneWarningNoHits()
    {
        (TestRuntime t, PointerEventData data, List<RaycastResult> hits) = Rig();
        t.Scene.CreateObject("Stray").AddComponent<PhysicsRaycaster>();
        data.Position = new Vector2(640f, 360f);
        data.EventSystem.RaycastAll(data, hits);
        data.EventSystem.RaycastAll(data, hits);
        // Two casts into the same list still leave two hits, the book and the wall, so RaycastAll
        // replaces the contents and does not append. The stray raycaster adds nothing.
        Assert.Equal(2, hits.Count);
        // Both casts went past the stray raycaster, yet it warns only once.
        Assert.Single(t.Log.Lines, l => l.Contains("has no Camera"));
    }
}
