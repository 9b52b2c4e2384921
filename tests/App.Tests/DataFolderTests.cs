/*
 * Runs Program.Main in process with bad arguments and checks that it ends with the bad-arguments
 * code and a single line on the error stream. The constructor swaps that stream for a buffer,
 * which ErrorLines reads, and Dispose puts it back.
 */
using Roombreak.Engine;

namespace Roombreak.App.Tests;

public sealed class DataFolderTests : IDisposable
{
    readonly string _tmp = Path.Combine(Path.GetTempPath(), "roombreak-app-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the real stream.
    /// </summary>
    readonly TextWriter _oldErr = Console.Error;

    public DataFolderTests()
    {
        Directory.CreateDirectory(_tmp);
        Console.SetError(_err);
    }

    public void Dispose()
    {
        Console.SetError(_oldErr);
        EngineReset.All();
        Log.ResetForTests();
        Directory.Delete(_tmp, recursive: true);
    }

    string[] ErrorLines => _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("a file")]
    [InlineData("/dev/null")]
    [InlineData("/proc/roombreak")]
    [InlineData("a path too long")]
    public void An_unusable_data_folder_ends_the_run_at_start_with_one_line_and_the_bad_arguments_code(string what)
    {
        // The long name has 300 characters, above the 255 that common file systems allow for one
        // name.
        string dir = what switch
        {
            "a file" => Path.Combine(_tmp, "file"),
            "a path too long" => Path.Combine(_tmp, new string('d', 300)),
            _ => what,
        };
        if (what == "a file") File.WriteAllText(dir, "not a folder");

        int code = Program.Main(["--headless", "--frames", "30", "--data-dir", dir]);

        Assert.Equal(Program.C_EXIT_BAD_ARGS, code);
        Assert.Single(ErrorLines);
        Assert.Contains("cannot use the data folder", ErrorLines[0]);
    }

    [Fact]
    public void A_bad_argument_is_one_line_without_the_usage_and_its_control_characters_are_shown_escaped()
    {
        int code = Program.Main(["--bogus\u001b[2J\u202Eevil\r"]);

        Assert.Equal(Program.C_EXIT_BAD_ARGS, code);
        string line = Assert.Single(ErrorLines);
        Assert.Contains(@"--bogus\u001B[2J\u202Eevil\u000D", line);
        // U+202E is a format character that IsControl does not report, hence its own test.
        // ErrorLines splits only at line feeds, so a raw carriage return would still be caught
        // here.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u202E');
    }
}
