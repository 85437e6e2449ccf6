/*
 * Proves that a save folder survives kills and failing system calls by running the game's own save
 * commands in child processes. "torture" loads and then writes numbered steps, printing "start n",
 * "saved n" or "failed n"; "verify" loads the folder in a new process and prints what it found.
 * Run collects the output, LastAck reads the last confirmed step from it, and AssertWhole compares
 * that with what loads. Fault tests use strace to kill or fail a chosen call on the save files,
 * and pass with a note where strace is missing.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Gravemint.State;
using Xunit.Abstractions;

namespace Gravemint.Tests.State;

/// <summary>
/// A child process keeps changing and saving a run ("save torture"); it is killed with SIGKILL, at random
/// moments and at each system call of one load and save, and the folder is then loaded as the game loads it
/// ("save verify"). The loaded run must be whole and be the last acknowledged write or the one in flight.
/// The long runs are in tools/save-crash-test.sh; these are the quick versions.
/// </summary>
public partial class CrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// The assembly that holds SaveManager is also the program the child processes run, through the
    /// dotnet host.
    /// </summary>
    private static readonly string GameDll = typeof(SaveManager).Assembly.Location;

    /// <summary>
    /// Prefers the host that runs the tests, so that the children use the same installation; an
    /// unset or empty variable falls back to the one on the path.
    /// </summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// Matches whole lines only, so "saved 12" gives 12 while "failed 4" is no acknowledgement.
    /// </summary>
    [GeneratedRegex(@"^(?:start|saved) (\d+)$", RegexOptions.Multiline)]
    private static partial Regex AckPattern();

    private static ProcessStartInfo Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    private static (int Code, string Out) Run(ProcessStartInfo info)
    {
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang once the child fills the pipe nobody is
        // reading.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Standard output comes first, because callers test how the text starts.
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Returns the floor when the text has no acknowledgement, as after a kill before the first
    /// line. With floor 4, "start 4" and "saved 5" give 5.
    /// </summary>
    private static int LastAck(string text, int floor)
    {
        int n = floor;
        foreach (Match m in AckPattern().Matches(text))
        {
            n = Math.Max(n, int.Parse(m.Groups[1].Value));
        }
        return n;
    }

    /// <summary>Loads the folder in a fresh process and checks it against the last acknowledged step.</summary>
    private static void AssertWhole(string dataDir, int acked, string when)
    {
        var (code, text) = Run(Start(Dotnet, GameDll, "save", "verify", dataDir));
        Assert.True(code == 0, $"{when}: the folder does not load whole: {text}");
        // An empty start is acceptable only while no step has been confirmed; after that it would
        // mean a lost save.
        if (acked == 0 && text.StartsWith("fresh", StringComparison.Ordinal))
        {
            return;
        }
        var m = Regex.Match(text, @"^loaded (\d+)");
        Assert.True(m.Success, $"{when}: a fresh start after step {acked} was acknowledged: {text}");
        int loaded = int.Parse(m.Groups[1].Value);
        // One step more is allowed because the child can be killed after the new save is in place
        // but before it prints "saved". After step 7, both 7 and 8 are whole, while 6 is a loss.
        Assert.True(loaded == acked || loaded == acked + 1, $"{when}: loaded step {loaded} after step {acked} was acknowledged");
    }

    [Fact]
    public void KillsAtRandomMomentsLoseNothingButTheWriteInFlight()
    {
        using var folder = new TempFolder();
        var random = new Random(5);
        // Carried from one kill to the next, since all ten children continue the same folder and
        // the confirmed step must not go back.
        int acked = 0;
        for (int i = 0; i < 10; i++)
        {
            using var p = Process.Start(Start(Dotnet, GameDll, "save", "torture", folder.Path))!;
            var lines = new System.Text.StringBuilder();
            var started = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    return;
                }
                // Output arrives on another thread while the test thread reads the text after the
                // kill, so both sides take the lock.
                lock (lines)
                {
                    lines.AppendLine(e.Data);
                }
                if (e.Data.StartsWith("start", StringComparison.Ordinal))
                {
                    started.Set();
                }
            };
            p.BeginOutputReadLine();
            // Waits for the first load to finish, so that the random delay of up to 149 ms falls
            // among the writes and not in the runtime's start-up.
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the torture process did not start");
            Thread.Sleep(random.Next(0, 150));
            p.Kill();
            // Without a timeout this also waits until the redirected output is handled to its end,
            // so a "saved" line printed just before the kill is not missed. Missing it would make
            // the allowed step too low.
            p.WaitForExit();
            lock (lines)
            {
                acked = LastAck(lines.ToString(), acked);
            }
            AssertWhole(folder.Path, acked, $"kill {i + 1}");
        }
        // Guards against passing emptily: if no step had ever been confirmed, the checks above
        // would accept a fresh start each time.
        Assert.True(acked > 0);
        output.WriteLine($"10 kills, last acknowledged step {acked}");
    }

    private static bool HasStrace()
    {
        try
        {
            // Starting a program that is not installed throws Win32Exception, which here simply
            // means no.
            return Run(Start("strace", "-V")).Code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Limits strace to calls on the save folder, the save, its temporary file and the backups of
    /// days 1 to 28. The ordinals used for injection count within this filter, so a new kind of
    /// save file must be added here or its calls go untested.
    /// </summary>
    private static List<string> PathFilters(string dataDir)
    {
        string saves = Path.Combine(dataDir, "Saves");
        var args = new List<string> { "-P", saves, "-P", Path.Combine(saves, "Save.RIP"), "-P", Path.Combine(saves, "Save.RIPtemp") };
        for (int d = 1; d <= 28; d++)
        {
            args.AddRange(["-P", Path.Combine(saves, $"SaveBackup_Day{d}.RIP"), "-P", Path.Combine(saves, $"SaveBackup_Day{d}.RIPtemp")]);
        }
        return args;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to));
        }
        // The search lists only subfolders, so the target itself has to be created for a source
        // without any. File.Copy does not overwrite, so the target must be new.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to));
        }
    }

    [Fact]
    public void AKillAtEachSystemCallOfALoadAndASaveLosesNothing()
    {
        if (!HasStrace())
        {
            output.WriteLine("skipped: strace is not installed");
            return;
        }
        using var root = new TempFolder();
        string baseDir = Path.Combine(root.Path, "base");
        // Four finished writes give every later copy the same start, and make 4 the lowest step
        // that may load.
        Assert.Equal(0, Run(Start(Dotnet, GameDll, "save", "torture", baseDir, "--count", "4")).Code);

        // The calls that touch the save files during one load and one write, by name and per-name ordinal.
        string probe = Path.Combine(root.Path, "probe");
        CopyFolder(baseDir, probe);
        string trace = Path.Combine(root.Path, "calls.txt");
        // Follows the threads of the child as well, and records the calls of one load and one
        // write on a throwaway copy, leaving the base as it was.
        var info = Start("strace", ["-f", "-qq", .. PathFilters(probe), "-o", trace, Dotnet, GameDll, "save", "torture", probe, "--count", "1"]);
        Assert.Equal(0, Run(info).Code);
        var counts = new Dictionary<string, int>();
        var calls = new List<(string Name, int Nth)>();
        foreach (string line in File.ReadLines(trace))
        {
            // Takes the lines that open a call, a process number followed by a name and a bracket.
            // The "resumed" half of a call that strace splits does not match, so such a call
            // counts once.
            var m = Regex.Match(line, @"^\d+\s+([a-z0-9_]+)\(");
            if (m.Success)
            {
                string name = m.Groups[1].Value;
                // Numbers calls per name, as the injection expects: the second rename is rename 2,
                // whatever other calls lie between.
                counts[name] = counts.GetValueOrDefault(name) + 1;
                calls.Add((name, counts[name]));
            }
        }
        // A trace without rename or fsync would mean that the filter missed the write, and the
        // kills below would prove little.
        Assert.Contains(calls, c => c.Name == "rename");
        Assert.Contains(calls, c => c.Name == "fsync");

        Parallel.ForEach(calls.Select((c, i) => (c, i)), new ParallelOptions { MaxDegreeOfParallelism = 6 }, item =>
        {
            var ((name, nth), i) = item;
            string run = Path.Combine(root.Path, "run" + i);
            // Each kill gets its own copy of the base, so the parallel runs cannot disturb one
            // another.
            CopyFolder(baseDir, run);
            // The exit code is ignored because the child is meant to die. Strace's own lines go to
            // /dev/null so that only the game's output is searched for acknowledgements.
            var (_, text) = Run(Start("strace", ["-f", "-qq", .. PathFilters(run), "-o", "/dev/null", "-e", $"inject={name}:signal=SIGKILL:when={nth}",
                Dotnet, GameDll, "save", "torture", run, "--count", "1"]));
            // Starts from 4, so a kill before "saved 5" allows step 4 or 5; if that line did get
            // out, step 4 would count as a loss.
            AssertWhole(run, LastAck(text, 4), $"kill at {name} #{nth}");
        });
        output.WriteLine($"killed at each of {calls.Count} system calls: " + string.Join(", ", calls.Select(c => $"{c.Name}#{c.Nth}")));
    }

    /// <summary>A system call of the write that fails (strace makes it return the error) before the new save is in place.</summary>
    [Theory]
    [InlineData("fsync", 1, "EIO")]
    [InlineData("pwrite64", 1, "ENOSPC")]
    [InlineData("openat", 2, "EACCES")]
    [InlineData("unlink", 1, "EIO")]
    [InlineData("link", 1, "ENOSPC")]
    [InlineData("rename", 1, "EIO")]
    public void AFailingSystemCallLeavesTheFilesAsTheyWere(string call, int nth, string error)
    {
        if (!HasStrace())
        {
            output.WriteLine("skipped: strace is not installed");
            return;
        }
        using var root = new TempFolder();
        string dir = Path.Combine(root.Path, "data");
        Assert.Equal(0, Run(Start(Dotnet, GameDll, "save", "torture", dir, "--count", "3")).Code);
        // Wraps the same folder to take snapshots of it; root is what the test disposes.
        var saves = new TempFolder(dir);
        var before = saves.Snapshot();

        var (code, text) = Run(Start("strace", ["-f", "-qq", .. PathFilters(dir), "-o", "/dev/null", "-e", $"inject={call}:error={error}:when={nth}",
            Dotnet, GameDll, "save", "torture", dir, "--count", "1"]));

        // Three steps are in place, so the failing write is step 4. The command has to report it
        // and exit with 1, not carry on as if it were saved.
        Assert.True(code == 1 && text.Contains("failed 4"), $"the write did not report its failure: {text}");
        // Comparing snapshots also catches leftovers such as a temporary file, which a check of
        // the main save alone would miss.
        Assert.Equal(before, saves.Snapshot());
        AssertWhole(dir, 3, $"{call} failing with {error}");
    }

    /// <summary>Runs the game's command under strace with the injected faults (separated by ';'); returns its exit code and output.</summary>
    private static (int Code, string Text) Faulted(string dir, string faults, params string[] command) =>
        Run(Start("strace", ["-f", "-qq", .. PathFilters(dir), "-o", "/dev/null", .. faults.Split(';').SelectMany(f => new[] { "-e", f }),
            Dotnet, GameDll, "save", .. command]));

    /// <summary>The first open of a good save fails for a reason that is not damage: it stays, and reads the next time.</summary>
    [Theory]
    [InlineData("EACCES")]
    [InlineData("EMFILE")]
    [InlineData("EIO")]
    public void AnAccessErrorOnOpeningTheSaveLeavesItWhereItIs(string error)
    {
        if (!HasStrace())
        {
            output.WriteLine("skipped: strace is not installed");
            return;
        }
        using var root = new TempFolder();
        string dir = Path.Combine(root.Path, "data");
        Assert.Equal(0, Run(Start(Dotnet, GameDll, "save", "torture", dir, "--count", "3")).Code);
        var saves = new TempFolder(dir);
        var before = saves.Snapshot();

        // Only the first open of a save path fails. The file itself is sound, so treating the
        // error as damage would set a good save aside.
        var (code, text) = Faulted(dir, $"inject=openat:error={error}:when=1", "verify", dir);

        // Exit code 4 keeps "could not be read" apart from a successful check, which returns 0.
        Assert.True(code == 4 && text.Contains("cannot read:"), $"the save was not reported unreadable: {text}");
        Assert.Contains("it is left where it is", text);
        Assert.Equal(before, saves.Snapshot());
        // Once the fault is gone, the same files must load as step 3.
        AssertWhole(dir, 3, "the next start");
    }

    /// <summary>A write that fails after the files changed says where the saves are now, and the next start finds the newest.</summary>
    [Theory]
    [InlineData("hard links", "inject=fsync:error=EIO:when=2", "Game saved but not safely", 4)]
    [InlineData("no hard links", "inject=rename:error=EIO:when=2", "the previous save is untouched", 3)]
    [InlineData("no hard links", "inject=rename:error=EIO:when=2+;inject=link:error=EIO", "Save.RIP is missing until the next write: the previous save is SaveBackup_Day2.RIP and the new one Save.RIPtemp", 4)]
    public void AWriteThatFailsHalfWaySaysWhatHappened(string links, string fault, string message, int loaded)
    {
        if (!HasStrace())
        {
            output.WriteLine("skipped: strace is not installed");
            return;
        }
        using var root = new TempFolder();
        string dir = Path.Combine(root.Path, "data");
        // Passed to both runs, so that the starting files and the failing write come from the same
        // way of keeping backups.
        string[] linkOption = links == "hard links" ? [] : ["--no-hard-links"];
        Assert.Equal(0, Run(Start(Dotnet, [GameDll, "save", "torture", dir, "--count", "3", .. linkOption])).Code);
        // The bytes of step 3, kept to prove that the rows which end on step 3 left the main save
        // untouched.
        byte[] previous = File.ReadAllBytes(Path.Combine(dir, "Saves", "Save.RIP"));

        // Several faults in a row are split at the semicolon and injected together. "when=2+"
        // fails the second rename and those after it, so a retry or a rollback by rename fails
        // too.
        var (code, text) = Faulted(dir, fault, ["torture", dir, "--count", "1", .. linkOption]);

        Assert.True(code == 1 && text.Contains("failed 4"), $"the write did not report its failure: {text}");
        Assert.Contains(message, text);
        if (loaded == 3)
        {
            Assert.Equal(previous, File.ReadAllBytes(Path.Combine(dir, "Saves", "Save.RIP")));
        }
        // Does not use AssertWhole, which would accept step 3 or 4; here each row knows exactly
        // which one must load.
        var (_, verified) = Run(Start(Dotnet, GameDll, "save", "verify", dir));
        Assert.StartsWith($"loaded {loaded}", verified);
    }

    [Fact]
    public void ADamagedSaveMovedAsideIsReportedMovedEvenWhenTheFolderSyncFails()
    {
        if (!HasStrace())
        {
            output.WriteLine("skipped: strace is not installed");
            return;
        }
        using var root = new TempFolder();
        string dir = Path.Combine(root.Path, "data");
        Assert.Equal(0, Run(Start(Dotnet, GameDll, "save", "torture", dir, "--count", "3")).Code);
        // Replaces the newest save with text that cannot load, so the check has to set it aside
        // and use a backup.
        File.WriteAllText(Path.Combine(dir, "Saves", "Save.RIP"), "damaged");

        // The move itself works and only the sync after it fails, so the report must say that the
        // file was moved and that the sync did not succeed.
        var (code, text) = Faulted(dir, "inject=fsync:error=EIO:when=1", "verify", dir);

        Assert.Equal(0, code);
        Assert.Contains("Moved Save.RIP to Save.RIP_CORRUPT, but the folder could not be synced", text);
        Assert.DoesNotContain("Could not move", text);
        // Setting a file aside must keep its contents, so that nothing is lost for a later look.
        Assert.Equal("damaged", File.ReadAllText(Path.Combine(dir, "Saves", "Save.RIP_CORRUPT")));
    }

    [Fact]
    public void TheWholeGameKeepsItsRunAcrossProcessesForTheCrashTests()
    {
        using var root = new TempFolder();
        string dir = Path.Combine(root.Path, "data");
        var (code, text) = Run(Start(Dotnet, GameDll, "save", "torture", dir, "--game", "--count", "3"));
        // A new folder starts at step 0 and three writes bring it to 3.
        Assert.True(code == 0 && text.StartsWith("start 0\n", StringComparison.Ordinal) && text.Contains("saved 3"), text);
        (code, text) = Run(Start(Dotnet, GameDll, "save", "torture", dir, "--game", "--count", "2", "--no-hard-links"));
        // The second process must pick up at 3 and reach 5, which shows that the run carries over
        // between processes, and also when the way of keeping backups changes.
        Assert.True(code == 0 && text.StartsWith("start 3\n", StringComparison.Ordinal) && text.Contains("saved 5"), text);
        (code, text) = Run(Start(Dotnet, GameDll, "save", "verify", dir, "--game"));
        // With --game the check prints "start 5" where the plain one prints "loaded 5".
        Assert.True(code == 0 && text.StartsWith("start 5", StringComparison.Ordinal), text);
        Assert.True(File.Exists(Path.Combine(dir, "Logs", "Gravemint.log")), "the game kept no log in its data folder");
    }

    /// <summary>Saves of another user in the player's folder (what a game once run as root leaves): nothing of them is touched.</summary>
    [Theory]
    [InlineData("files")]
    [InlineData("folder")]
    public void SavesOfAnotherUserAreLeftAsTheyAre(string whose)
    {
        // Root is needed to give files to another user, and setpriv to run the game as one.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
        {
            output.WriteLine("skipped: needs root and setpriv to play as another user");
            return;
        }
        using var root = new TempFolder();
        string dir = Path.Combine(root.Path, "data");
        Assert.Equal(0, Run(Start(Dotnet, GameDll, "save", "torture", dir, "--count", "3")).Code);
        var saves = new TempFolder(dir);
        var before = saves.Snapshot();
        string home = Path.Combine(root.Path, "home");
        Directory.CreateDirectory(home);
        // Gives the whole tree to user 65534 first and then returns the saves to root. In the
        // other order the recursive change would take the saves along.
        Assert.Equal(0, Run(Start("chown", "-R", "65534:65534", root.Path, home)).Code);
        Assert.Equal(0, Run(Start("chown", "-R", "0:0", saves.Saves)).Code);
        // With "folder" the other user cannot even enter the saves folder; with "files" the folder
        // can be listed but the files in it cannot be opened.
        Assert.Equal(0, Run(Start("chmod", whose == "folder" ? "700" : "755", saves.Saves)).Code);
        foreach (string file in Directory.GetFiles(saves.Saves))
        {
            // Owner-only access, so that in the "files" case it is the files that refuse the read.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        // User, group and extra groups are all dropped, because root would pass the permission
        // checks and the test would show nothing.
        var info = Start("setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", Dotnet, GameDll, "save", "verify", dir);
        // The environment is inherited from root, so the home folders are pointed at one that the
        // other user owns.
        info.Environment["HOME"] = home;
        info.Environment["DOTNET_CLI_HOME"] = home;
        var (code, text) = Run(info);

        Assert.True(code == 4 && text.Contains("cannot read:"), $"the saves were not reported unreadable: {text}");
        // Taken by root again, so it can read what the child could not.
        Assert.Equal(before, saves.Snapshot());
    }
}
