namespace Roombreak.Engine.Tests.Rendering;

public class CutawayTests : EngineTest
{
    [Theory]
    // wall (position, scale), marked, expected cut away
    [InlineData(0f, 2f, 2f, 8f, 4f, 0.2f, true, true)]     // the near wall of the room, right in the way
    [InlineData(0f, 2f, 2f, 8f, 4f, 0.2f, false, false)]   // the same wall, not marked: always drawn
    [InlineData(6f, 2f, 2f, 2f, 4f, 0.2f, true, false)]    // a wall off to the side
    [InlineData(0f, 2f, -4f, 8f, 4f, 0.2f, true, false)]   // the far wall, behind the player
    [InlineData(0f, 3.5f, 3.5f, 1.5f, 0.4f, 0.4f, true, true)] // a door head the sight line to the head crosses
    public void A_marked_wall_is_cut_away_only_while_it_stands_between_the_camera_and_its_target(
        float x, float y, float z, float sx, float sy, float sz, bool marked, bool hidden)
    {
        Camera camera = null!;
        MeshRenderer wall = null!;
        LoadSingle("room", _ =>
        {
            var player = new SceneObject("player").Transform; // at the origin
            camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 6f, 6f);
            camera.CutawayTarget = player;
            var w = new SceneObject("wall");
            w.Transform.Position = new Vector3(x, y, z);
            w.Transform.LocalScale = new Vector3(sx, sy, sz);
            wall = w.AddComponent<MeshRenderer>();
            wall.Mesh = PrimitiveMeshes.Cube();
            wall.CutAway = marked;
        });

        Assert.Equal(hidden, Cutaway.Hides(camera, wall));
        camera.CutawayTarget = null;
        Assert.False(Cutaway.Hides(camera, wall), "a camera with no target cuts nothing away");
    }
}
