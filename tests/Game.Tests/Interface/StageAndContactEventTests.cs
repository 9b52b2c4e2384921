/*
 * Runs small scenes built in code to check two event paths: a stage's start and completion turned
 * into sounds, and physics contacts turned into events filtered by a tag mask. Each test builds
 * its objects inside the LoadSingle callback, hands them out through locals assigned there, and
 * steps the game with Frames before it asserts. What was heard is read from the silent audio
 * backend's Played list in one test and from listener counters in the other.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Interface;

public class StageAndContactEventTests : GameTest
{
    [Theory]
    [InlineData(true, "slowmo_in|slowmo_out")]
    [InlineData(false, "")]
    public void Stage_sounds_play_only_for_slow_motion_stages(bool slowMotion, string expected)
    {
        LevelStage stage = null!;
        LoadSingle("Main", _ =>
        {
            stage = new SceneObject("stage").AddComponent<LevelStage>();
            stage._applySlowmotionAtStart = slowMotion;
            var o = new SceneObject("stage sounds");
            var audio = o.AddComponent<StageAudioController>();
            audio._currentStage = stage;
            audio._audioSource = o.AddComponent<AudioSource>();
            audio._enterSound = AudioClip.Find("slowmo_in");
            audio._exitSound = AudioClip.Find("slowmo_out");
        });
        Frames(3);
        // An enter sound played at load instead of at the start would still give the right final
        // list, so silence is checked first.
        Assert.Empty(Audio.Silent!.Played);
        stage.StartStage();
        Frames(3);
        stage.CompleteStage();
        Frames(3);
        Assert.Equal(expected, string.Join("|", Audio.Silent.Played.Select(p => p.Clip)));
    }

    public static TheoryData<string, bool> Masks => new()
    {
        { "everything", true },
        { "nothing", false },
        { "Ball", true },
        { "Crate", false },
    };

    /// <summary>
    /// A name other than the two special ones is paired with "Door", so "Ball" matches as one of
    /// two tags, while "Crate" gives a filled mask that still misses the ball.
    /// </summary>
    static TagMask Mask(string name) => name switch
    {
        "everything" => TagMask.Everything,
        "nothing" => TagMask.Nothing,
        _ => TagMask.Of(name, "Door"),
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Trigger_and_collision_events_hear_only_the_listed_tags(string mask, bool heard)
    {
        TriggerEvent trigger = null!;
        CollisionEvent floor = null!;
        LoadSingle("Main", _ =>
        {
            // The zone spans heights 1.5 to 2.5 and the floor's top is at 0. The ball starts at 4,
            // outside both, so each contact begins during the stepped frames.
            var zone = new SceneObject("zone");
            zone.Transform.Position = new Vector3(0f, 2f, 0f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 2f);
            box.IsTrigger = true;
            trigger = zone.AddComponent<TriggerEvent>();
            trigger._tagMask = Mask(mask);

            var ground = new SceneObject("floor");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            floor = ground.AddComponent<CollisionEvent>();
            floor._tagMask = Mask(mask);

            var ball = new SceneObject("ball") { Tag = "Ball" };
            ball.Transform.Position = new Vector3(0f, 4f, 0f);
            ball.AddComponent<SphereCollider>().Radius = 0.25f;
            ball.AddComponent<Rigidbody>();
        });
        int triggers = 0, collisions = 0;
        trigger.OnTriggered.AddListener(() => triggers++);
        floor.OnTriggered.AddListener(() => collisions++);
        Frames(120); // the ball falls through the zone onto the floor
        // Exactly one is expected, so an event repeated while the ball stays in the zone or rests
        // on the floor would fail too.
        Assert.Equal(heard ? 1 : 0, triggers);
        Assert.Equal(heard ? 1 : 0, collisions);
    }
}
