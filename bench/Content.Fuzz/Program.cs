/*
 * Damages one content file at a time in a private copy of the shipped tree and checks that the
 * result either loads or is refused with a message naming a file. Damage picks a file, writes what
 * Mutate makes of it and returns the original bytes, which the caller must write back before the
 * next run. The loader phase works in this process, while the check and game phases start the
 * program through RunApp. A single seeded generator feeds the phases in turn, so changing the
 * number of runs in one shifts the damage seen by the next.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Roombreak.Engine;
using Roombreak.Game;

// Content fuzz campaign, outside CI: damaged copies of shipped content files.
//   Roombreak.ContentFuzz --app PATH/Roombreak.dll [--runs 10000] [--checks 100] [--games 40] [--seed 1] [--out DIR]
// runs:   one damaged file loaded in-process as the check loads it: loads, or a content error naming a content file
// checks: the shipped program's --validate-content on a damaged copy: exit 0 or 3, every line names a file, no stack trace
// games:  the shipped program headless with the autoplayer on a damaged copy: ends (exit 0 or 3) within a time limit
static string Arg(string[] a, string name, string fallback)
{
    // The value is whatever follows the first occurrence of the name; a name that comes last has
    // no value and yields the fallback.
    int i = Array.IndexOf(a, name);
    return i >= 0 && i + 1 < a.Length ? a[i + 1] : fallback;
}

string? app = Arg(args, "--app", "");
int runs = int.Parse(Arg(args, "--runs", "10000")), checks = int.Parse(Arg(args, "--checks", "100")), games = int.Parse(Arg(args, "--games", "40"));
int seed = int.Parse(Arg(args, "--seed", "1"));
// The process id keeps campaigns running side by side out of each other's copy.
string work = Path.Combine(Arg(args, "--out", Path.GetTempPath()), "roombreak-content-fuzz-" + Environment.ProcessId);
string shipped = FindContent();
string copy = Path.Combine(work, "content");
CopyTree(shipped, copy);
var rnd = new Random(seed);
// Sorted because enumeration order is not guaranteed, and a seed repeats only if an index always
// means the same file. Separators become slashes first so the schema/ test works on every
// platform.
var files = Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories)
    .Select(f => Path.GetRelativePath(shipped, f).Replace('\\', '/')).Where(f => !f.StartsWith("schema/", StringComparison.Ordinal)).Order().ToArray();
// Replacement values for Mutate: 1e39 exceeds a float's range, -2147483649 is one below the
// smallest int, and others have the wrong type or point outside the tree.
string[] tokens = { "1e39", "-1", "2147483647", "-2147483649", "0.0000001", "null", "\"../../x\"", "\"/etc/passwd\"", "[]", "{}", "\"\"", "true", "[1e30, 0, 0]", "\"Main\"" };
// Spots an exception's type name leaking into a message, as in "x: FormatException: bad".
var rawException = new Regex(@": [A-Za-z]*Exception: ");
Log.ToStandardError = false;

int loaded = 0, refused = 0, unnamed = 0, crashes = 0, slow = 0;
for (int run = 0; run < runs; run++)
{
    var (file, original) = Damage(rnd);
    var watch = Stopwatch.StartNew();
    try
    {
        ContentRoot.Path = copy;
        string? problem;
        try
        {
            Content.Init(typeof(GameCycleController).Assembly);
            problem = Content.CheckFile(file);
        }
        catch (ContentException e) { problem = e.Message; }
        // A null problem means the file loaded. A refusal counts as proper only if it starts with
        // content/ and shows no exception type.
        if (problem == null) loaded++;
        else if (problem.StartsWith("content/", StringComparison.Ordinal) && !rawException.IsMatch(problem)) refused++;
        else { unnamed++; Console.WriteLine($"run {run} {file}: {problem}"); }
    }
    catch (Exception e)
    {
        // Only exceptions other than ContentException thrown by the load get here, since the inner
        // catch turns those into a problem text.
        crashes++;
        Console.WriteLine($"run {run} {file}: {e.GetType().Name}: {e.Message}");
    }
    finally
    {
        // Restoring in finally keeps each run to one damaged file, whatever the load did.
        File.WriteAllBytes(Path.Combine(copy, file), original);
        EngineReset.All();
        Log.ToStandardError = false;
    }
    // Slow runs are reported but do not affect the exit code.
    if (watch.Elapsed > TimeSpan.FromSeconds(5)) slow++;
}
Console.WriteLine($"loader seed {seed}: {runs} runs: {loaded} loaded, {refused} refused naming a file, {unnamed} refused without a file or with a raw exception, {crashes} crashes, {slow} over 5 s");

int checkOk = 0, check3 = 0, checkOther = 0, checkHang = 0, checkUnnamed = 0;
int game0 = 0, game3 = 0, gameOther = 0, gameHang = 0;
if (!string.IsNullOrEmpty(app))
{
    for (int i = 0; i < checks; i++)
    {
        var (file, original) = Damage(rnd);
        var (code, output, hung) = RunApp(app, $"--validate-content --content-dir \"{copy}\"", TimeSpan.FromSeconds(60));
        File.WriteAllBytes(Path.Combine(copy, file), original);
        // Tested first because a hung run carries the code -1, which would otherwise count as
        // other.
        if (hung) checkHang++;
        else if (code == 0) checkOk++;
        else if (code == 3) check3++;
        else { checkOther++; Console.WriteLine($"check {i} {file}: exit {code}\n{output}"); }
        // With its level tag removed, a line must contain content/ or start with content:, and a
        // stack frame line is counted even if it does.
        foreach (var raw in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (raw.Replace("[ERROR] ", "").Replace("[WARNING] ", "") is var line && !line.Contains("content/", StringComparison.Ordinal) && !line.StartsWith("content:", StringComparison.Ordinal) || line.Contains("   at ", StringComparison.Ordinal))
            { checkUnnamed++; Console.WriteLine($"check {i} {file}: {line}"); }
    }
    Console.WriteLine($"whole check: {checks} runs: exit 0 {checkOk}, exit 3 {check3}, other {checkOther}, hangs {checkHang}, lines not naming a file {checkUnnamed}");
    for (int i = 0; i < games; i++)
    {
        // Each game gets its own data folder, so no save carries over from one to the next.
        var (file, original) = Damage(rnd);
        string data = Path.Combine(work, "data" + i);
        var (code, output, hung) = RunApp(app, $"--headless --autoplay win --quit-after-level --frames 20000 --seed {i} --dev --data-dir \"{data}\" --content-dir \"{copy}\"", TimeSpan.FromSeconds(120));
        File.WriteAllBytes(Path.Combine(copy, file), original);
        if (hung) { gameHang++; Console.WriteLine($"game {i} {file}: did not end"); }
        else if (code == 0) game0++;
        else if (code == 3) game3++;
        else { gameOther++; Console.WriteLine($"game {i} {file}: exit {code}\n{output[..Math.Min(output.Length, 2000)]}"); }
    }
    Console.WriteLine($"game: {games} runs: exit 0 {game0}, exit 3 {game3}, other {gameOther}, hangs {gameHang}");
}
Directory.Delete(work, recursive: true);
return crashes + unnamed + checkOther + checkHang + checkUnnamed + gameOther + gameHang == 0 ? 0 : 1;

(string file, byte[] original) Damage(Random r)
{
    string file = files[r.Next(files.Length)];
    string path = Path.Combine(copy, file);
    byte[] text = File.ReadAllBytes(path);
    byte[] damaged = text.Length == 0 ? text : Mutate(text, r);
    File.WriteAllBytes(path, damaged);
    return (file, text);
}

byte[] Mutate(byte[] text, Random r)
{
    // With "abcdef", at 2 and count 3, the first four cases give "ab", "ab???cdef", "abf" and
    // "ab???f", where ? is a junk byte. Math.Min covers a cut that runs past the end.
    int at = r.Next(text.Length), count = r.Next(1, 7);
    var junk = new byte[count];
    r.NextBytes(junk);
    switch (r.Next(5))
    {
        case 0: return text[..at];
        case 1: return [.. text[..at], .. junk, .. text[at..]];
        case 2: return [.. text[..at], .. text[Math.Min(text.Length, at + count)..]];
        case 3: return [.. text[..at], .. junk, .. text[Math.Min(text.Length, at + count)..]];
        default:
            // Swaps the value after the next colon for a token, so {"hp": 5, "x": 1} can become
            // {"hp": null, "x": 1}. The scan works on bytes, not JSON: an array value is cut at
            // its first comma, leaving its tail behind.
            int colon = Array.IndexOf(text, (byte)':', at);
            if (colon < 0) return text;
            int end = colon + 1;
            while (end < text.Length && text[end] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)'\n')) end++;
            return [.. text[..(colon + 1)], .. Encoding.UTF8.GetBytes(" " + tokens[r.Next(tokens.Length)]), .. text[end..]];
    }
}

static (int code, string output, bool hung) RunApp(string app, string arguments, TimeSpan limit)
{
    var psi = new ProcessStartInfo("dotnet", $"\"{app}\" {arguments}") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    // Both pipes are drained while waiting, because a child blocks once a pipe it writes to is
    // full. Only the error stream is returned.
    var err = p.StandardError.ReadToEndAsync();
    var outp = p.StandardOutput.ReadToEndAsync();
    if (!p.WaitForExit(limit))
    {
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (-1, "", true);
    }
    return (p.ExitCode, err.Result, false);
}

static string FindContent()
{
    // Climbs from the program's folder to the nearest ancestor that holds the main scene.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "Main.json"))) return Path.Combine(d.FullName, "content");
    throw new DirectoryNotFoundException("no repository content above " + AppContext.BaseDirectory);
}

static void CopyTree(string from, string to)
{
    foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(to, Path.GetRelativePath(from, f));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(f, target);
    }
}
