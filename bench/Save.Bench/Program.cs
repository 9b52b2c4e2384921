/*
 * Runs one save campaign, picked by the first argument, and returns its result as the exit code: 2
 * for a missing or unknown mode, 1 when the kill or fuzz campaign counted a failure, otherwise 0.
 * The campaigns work on process-wide state, so each calls UseData to reset the engine and choose a
 * folder before it touches a save. The kill campaign starts this same program again in child mode
 * and learns over standard output what that process has confirmed. Timing, kill and fuzz delete
 * their output folder once they have printed a summary.
 */
using System.Diagnostics;
using System.Text;
using Roombreak.Engine;
using Roombreak.Game;

// Save campaigns, outside CI. Every output goes under the folder given with --out (default /tmp).
//   timing [--runs 3] [--saves 300]   game-thread cost of one save, written on the caller's thread vs by the background writer
//   kill [--runs 200]                 a child process saves in a loop and is killed at a random moment; the file must be whole and hold at least what was confirmed
//   fuzz [--runs 2000] [--seed 1]     mutated and random save files through the real store: no exception, no hang, unreadable bytes kept
//   child DIR                         (used by kill)
static string Arg(string[] a, string name, string fallback)
{
    // The first match counts, and a name that comes last without a value gives the fallback: "kill
    // --runs" runs 200 times.
    int i = Array.IndexOf(a, name);
    return i >= 0 && i + 1 < a.Length ? a[i + 1] : fallback;
}

if (args.Length == 0) { Console.Error.WriteLine("usage: Roombreak.SaveBench timing|kill|fuzz [--runs N] [--saves N] [--seed N] [--out DIR]"); return 2; }
// The process id keeps two benches running at once out of each other's folder, which matters
// because the whole folder is deleted at the end.
string outDir = Path.Combine(Arg(args, "--out", Path.GetTempPath()), "roombreak-save-bench-" + Environment.ProcessId);
Log.ToStandardError = false;
switch (args[0])
{
    case "timing": return Timing(int.Parse(Arg(args, "--runs", "3")), int.Parse(Arg(args, "--saves", "300")), outDir);
    case "kill": return Kill(int.Parse(Arg(args, "--runs", "200")), outDir);
    case "fuzz": return Fuzz(int.Parse(Arg(args, "--runs", "2000")), int.Parse(Arg(args, "--seed", "1")), outDir);
    case "child": return Child(args[1]);
    default: Console.Error.WriteLine($"unknown mode '{args[0]}'"); return 2;
}

// Starts over on another data folder within the same process. The settings are assigned after the
// reset so that they hold whatever the reset does, and a caller that needs a different build kind
// or writer must set it after this call.
static void UseData(string dir)
{
    EngineReset.All();
    Log.ToStandardError = false;
    Application.PersistentDataPath = dir;
    Application.IsDevelopmentBuild = false;
}

static int Timing(int runs, int saves, string outDir)
{
    var table = new Dictionary<string, List<(double median, double max)>>();
    for (int run = 0; run < runs; run++)
    {
        foreach (bool background in new[] { false, true })
        {
            UseData(Path.Combine(outDir, $"timing{run}{background}"));
            GameSaverBase.UseBackgroundWriter = background;
            _ = GameSaver.Save;
            var times = new double[saves];
            for (int i = 0; i < saves; i++)
            {
                GameSaver.Save.PlayerMoneyCount = i;
                long t = Stopwatch.GetTimestamp();
                GameSaver.SaveChanged();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                Thread.Sleep(2); // money arrives a coin every few frames, not all at once
            }
            // Waits outside the timed part, so writes still queued from this variant do not run on
            // into the next one.
            GameSaverBase.FlushSaves(wait: true);
            // Sorted times give the median at saves / 2 and the worst at the end: with 300 saves,
            // index 150 and index 299. This needs at least one save.
            Array.Sort(times);
            string kind = background ? "background writer" : "write on the game thread";
            (table.TryGetValue(kind, out var l) ? l : table[kind] = new()).Add((times[saves / 2], times[^1]));
        }
    }
    Console.WriteLine($"game-thread cost per save, {runs} runs x {saves} saves (min/median/max across runs)");
    foreach (var (kind, r) in table)
    {
        var med = r.Select(x => x.median).Order().ToArray();
        var max = r.Select(x => x.max).Order().ToArray();
        Console.WriteLine($"  {kind,-26} median {med[0]:F3}/{med[med.Length / 2]:F3}/{med[^1]:F3} ms   worst {max[0]:F3}/{max[max.Length / 2]:F3}/{max[^1]:F3} ms");
    }
    Directory.Delete(outDir, recursive: true);
    return 0;
}

// Saves as fast as it can; after each flush it prints the money that is now surely on disc.
static int Child(string dir)
{
    UseData(dir);
    GameSaverBase.UseBackgroundWriter = true;
    var save = GameSaver.Save;
    // Counts on from the loaded value. The kill campaign reuses one folder, so money keeps growing
    // from run to run and a stale file shows up as a smaller number.
    int money = save.PlayerMoneyCount;
    for (int i = 0; ; i++)
    {
        save.PlayerMoneyCount = ++money;
        save.LevelsData.Level = money % 7;
        GameSaver.SaveChanged();
        // Confirms the first save and then each 20th: starting from 0 money, it prints 1, 21, 41.
        // The saves in between are queued without a promise, so a kill may lose them without
        // counting as data lost.
        if (i % 20 == 0)
        {
            GameSaverBase.FlushSaves(wait: true);
            Console.WriteLine($"durable {money}");
            Console.Out.Flush();
        }
    }
}

static int Kill(int runs, string outDir)
{
    string dir = Path.Combine(outDir, "kill");
    // A fixed seed repeats the same series of delays, though the save a kill lands in still
    // depends on the machine's timing.
    var rnd = new Random(7);
    int crashes = 0, hangs = 0, lost = 0, unreadable = 0, killedMidRun = 0;
    string self = typeof(Program).Assembly.Location;
    for (int run = 0; run < runs; run++)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{self}\" child \"{dir}\"") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Stays -1 until the child confirms something. The reader task writes it while this thread
        // goes on, hence the Volatile calls.
        int durable = -1;
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("durable ", StringComparison.Ordinal)) Volatile.Write(ref durable, int.Parse(line[8..]));
        });
        Thread.Sleep(rnd.Next(150, 600));
        // The child loops without end, so one that has already exited by itself must have failed.
        if (p.HasExited) crashes++;
        else { p.Kill(); killedMidRun++; }
        if (!p.WaitForExit(5000)) hangs++;
        // Lets the reader drain lines the child printed just before it died, so the check below
        // uses the latest confirmation.
        reader.Wait(2000);

        // The next start must find a whole record holding at least what was confirmed.
        UseData(dir);
        JsonSaver.EncryptionKey = GameSaverSettings.C_DEFAULT_ENCRYPTION_KEY;
        var onDisc = JsonSaver.LoadJson<SaveGame>(Path.Combine(dir, "Prog"), "SData");
        if (onDisc == null) { unreadable++; lost++; Console.WriteLine($"run {run}: no whole record on disc"); }
        else if (onDisc.PlayerMoneyCount < Volatile.Read(ref durable)) { lost++; Console.WriteLine($"run {run}: {onDisc.PlayerMoneyCount} on disc, {durable} confirmed"); }
    }
    Console.WriteLine($"kill: {runs} runs, {killedMidRun} killed while saving, {crashes} crashes, {hangs} hangs, {unreadable} unreadable files, {lost} with data lost");
    Directory.Delete(outDir, recursive: true);
    // Unreadable files need no term of their own, as each was also added to lost.
    return lost + crashes + hangs == 0 ? 0 : 1;
}

static int Fuzz(int runs, int seed, string outDir)
{
    var rnd = new Random(seed);
    string record = "{\"LevelsData\":{\"Level\":3,\"PassThrough\":3,\"LastPlayedLevel\":2,\"AttemptsCount\":1},\"WeaponsData\":{\"UnlockedWeapons\":[0,2],\"LastUsedWeapon\":1},\"TutorialsData\":{\"FirstTutorialCopleted\":true},\"PlayerMoneyCount\":150}";
    byte[] dev = Encoding.UTF8.GetBytes(record);
    byte[] release = new UTF8Encoding(false).GetBytes(JsonSaver.EncryptOrDecrypt(record, GameSaverSettings.C_DEFAULT_ENCRYPTION_KEY));
    int crashes = 0, hangs = 0, lost = 0, kept = 0, loaded = 0;
    for (int run = 0; run < runs; run++)
    {
        bool isDev = rnd.Next(2) == 0;
        // One input in five is pure noise; the others are a damaged copy of the record in the form
        // that matches the build kind chosen above.
        byte[] bytes = rnd.Next(5) == 0 ? RandomBytes(rnd) : Mutate(isDev ? dev : release, rnd);
        string dir = Path.Combine(outDir, "fuzz", (run % 50).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Fifty folders are used in turn, so run 50 gets the folder of run 0. An .unreadable file
        // left there would be taken for this run's result.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        string path = Path.Combine(dir, "Prog", "SData.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        UseData(dir);
        // Must follow UseData, which sets this to false.
        Application.IsDevelopmentBuild = isDev;
        var watch = Stopwatch.StartNew();
        try
        {
            // Reading the property is the whole test: it makes the store load the file just
            // written, or put it aside as .unreadable. A file put aside must match the input byte
            // for byte.
            _ = GameSaver.Save;
            if (File.Exists(path + ".unreadable"))
            {
                kept++;
                if (!File.ReadAllBytes(path + ".unreadable").AsSpan().SequenceEqual(bytes)) lost++;
            }
            else loaded++;
        }
        catch (Exception e)
        {
            crashes++;
            Console.WriteLine($"run {run}: {e.GetType().Name}: {e.Message}");
        }
        // Checked once the load has returned, and the time includes comparing the kept bytes.
        if (watch.Elapsed > TimeSpan.FromSeconds(2)) hangs++;
    }
    Console.WriteLine($"fuzz seed {seed}: {runs} runs, {crashes} crashes, {hangs} hangs (> 2 s), {lost} with data lost; {kept} kept aside, {loaded} loaded");
    Directory.Delete(outDir, recursive: true);
    return crashes + hangs + lost == 0 ? 0 : 1;
}

static byte[] RandomBytes(Random rnd)
{
    // Gives 0 to 399 bytes, so an empty file is among the inputs.
    var b = new byte[rnd.Next(0, 400)];
    rnd.NextBytes(b);
    return b;
}

// Applies one to five random edits to a copy, as the caller uses the same original again in later
// runs. Cutting at position 0 empties the list, and the loop then stops because no position is
// left to pick. An overwrite can draw the byte already there, so the result may equal the
// original.
static byte[] Mutate(byte[] original, Random rnd)
{
    var b = original.ToList();
    int edits = rnd.Next(1, 6);
    for (int e = 0; e < edits && b.Count > 0; e++)
    {
        int at = rnd.Next(b.Count);
        switch (rnd.Next(4))
        {
            case 0: b.RemoveRange(at, b.Count - at); break;
            case 1: b.Insert(at, (byte)rnd.Next(256)); break;
            case 2: b.RemoveAt(at); break;
            default: b[at] = (byte)rnd.Next(256); break;
        }
    }
    return b.ToArray();
}
