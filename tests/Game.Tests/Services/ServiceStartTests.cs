/*
 * Checks how the service starters behave when a scene loads, and how the analytics file is
 * written. Most start-up tests put the starters on one object in a code-built scene and then read
 * counters and settings from the SDK classes. Those are static, so counts add up over a second
 * load within one test. The analytics tests call Report directly and look at the files in the
 * test's data folder.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Services;

public class ServiceStartTests : GameTest
{
    const string C_TOKEN = "tok-7f3a91";
    const string C_KEY = "key-55b0c2";

    void LoadStarters()
    {
        // The two tokens differ, so the later check on AppToken shows that the Android one was
        // picked.
        var keys = new ServiceKeys { _androidToken = C_TOKEN, _iosToken = "other", _sdkKey = C_KEY };
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("services");
            o.AddComponent<AttributionInit>()._keys = keys;
            o.AddComponent<SocialSdkInit>();
            o.AddComponent<AnalyticsInit>()._analyticsObject = new Template("Analytics", p => new SceneObject("analytics", p));
            o.AddComponent<AdsSdkInitializer>()._keys = keys;
            o.AddComponent<PublisherInitializer>();
        });
    }

    [Fact]
    public void Every_service_starts_once_per_load_with_its_keys_and_none_of_them_is_logged()
    {
        var reports = new List<string>();
        // Subscribed before the load, because the game start report is made while the starters
        // come up.
        PublisherAnalytics.Reported += (kind, _, _) => reports.Add(kind);
        LoadStarters();
        Frames(1);

        var config = AttributionSdk.Config!;
        Assert.Equal((C_TOKEN, AttributionEnvironment.Production, true, AttributionLogLevel.Info, true),
            (config.AppToken, config.Environment, config.AllowSuppressLogLevel, config.LogSeverity, config.SendInBackground));
        Assert.Equal("bar", AttributionSdk.SessionParameters["foo"]);
        Assert.Single(SceneManager.GetActiveScene().FindComponents<AttributionRuntime>());
        Assert.True(SocialSdk.IsInitialized);
        Assert.Equal(1, SocialSdk.ActivationCount);
        Assert.Equal(1, GameplayAnalytics.InitializeCount);
        // The template's object must be the first child of the starter's own object, which shows
        // where it was instantiated.
        Assert.Equal("analytics", Assert.Single(SceneManager.GetActiveScene().FindComponents<AnalyticsInit>()).Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(C_KEY, AdsSdk.SdkKey);
        Assert.Equal(1, AdsSdk.InitializeCount);
        Assert.Equal(new[] { PublisherAnalytics.C_GAME_START }, reports);
        Assert.DoesNotContain(Log.Recent, l => l.Contains(C_TOKEN) || l.Contains(C_KEY));

        // a reload starts them again; the social platform only reports another activation
        LoadStarters();
        Frames(1);
        Assert.Equal((2, 2, 2, 2), (AttributionSdk.StartCount, SocialSdk.ActivationCount, GameplayAnalytics.InitializeCount, AdsSdk.InitializeCount));
        Assert.Equal(2, reports.Count);
        // StartCount is already 2, yet this line is in the log once, so the second start must not
        // log it again.
        Assert.Equal(1, LoggedCount("attribution: started"));
    }

    [Fact]
    public void Analytics_moves_a_full_file_aside_keeping_one_old_file()
    {
        string file = PublisherAnalytics.FilePath, old = Path.Combine(DataDir, PublisherAnalytics.C_PREVIOUS_FILE_NAME);
        File.WriteAllText(old, "oldest\n");
        // The x's and the newline make exactly C_ROTATE_BYTES, so this pins the limit as
        // inclusive: a file of just that size is already moved.
        File.WriteAllText(file, new string('x', (int)PublisherAnalytics.C_ROTATE_BYTES - 1) + "\n");

        PublisherAnalytics.Report(PublisherAnalytics.C_LEVEL_START, 1, 1);
        PublisherAnalytics.Report(PublisherAnalytics.C_LEVEL_FAIL, 1, 1);

        // The first report triggers the move and the second does not, so both lines stand in the
        // new file.
        Assert.Equal(2, File.ReadAllLines(file).Length);
        // The old file now has the size of the moved one, so the seven bytes of "oldest" were
        // replaced, not appended to.
        Assert.Equal(PublisherAnalytics.C_ROTATE_BYTES, new FileInfo(old).Length);
        Assert.Equal(new[] { file, old }.Order(), Directory.GetFiles(DataDir, "analytics*").Order());
    }

    [Fact]
    public void With_the_background_writer_reports_wait_in_memory_until_the_final_flush()
    {
        GameSaverBase.UseBackgroundWriter = true;
        string file = PublisherAnalytics.FilePath;
        PublisherAnalytics.Report(PublisherAnalytics.C_LEVEL_START, 1, 1);
        // The report above comes first so that one-time set-up allocations are not counted. Both
        // readings are taken on this thread, before any assertion can allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PublisherAnalytics.Report(PublisherAnalytics.C_LEVEL_COMPLETE, 2, 3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(File.Exists(file)); // a level's start and end touch no file
        // A flush that does not wait leaves the reports in memory. Only the waiting flush below
        // brings the file into being.
        GameSaverBase.FlushSaves(wait: false);
        Assert.False(File.Exists(file));

        GameSaverBase.FlushSaves(wait: true);
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("{\"kind\":\"level_complete\",\"level\":2,\"attempt\":3,\"time\":\"", lines[1]);
        var time = System.Text.Json.JsonDocument.Parse(lines[1]).RootElement.GetProperty("time").GetString()!;
        // RoundtripKind keeps the kind written in the text. Without it, a UTC time would be
        // converted to local and the check would fail.
        Assert.Equal(DateTimeKind.Utc, DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind).Kind);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_social_platform_that_fails_to_start_is_logged_and_ignored()
    {
        // Set before the load, since the starter tries to initialise the platform while the scene
        // comes up.
        SocialSdk.Available = false;
        LoadStarters();
        Assert.False(SocialSdk.IsInitialized);
        Assert.Equal(0, SocialSdk.ActivationCount);
        Assert.True(Logged("Failed to Initialize the social SDK"));
    }

    [Fact]
    public void While_the_platform_hides_the_game_time_stands_still_and_it_resumes_at_normal_speed()
    {
        LoadStarters();
        Time.TimeScale = 0.3f; // slow motion when the platform steps in
        // Hiding the game replaces the 0.3 scale with 0. Showing it again gives 1, not 0.3, so the
        // earlier slow motion is not restored.
        SocialSdk.SetGameShown(false);
        Assert.Equal(0f, Time.TimeScale);
        double frozen = Time.ScaledTime;
        Frames(10);
        Assert.Equal(frozen, Time.ScaledTime);
        SocialSdk.SetGameShown(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Keys_come_from_the_resources_when_a_starter_names_none()
    {
        // The keys have to be registered before the load, as these starters get no _keys of their
        // own and look them up when they start.
        Resources.Register(ServiceKeys.C_RESOURCE_NAME, new ServiceKeys { _sdkKey = C_KEY, _androidToken = C_TOKEN });
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("services");
            o.AddComponent<AdsSdkInitializer>();
            o.AddComponent<AttributionInit>();
        });
        Frames(1);
        Assert.Equal(C_KEY, AdsSdk.SdkKey);
        Assert.Equal(C_TOKEN, AttributionSdk.Config!.AppToken);
    }
}
