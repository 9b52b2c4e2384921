/*
 * Exercises UnitNavigation and UnitTargeter on a single unit standing on a flat floor. The
 * constructor wires the components and counts arrivals. The walking tests call MoveTo, Pause and
 * Resume, step frames until TargetArrived, and compare IsMoving, LastTarget and the agent's
 * Enabled flag, which is on during a walk and off after arrival. The last two tests cover the aim
 * point, which leaves the unit and travels to its goal while the body turns towards it.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class UnitMovementTests : GameTest
{
    UnitNavigation _nav = null!;
    NavAgent _agent = null!;
    HealthSystem _health = null!;
    UnitTargeter _targeter = null!;
    int _arrivals;

    public UnitMovementTests()
    {
        LoadSingle("Main", _ =>
        {
            var floor = new SceneObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);

            var o = new SceneObject("unit");
            var unit = o.AddComponent<Unit>();
            _health = o.AddComponent<HealthSystem>();
            _agent = o.AddComponent<NavAgent>();
            _agent.Speed = 4f;
            _nav = o.AddComponent<UnitNavigation>();
            _nav._navAgent = _agent;
            _nav._unit = unit;
            unit._healthSystem = _health;
            unit._navigation = _nav;

            var aim = new SceneObject("aim", o.Transform);
            aim.Transform.LocalPosition = new Vector3(0, 0.3f, 2f);
            _targeter = o.AddComponent<UnitTargeter>();
            _targeter._target = aim.Transform;
            _targeter._unitRoot = o.Transform;
            _targeter._movingSpeed = 10f;
        });
        _nav.OnTargetArrived.AddListener(() => _arrivals++);
    }

    /// <summary>
    /// The frame limit turns a stuck walk into a failed assertion instead of an endless loop.
    /// TargetArrived is read before the first frame, so MoveTo must have cleared it, or a second
    /// walk would seem finished at once.
    /// </summary>
    void WalkUntilArrived(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !_nav.TargetArrived; i++) Frames(1);
        Assert.True(_nav.TargetArrived, "the unit did not arrive");
    }

    [Fact]
    public void A_walk_ends_within_a_tenth_horizontally_whatever_the_targets_height()
    {
        _nav.MoveTo(new Vector3(3, 2.5f, -4));
        Assert.True(_nav.IsMoving);
        // The height of 2.5 is dropped when the target is stored. Otherwise a unit on the floor
        // could never come within 0.1 of it.
        Assert.Equal(0f, _nav.Target.Y);
        WalkUntilArrived();
        var p = _nav.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(3, -4)) <= 0.1f);
        Assert.False(_nav.IsMoving);
        Assert.False(_agent.Enabled);
        Assert.Equal(1, _arrivals);
        Assert.Equal(new Vector3(3, 0, -4), _nav.LastTarget);
    }

    [Fact]
    public void A_replaced_walk_remembers_the_target_it_replaced()
    {
        _nav.MoveTo(new Vector3(5, 0, 5));
        Frames(2);
        _nav.MoveTo(new Vector3(-5, 0, 5));
        // Replacing a walk moves the abandoned target into LastTarget, although the unit never got
        // there.
        Assert.Equal(new Vector3(5, 0, 5), _nav.LastTarget);
        WalkUntilArrived();
        _nav.MoveTo(new Vector3(0, 0, 1)); // from idle: the last target reached stays
        Assert.Equal(new Vector3(-5, 0, 5), _nav.LastTarget);
    }

    [Fact]
    public void Pause_halts_the_walk_and_resume_carries_on_to_the_same_target()
    {
        _nav.MoveTo(new Vector3(0, 0, -8));
        Frames(10);
        _nav.Pause();
        var held = _nav.Transform.Position;
        Frames(30);
        Assert.Equal(held, _nav.Transform.Position);
        // A paused walk still counts as moving, so IsMoving alone does not tell whether the unit
        // is changing place.
        Assert.True(_nav.IsMoving);
        _nav.Resume();
        Assert.True(_agent.Enabled);
        WalkUntilArrived();
    }

    [Fact]
    public void Resume_restores_the_agent_as_pause_found_it()
    {
        _nav.MoveTo(new Vector3(0, 2f, -8));
        _nav.Pause();
        // Altered during the pause, so that the check after Resume shows the destination being put
        // back and not merely left alone.
        _agent.Destination = Vector3.Zero;
        _nav.Resume();
        Assert.True(_agent.Enabled);
        Assert.Equal(new Vector3(0, 0, -8), _agent.Destination); // the stored target lost its height

        WalkUntilArrived();
        _nav.Pause(); // idle: the agent was switched off on arrival
        _agent.Destination = Vector3.One;
        _nav.Resume();
        // With no walk to continue, Resume leaves the agent off and keeps the destination that was
        // set during the pause.
        Assert.False(_agent.Enabled);
        Assert.Equal(Vector3.One, _agent.Destination);
    }

    [Fact]
    public void A_walk_held_up_by_a_closed_door_goes_on_once_the_door_opens()
    {
        // A wall across the floor at z = 4 whose only gap a door fills.
        var wall = new[] { new Vector3(-8.5f, 1, 4), new Vector3(8.5f, 1, 4) }
            .Select(at => { var o = new SceneObject("wall"); o.Transform.Position = at; return o; }).ToList();
        // Each block is 16 wide and centred 8.5 from the middle, so the inner ends lie at -0.5 and
        // 0.5. The 1.2 wide door overlaps both and closes the gap. The outer ends at 16.5 pass the
        // floor's edge at 15, so there is no way round.
        foreach (var o in wall) o.AddComponent<BoxCollider>().Size = new Vector3(16, 2, 0.4f);
        var door = new SceneObject("door");
        door.Transform.Position = new Vector3(0, 1, 4);
        var doorCollider = door.AddComponent<BoxCollider>();
        doorCollider.Size = new Vector3(1.2f, 2, 0.4f);
        Frames(1);

        _nav.MoveTo(new Vector3(0, 0, 8));
        Frames(180);
        Assert.True(_nav.IsMoving);
        Assert.True(_nav.Transform.Position.Z < 4f, "the closed door stops the walk short");

        doorCollider.Enabled = false; // kicked open
        WalkUntilArrived();
        // Just one arrival: being held up at the door must not have raised the event.
        Assert.Equal(1, _arrivals);
    }

    [Fact]
    public void A_resume_without_a_pause_leaves_a_walk_started_since_going()
    {
        _nav.MoveTo(new Vector3(0, 0, -3));
        _nav.Pause();
        _nav.Resume();
        WalkUntilArrived(); // the agent is switched off on arrival
        // This pair finds the agent switched off. If that state were kept after Resume, the stray
        // Resume below would apply it again and stop the new walk.
        _nav.Pause();
        _nav.Resume();

        _nav.MoveTo(new Vector3(4, 0, 0));
        _nav.Resume(); // e.g. a kick finishing late
        Assert.True(_agent.Enabled);
        WalkUntilArrived();
    }

    [Fact]
    public void A_dead_unit_records_the_target_but_does_not_walk()
    {
        _health.ForceKill();
        _nav.MoveTo(new Vector3(4, 0, 0));
        Frames(60);
        // Both flags stay false, so code waiting for TargetArrived on a dead unit would wait
        // forever.
        Assert.False(_nav.IsMoving);
        Assert.False(_nav.TargetArrived);
        Assert.Equal(Vector3.Zero, _nav.Transform.Position);
    }

    [Fact]
    public void The_aim_point_travels_at_aiming_height_and_turns_the_body_about_the_vertical()
    {
        // The aim point was created at a local height of 0.3, so by now it has already been raised
        // to the aiming height.
        Assert.Equal(GameConstantValues.StandartHeight, _targeter.Target!.Position.Y);
        _targeter.PlaceTarget(new Vector3(6, 0.2f, 0));
        // It is detached from the unit, as a child would be swung along whenever the body turns to
        // face it.
        Assert.Null(_targeter.Target.Parent);
        // The requested height of 0.2 is replaced by the aiming height of 1, while x and z are
        // kept.
        Assert.Equal(new Vector3(6, 1, 0), _targeter.Goal);
        for (int i = 0; i < 120 && !_targeter.TargetArrived; i++) Frames(1);
        Assert.True(_targeter.TargetArrived);
        Assert.Equal(new Vector3(6, 1, 0), _targeter.Target.Position);
        var forward = _targeter.Transform.Forward;
        Assert.True(forward.X > 0.99f, $"the body faces the aim point, forward {forward}");
        Assert.True(MathF.Abs(_targeter.Transform.Up.Y) > 0.99f, "the body stays upright");
    }

    /// <summary>
    /// The two rows reach the goal by different rules. At speed 60 one frame covers the full 6
    /// units. At speed 1 it covers a sixtieth of the 0.2, so it is the quarter-metre limit that
    /// ends the travel.
    /// </summary>
    [Theory]
    [InlineData(60f, 6f)]   // speed x frame time of 1: the whole way in one frame
    [InlineData(1f, 0.2f)]  // a goal within a quarter metre counts as reached at once
    public void The_aim_point_arrives_in_the_first_frame(float speed, float goalX)
    {
        _targeter._movingSpeed = speed;
        var start = _targeter.Target!.Position;
        _targeter.PlaceTarget(start + new Vector3(goalX, 0, 0));
        // PlaceTarget only sets the goal. Arrival is decided in the next frame, even for a goal
        // that is already close enough.
        Assert.False(_targeter.TargetArrived);
        Frames(1);
        Assert.True(_targeter.TargetArrived);
        Assert.Equal(_targeter.Goal, _targeter.Target.Position);
    }
}
