/*
 * Checks how Camera converts between world, screen and viewport points, which camera counts as
 * Camera.Main, which spheres are culled, and which fields of view are accepted. Tests place
 * cameras with MakeCamera and compare results with geometry that can be worked out by hand. The
 * screen size is shared state in Input, and the base class resets the engine around each test, so
 * no camera is left over from the one before.
 */
namespace Roombreak.Engine.Tests.Rendering;

public class CameraProjectionTests : EngineTest
{
    /// <summary>
    /// Sets the screen size before anything is projected, because pixel results depend on it. That
    /// size is global, so a second call with other dimensions also changes what earlier cameras
    /// report.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, int width = 1280, int height = 720)
    {
        Input.SetScreenSize(width, height);
        var o = new SceneObject("cam") { Tag = Camera.C_MAIN_CAMERA_TAG };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    /// <summary>
    /// Position, Euler angles, field of view and world point. A new row needs its point in front of
    /// the camera, since the test first asserts a positive depth.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, new(1f, 2f, 10f) },
        { new(0f, 8f, 7f), new(45f, 180f, 0f), 55f, new(-2f, 0f, -1f) },
        { new(3f, 1f, -4f), new(10f, 73f, 5f), 90f, new(9f, 2.5f, -1f) },
        { new(0f, 2f, 0f), new(-20f, 300f, 0f), 30f, new(-5f, 4f, 6f) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void Screen_point_round_trips_and_its_ray_passes_through_the_world_point(Vector3 pos, Vector3 euler, float fov, Vector3 world)
    {
        var cam = MakeCamera(pos, euler, fov);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f);

        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, world) < 1e-3f, $"{back} != {world}");

        Ray ray = cam.ScreenPointToRay(screen);
        Vector3 toPoint = world - ray.Origin;
        // The dot product is a distance in metres only if ray.Direction has unit length.
        // GetPoint(along) is then the spot on the ray nearest the world point, so the distance
        // checked below is how far the ray misses it.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        // The ray starts on the near plane, not at the camera's position, so its origin has the
        // near distance as depth.
        Assert.Equal(cam.NearClipPlane, cam.WorldToScreenPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void Screen_space_is_pixels_from_the_bottom_left_with_depth_in_metres()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 90f, 800, 400);
        Assert.Equal(new Vector3(400f, 200f, 10f), cam.WorldToScreenPoint(new(0f, 0f, 10f)));
        // at 90 degrees a point as high as it is far lands on the top edge
        var top = cam.WorldToScreenPoint(new(0f, 10f, 10f));
        Assert.Equal(400f, top.Y, 3);
        Assert.True(cam.WorldToScreenPoint(new(1f, 0f, 10f)).X > 400f);
        // The middle of the viewport is 0.5 on both axes, so a point to the left and below falls
        // under 0.5 on each.
        Assert.True(cam.WorldToViewportPoint(new(-1f, -1f, 10f)) is { X: < 0.5f, Y: < 0.5f });
    }

    [Fact]
    public void A_camera_looking_along_minus_z_sees_minus_x_on_the_right()
    {
        // A yaw of 180 degrees turns the camera's right axis to world -x. From height 8 and z 8, a
        // pitch of 45 degrees aims at the origin.
        var cam = MakeCamera(new(0f, 8f, 8f), new(45f, 180f, 0f));
        Vector3 left = cam.WorldToScreenPoint(new(2f, 0f, 0f));
        Vector3 right = cam.WorldToScreenPoint(new(-2f, 0f, 0f));
        Assert.True(right.X > left.X);
        // farther along -z is higher on the screen when looking down
        Assert.True(cam.WorldToScreenPoint(new(0f, 0f, -4f)).Y > cam.WorldToScreenPoint(new(0f, 0f, 2f)).Y);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new(0f, 0f, -3f)).Z < 0f);
        // The camera's own position has depth zero, where a plain perspective divide would give
        // infinity or NaN.
        Assert.True(float.IsFinite(cam.WorldToScreenPoint(Vector3.Zero).X));
    }

    [Fact]
    public void Main_is_the_live_tagged_camera_with_the_lowest_depth()
    {
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.Depth = 2;
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        b.Depth = -1;
        // Has the lowest depth of the three but no main tag, so it must lose Camera.Main yet still
        // come first in the draw order, which runs by rising depth and skips inactive cameras.
        var untagged = new SceneObject("ui").AddComponent<Camera>();
        untagged.Depth = -5;
        Assert.Same(b, Camera.Main);
        b.SceneObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        Assert.Equal(new[] { untagged, a }, Camera.InDrawOrder());
    }

    /// <summary>
    /// With 60 degrees at 1280 x 720, the view at z = 10 reaches 10 * tan(30) = 5.77 up and 10.26
    /// sideways. A centre at x = 30 is 13.8 from the slanted side plane, so radius 14 touches it
    /// and radius 1 does not.
    /// </summary>
    [Theory]
    // centre in camera space (x, y, z), radius, visible
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -2f, 0.5f, false)]
    [InlineData(0f, 0f, -2f, 2.5f, true)]
    [InlineData(0f, 0f, 250f, 1f, false)]
    [InlineData(30f, 0f, 10f, 1f, false)]
    [InlineData(30f, 0f, 10f, 14f, true)]
    [InlineData(0f, -12f, 10f, 1f, false)]
    [InlineData(11f, 0f, 10f, 1f, true)]
    [InlineData(0f, 6.5f, 10f, 1f, true)]
    public void Spheres_wholly_outside_the_view_are_culled_and_touching_ones_kept(float x, float y, float z, float r, bool visible)
    {
        var cam = MakeCamera(new(1f, 2f, 3f), new(20f, 40f, 0f), 60f, 1280, 720);
        // Moving the camera-space centre into the world keeps the table valid for whatever pose
        // the camera has.
        Vector3 world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        Assert.Equal(visible, cam.SphereInView(world, r));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(float.NaN)]
    public void Field_of_view_outside_0_to_180_is_refused(float fov)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FieldOfView = fov);
        // A refused value must leave the previous one in place. NaN needs its own row because it
        // fails every ordered comparison, so a check for <= 0 or >= 180 would let it through.
        Assert.Equal(60f, cam.FieldOfView);
    }
}
