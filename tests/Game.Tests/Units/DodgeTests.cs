/*
 * Tests the dodge leap: its length, its timing, what blocks it, and the state it holds while under
 * way. Build makes a floor, a player and optional obstacles in code. A swipe is then fed straight
 * into HandleDrag, which starts the leap within the call, so the target distance can be read at
 * once. Running frames carries the leap out, and the start and end events are collected in a
 * shared log.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class DodgeTests : GameTest
{
    const float C_DISTANCE = 3f;
    const float C_SPEED = 9f;
    /// <summary>
    /// Used both as the capsule's radius and as the dodge's own thickness setting, so expected
    /// leaps end this far short of an obstacle's near face.
    /// </summary>
    const float C_THICKNESS = 0.25f;

    DodgeLogic _dodge = null!;
    PlayerInput _input = null!;
    Unit _unit = null!;
    CapsuleCollider _body = null!;
    readonly List<string> _log = new();

    /// <summary>
    /// The obstacles are made inside the scene's build callback, so they belong to the same loaded
    /// scene as the player.
    /// </summary>
    void Build(Action? obstacles = null)
    {
        LoadSingle("Main", _ =>
        {
            var floor = new SceneObject("floor") { Layer = 10 };
            // Half a metre down with a height of one puts the floor's top at y = 0, where the
            // player's feet are.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

            var o = new SceneObject("player") { Layer = 8 };
            _unit = o.AddComponent<Unit>();
            o.AddComponent<NavAgent>(); // as the shipped player: its own body is not a blocker on the grid
            _body = o.AddComponent<CapsuleCollider>();
            _body.Radius = C_THICKNESS;
            _body.Height = 1.8f;
            _body.Center = new Vector3(0, 0.9f, 0);
            var handler = new SceneObject("touch").AddComponent<InputHandler>();
            _input = o.AddComponent<PlayerInput>();
            _input._inputHandler = handler;
            _dodge = o.AddComponent<DodgeLogic>();
            _dodge._unit = _unit;
            _dodge._playerInput = _input;
            _dodge._playerRoot = o.Transform;
            _dodge._damageCollider = _body;
            _dodge._playerColliderThickness = C_THICKNESS;
            _dodge._dodgeDistance = C_DISTANCE;
            _dodge._dodgeSpeed = C_SPEED;
            // The floor's layer 10 is left out, so by default the casts see only obstacles. Tests
            // that need more change the mask after Build.
            _dodge._layerMask = 1 << Layers.C_DEFAULT;
            obstacles?.Invoke();
        });
        _input.IsEnabled = true;
        _dodge.OnDodgeStart.AddListener(() => _log.Add("start"));
        _dodge.OnDodgeEnd.AddListener(() => _log.Add("end"));
    }

    /// <summary>A box whose near face is <paramref name="near"/> metres ahead along +z, from <paramref name="bottom"/> to <paramref name="top"/> high.</summary>
    static void Block(float near, float bottom, float top, bool trigger = false)
    {
        var o = new SceneObject(trigger ? "trigger" : "block");
        // The box is 0.2 deep, so its centre lies 0.1 behind the near face: near = 2 fills z from
        // 2.0 to 2.2.
        o.Transform.Position = new Vector3(0, (bottom + top) / 2, near + 0.1f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, top - bottom, 0.2f);
        box.IsTrigger = trigger;
    }

    [Fact]
    public void An_open_way_gives_the_full_leap_in_the_swipe_direction_with_the_body_protected_and_normal_speed_held()
    {
        Build();
        // The swipe is 2 long but the leap is 3, so only the direction is taken from the drag.
        _input.HandleDrag(new Vector3(0, 0, 2));
        Assert.Equal(new[] { "start" }, _log);
        Assert.Equal(C_DISTANCE, _dodge.TargetDistance, 4);
        Assert.Equal(C_DISTANCE / C_SPEED, _dodge.DodgeTime, 4);
        Assert.True(_unit.IsInAction);
        Assert.False(_body.Enabled);
        Assert.True(SlowmotionApplier.IsForced);

        float peak = 0f;
        int frames = 0;
        // The frame cap keeps a leap that never ends from hanging the test.
        while (_dodge.IsDodging && frames < 600)
        {
            Frames(1);
            frames++;
            peak = MathF.Max(peak, _dodge.Transform.Position.Y);
        }
        Assert.Equal(new[] { "start", "end" }, _log);
        // A leap that finishes partway through a frame still uses the whole frame, hence the
        // rounding up.
        Assert.Equal((int)MathF.Ceiling(C_DISTANCE / C_SPEED / C_FRAME), frames);
        var p = _dodge.Transform.Position;
        // The last frame may carry the player past the target, but by no more than one frame of
        // travel.
        Assert.InRange(p.Z, C_DISTANCE - 0.01f, C_DISTANCE + C_SPEED * C_FRAME);
        Assert.Equal(0f, p.X, 4);
        Assert.True(peak > 0.3f, $"the leap leaves the floor, peak {peak}");
        Assert.False(_unit.IsInAction);
        Assert.True(_body.Enabled);
        Assert.False(SlowmotionApplier.IsForced);
    }

    /// <summary>
    /// Each expected value is the near face of the first solid obstacle less the body's thickness,
    /// so the wall at 2 gives 1.75. Triggers do not count. The actions run only later, inside
    /// Build, when there is a scene to add to.
    /// </summary>
    public static TheoryData<string, Action, float> Ways => new()
    {
        { "a wall", () => Block(2f, 0f, 2.5f), 2f - C_THICKNESS },
        { "a low crate under aiming height", () => Block(1.5f, 0f, 0.5f), 1.5f - C_THICKNESS },
        { "a beam at aiming height only", () => Block(1.2f, 0.7f, 1.3f), 1.2f - C_THICKNESS },
        // the low probe alone would pass under the beam; the body cannot, and the grid says so
        { "a low crate further than a beam: the beam stops the body", () => { Block(1.2f, 0.7f, 1.3f); Block(2.4f, 0f, 0.5f); }, 1.2f - C_THICKNESS },
        { "a trigger alone", () => Block(1f, 0f, 2.5f, trigger: true), C_DISTANCE },
        { "a wall behind a trigger", () => { Block(1f, 0f, 2.5f, trigger: true); Block(2.2f, 0f, 2.5f); }, 2.2f - C_THICKNESS },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Obstacles_ahead_shorten_the_leap(string way, Action obstacles, float expected)
    {
        Build(obstacles);
        _input.HandleDrag(Vector3.UnitZ);
        Assert.True(_dodge.IsDodging, way);
        Assert.Equal(expected, _dodge.TargetDistance, 2);
        // The time shrinks with the distance, so the speed stays the same: 1.75 m at 9 m/s takes
        // about 0.19 s.
        Assert.Equal(_dodge.TargetDistance / C_SPEED, _dodge.DodgeTime, 4);
    }

    [Theory]
    [InlineData(0.2f)]  // within the blocked test's reach
    [InlineData(0.5f)]  // leaves 0.25, not more than 0.3
    public void A_swipe_into_a_near_obstacle_does_nothing(float near)
    {
        Build(() => Block(near, 0f, 2.5f));
        _input.HandleDrag(Vector3.UnitZ);
        Assert.False(_dodge.IsDodging);
        Assert.Empty(_log);
        Assert.False(_unit.IsInAction);
        // The collider is switched off only for a real leap, so a refused swipe must leave the
        // player open to hits.
        Assert.True(_body.Enabled);
    }

    [Fact]
    public void The_shipped_door_stops_a_leap_while_closed_and_lets_it_through_once_kicked()
    {
        Content.Init(typeof(KickableObject).Assembly);
        SceneManager.Source = Scenes; // templates from the shipped content, scenes from code
        var template = Content.Template("templates/units/KickableDoor.json");
        KickableObject door = null!;
        // The door is created inside the callback, so the variable is filled only once Build has
        // run.
        Build(() => door = template.Instantiate(new Vector3(0, 0, 2f), Quaternion.Identity).GetComponent<KickableObject>()!);
        // Set after Build, which would otherwise put back the plain default mask.
        _dodge._layerMask = 1 << Layers.C_DEFAULT | Layers.GetMask("Environment", "Glass"); // as the main scene's player

        foreach (var x in new[] { 0f, 0.85f }) // through the middle, and through the slit beside the leaf
        {
            _dodge.Transform.Position = new Vector3(x, 0, 0);
            _input.HandleDrag(Vector3.UnitZ);
            Assert.True(_dodge.IsDodging);
            Assert.True(_dodge.TargetDistance < 2f - C_THICKNESS, $"x {x}: leaps {_dodge.TargetDistance} m, past the closed door");
            // Lets the leap end before the player is moved, since a swipe during a leap would be
            // ignored.
            Frames(60);
        }

        door.KickObject();
        _dodge.Transform.Position = Vector3.Zero;
        _input.HandleDrag(Vector3.UnitZ);
        // The door stood at z = 2, so a full leap of 3 m passes through the place it blocked.
        Assert.Equal(C_DISTANCE, _dodge.TargetDistance, 2);
    }

    [Fact]
    public void Swipes_during_a_leap_are_ignored_and_the_body_ends_facing_the_leap()
    {
        Build();
        _input.HandleDrag(new Vector3(1, 0, 0));
        Frames(3);
        // The opposite swipe comes while the first leap is under way. Had it been taken, the log
        // would hold more events or the player would not end at +x.
        _input.HandleDrag(new Vector3(-1, 0, 0));
        Frames(60);
        Assert.Equal(new[] { "start", "end" }, _log);
        Assert.True(_dodge.Transform.Position.X > C_DISTANCE - 0.01f);
        var forward = _dodge.Transform.Forward;
        Assert.True(forward.X > 0.98f, $"faces +x, forward {forward}");
        Frames(30);
        // Exact equality after 30 more frames shows that the facing has settled and nothing keeps
        // turning the body.
        Assert.Equal(forward, _dodge.Transform.Forward);
    }

    /// <summary>
    /// The directions have length 1 (0.6 and 0.8 give 0.36 + 0.64), so the dot product below is the
    /// cosine of the error, and 0.98 allows about 11 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.6f, 0.8f)]
    public void Over_a_floor_the_casts_see_the_leap_keeps_its_length_and_faces_its_way(float x, float z)
    {
        Build();
        // With the floor in the mask the casts can hit it, and it must neither shorten the leap
        // nor spoil the facing.
        _dodge._layerMask = 1 << Layers.C_DEFAULT | 1 << 10; // the floor's layer too, as in the levels
        var way = new Vector3(x, 0, z);
        _input.HandleDrag(way);
        Assert.True(_dodge.IsDodging);
        Assert.Equal(C_DISTANCE, _dodge.TargetDistance, 2);
        Frames(60);
        var forward = _dodge.Transform.Forward;
        Assert.True(Vector3.Dot(forward, way) > 0.98f, $"faces {way}, forward {forward}, facing point {_dodge.TargetPosition}");
    }

    [Fact]
    public void Swipes_while_input_is_off_do_not_dodge()
    {
        Build();
        // Build turns input on, so it has to be switched off afterwards.
        _input.IsEnabled = false;
        _input.HandleDrag(Vector3.UnitX);
        Assert.False(_dodge.IsDodging);
    }
}
