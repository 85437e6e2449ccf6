/*
 * Runs the game's command line launcher inside the test process and checks what a user would see:
 * the exit code, the text on the two writers, and the files left in the data folder. Exit code 2
 * stands for a refused command line or replay script, and 0 for a normal end, even when the disk
 * is full. The runs are headless and bounded by a frame count or by the length of a script, so
 * they end by themselves. Tests that write files use a folder named by a new GUID, or a tiny disk,
 * so they share no state.
 */
using Gravemint.Cli;

namespace Gravemint.Tests.Platform;

public class LauncherTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The message is matched as a fragment, so the wording around it may change, but the quoted
    /// option or value has to stay. Some rows fail on form and others on range: "800" has no
    /// height, while "10x10" is well formed and still refused. The last two rows differ in
    /// developer mode: with --debug the malformed assignment is reported, and without it --set
    /// itself is turned down.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs")]
    [InlineData(new[] { "--frames=-3" }, "'-3'")]
    [InlineData(new[] { "--window", "800" }, "--window needs")]
    [InlineData(new[] { "--window", "10x10" }, "--window needs")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--replay", "/no/such/script.txt" }, "does not exist")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--scene", "moon" }, "--scene needs one of game, desk, showcase")]
    [InlineData(new[] { "--debug", "--set", "novalue" }, "--set needs VARIABLE=VALUE")]
    [InlineData(new[] { "--set", "game.fate_absent=true" }, "only in developer mode")]
    public void A_bad_command_line_prints_a_clear_message_and_exits_with_2(string[] args, string message)
    {
        var err = new StringWriter();
        int code = GameLauncher.Run(args, TextWriter.Null, err);
        Assert.Equal(2, code);
        Assert.Contains(message, err.ToString());
    }

    [Fact]
    public void Options_parse_in_both_spellings()
    {
        // Values are given both as --name=value and as the next argument. The -7 after --seed is
        // the delicate one: it begins with a dash and must still be taken as the seed's value, not
        // as another option.
        var o = GameOptions.Parse(["--headless", "--frames=120", "--window", "1024x768", "--seed", "-7", "--debug", "--data-dir", "/tmp/x", "--fullscreen"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless && o.Debug && o.Fullscreen);
        Assert.Equal(120, o.Frames);
        Assert.Equal((1024, 768), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    [Fact]
    public void Help_and_a_headless_run_exit_with_0_and_log_into_the_data_folder()
    {
        // Help is requested output, so it goes to the first writer and the exit code is 0; the
        // error writer is discarded here.
        var help = new StringWriter();
        Assert.Equal(0, GameLauncher.Run(["--help"], help, TextWriter.Null));
        Assert.Contains("--replay FILE", help.ToString());

        // The folder is only named, not created, so the launcher has to make it and its Logs
        // subfolder itself.
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Assert.Equal(0, GameLauncher.Run(["--headless", "--frames", "120", "--data-dir", dir, "--seed", "3"], TextWriter.Null, TextWriter.Null));
        // Reading right after Run returns also requires that the log has been written out by then.
        var log = File.ReadAllText(Path.Combine(dir, "Logs", "Gravemint.log"));
        Assert.Contains("ran 120 frames headless", log);
    }

    [Fact]
    public void A_headless_replay_runs_to_the_end_of_the_script_and_records_when_asked()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "in.txt");
        // A script line is a frame number followed by an action. No --frames is passed, so the run
        // has to end because the script does. The press and release name no button, yet the
        // recording spells them out as "30 press left" and "31 release left".
        File.WriteAllText(script, "3 move screen 10 20\n30 press\n31 release\n");
        string record = Path.Combine(dir, "out.txt");
        Assert.Equal(0, GameLauncher.Run(["--headless", "--replay", script, "--record", record, "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        var recorded = File.ReadAllText(record);
        Assert.Contains("3 move screen 10 20", recorded);
        Assert.Contains("30 press left", recorded);
        Assert.Contains("31 release left", recorded);

        // The same path now holds an unknown action. The error must give file name and line
        // number, here "in.txt:1:", so that a script's writer can find the spot.
        File.WriteAllText(script, "3 wiggle\n");
        var err = new StringWriter();
        Assert.Equal(2, GameLauncher.Run(["--headless", "--replay", script, "--data-dir", dir], TextWriter.Null, err));
        Assert.Contains("in.txt:1:", err.ToString());
    }

    /// <summary>
    /// Reading /dev/zero yields bytes without end, and opening a fifo that has no writer blocks.
    /// The launcher therefore has to look at the kind of file before it reads.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    public async Task A_replay_that_is_no_regular_file_is_refused_rather_than_waited_on(string file, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The word "fifo" is only a marker: a real pipe is made in the test's own folder and its
        // path replaces the argument, which is also what the message is compared with.
        if (file == "fifo")
        {
            file = Path.Combine(dir, "script.fifo");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file]);
            mkfifo.WaitForExit();
        }
        var err = new StringWriter();
        // A launcher that hangs would hang the test run, so it works on another thread and the
        // wait gives up with a TimeoutException after 60 seconds. The timeout ends the waiting,
        // not the blocked thread.
        int code = await Task.Run(() => GameLauncher.Run(["--headless", "--replay", file, "--data-dir", dir], TextWriter.Null, err)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains(file + ": " + message, err.ToString());
    }

    [Fact]
    public void A_recording_on_a_disk_that_fills_stops_and_the_game_ends_normally()
    {
        // Null means that no small disk could be made on this machine; the test then ends without
        // checking anything.
        using var disk = TinyDisk.TryCreate(output.WriteLine);
        if (disk is null)
        {
            return;
        }
        // Script and data folder stay on the normal disk and only the recording goes to the tiny
        // one, so the log still has room to report the failure.
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "in.txt");
        // A move on every frame: far more lines than the disk takes.
        File.WriteAllLines(script, Enumerable.Range(1, 6000).Select(i => $"{i} move screen {i % 1900} {i % 1000}"));
        string record = Path.Combine(disk.Path, "out.txt");

        Assert.Equal(0, GameLauncher.Run(["--headless", "--replay", script, "--record", record, "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        Assert.Contains("recording stopped, the game goes on", File.ReadAllText(Path.Combine(dir, "Logs", "Gravemint.log")));
        // What was written before the disk filled stays in place, beginning with its header line.
        Assert.StartsWith("# Gravemint input script", File.ReadAllText(record));
    }

    [Fact]
    public void A_game_started_on_a_full_disk_plays_on()
    {
        using var disk = TinyDisk.TryCreate(output.WriteLine);
        if (disk is null)
        {
            return;
        }
        // The disk is filled before the launcher starts, so even its first writes to the data
        // folder find no room.
        disk.Fill();
        var err = new StringWriter();
        int code = GameLauncher.Run(["--headless", "--scene", "desk", "--frames", "900", "--data-dir", disk.Path], TextWriter.Null, err);
        // The error text serves as the assertion message, so a failing run shows what the launcher
        // complained about.
        Assert.True(code == 0, err.ToString());
    }
}
