/*
 * Checks that opening the log file keeps exactly one earlier run beside the current one.
 */
namespace Roombreak.Engine.Tests.Platform;

public sealed class LogFileTests : EngineTest
{
    [Fact]
    public void Each_run_keeps_the_one_before_as_the_previous_log()
    {
        string dir = Path.Combine(Path.GetTempPath(), "roombreak-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "log.txt");
        try
        {
            // Three runs are needed: the second shows that the log is moved aside, the third that
            // an older previous log is replaced.
            foreach (string run in new[] { "first run", "second run", "third run" })
            {
                Assert.True(Log.OpenFile(path));
                Log.Info(run);
                Log.CloseFile();
            }

            Assert.Contains("third run", File.ReadAllText(path));
            string previous = File.ReadAllText(Path.Combine(dir, "log.prev.txt"));
            Assert.Contains("second run", previous);
            Assert.DoesNotContain("first run", previous);
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally
        {
            // Closes again in case an assertion failed while the log was open, as an open file can
            // block the delete.
            Log.CloseFile();
            Directory.Delete(dir, recursive: true);
        }
    }
}
