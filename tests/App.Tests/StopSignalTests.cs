/*
 * Starts the built program as a child process, waits until its log reports the first level ready,
 * sends it a signal with the kill command and checks what it wrote on its way out. A separate
 * process is needed because a signal reaches a whole process, which would otherwise be the test
 * runner.
 */
using System.Diagnostics;

namespace Roombreak.App.Tests;

public sealed class StopSignalTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "roombreak-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // On Windows the test returns before anything creates the folder, so it may be missing
        // here.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_ends_the_run_through_the_quit_that_writes_what_is_queued(string signal)
    {
        if (OperatingSystem.IsWindows()) return; // no kill signals there
        string app = Path.Combine(AppContext.BaseDirectory, "Roombreak.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Idle on the start screen for far longer than the test waits.
        foreach (var a in new[] { app, "--headless", "--frames", "100000000", "--data-dir", _data }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // The error text is read and dropped, because a child blocks once a redirected pipe is
        // full and nobody reads it.
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        string log = Path.Combine(_data, "log.txt");
        var ready = Stopwatch.StartNew();
        // Polls every 50 ms for up to 60 s, and fails early if the child has already exited.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("first level ready", StringComparison.Ordinal)))
        {
            Assert.False(game.HasExited, "the game ended before its first level was ready");
            Assert.True(ready.Elapsed < TimeSpan.FromSeconds(60), "the first level never got ready");
            Thread.Sleep(50);
        }
        // The start of play is reported to the analytics file only at the next flush.
        Assert.False(File.Exists(Path.Combine(_data, "analytics.jsonl")) && File.ReadAllText(Path.Combine(_data, "analytics.jsonl")).Contains("game_start", StringComparison.Ordinal));

        using (var kill = Process.Start("kill", new[] { "-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
        Assert.True(game.WaitForExit(30_000), $"SIG{signal} did not end the run");
        game.StandardOutput.ReadToEnd();

        // Exit code 0 shows that the program handled the signal and quit by itself; a process
        // ended by a signal's default action reports a non-zero code.
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("\"kind\":\"game_start\"", File.ReadAllText(Path.Combine(_data, "analytics.jsonl")), StringComparison.Ordinal);
    }
}
