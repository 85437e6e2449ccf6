/*
 * Checks that the log keeps accepting lines whatever happens to its file. A log is made silent,
 * given a file with OpenFile, written to and disposed before the file is read back. Lines kept in
 * memory show what the log accepted, and the file shows what reached the disk.
 */
using Gravemint.Platform.Logging;
using Xunit.Abstractions;

namespace Gravemint.Tests.Platform;

/// <summary>The log file when the disk fills, when it grows during a long session, and when a link is planted in its place.</summary>
public class LogFileTests(ITestOutputHelper output)
{
    [Fact]
    public void AFullDiskNeverStopsTheLogAndTheFileGetsTheKeptLinesOnceThereIsRoomAgain()
    {
        using var disk = TinyDisk.TryCreate(output.WriteLine, kilobytes: 1024);
        if (disk is null)
        {
            return;
        }
        // The log reads this variable as its clock, so the test moves time forward by hand and the
        // retry delays cost no real waiting.
        double now = 0;
        var log = Log.Silent(keepLines: true);
        log.RetryClock = () => now;
        string file = Path.Combine(disk.Path, "Logs", "Gravemint.log");
        Assert.True(log.OpenFile(file));
        log.Info("before the disk filled");
        disk.Fill();

        // Far more than fits: every call returns, the lines still reach the other outputs.
        string padding = new('x', 200);
        for (int i = 0; i < 2000; i++)
        {
            log.Info($"line {i} {padding}");
            // Half a second for each line adds up to 1000 seconds, so retries also come due while
            // the disk is still full.
            now += 0.5;
        }
        // One line before the disk filled plus 2000 after it; the failing file adds none and loses
        // none here.
        Assert.Equal(2001, log.Lines.Count);
        Assert.False(log.FileWritable);

        disk.Free();
        // Moving on by the longest retry delay makes sure that the next line tries the file again.
        now += Log.MaxRetrySeconds;
        log.Info("after the disk was freed");
        Assert.True(log.FileWritable);
        log.Dispose();
        string[] lines = File.ReadAllLines(file);
        Assert.Contains(lines, l => l.EndsWith("before the disk filled", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("the log file takes lines again", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"line 1999 {padding}", StringComparison.Ordinal));
        Assert.EndsWith("after the disk was freed", lines[^1]);
    }

    [Fact]
    public void ALongSessionMovesTheFullLogAsideAndGoesOnInANewOne()
    {
        string folder = Directory.CreateTempSubdirectory("gravemint-log-").FullName;
        try
        {
            string file = Path.Combine(folder, "Gravemint.log");
            var log = Log.Silent();
            log.RotateAtBytes = 4096;
            Assert.True(log.OpenFile(file));
            // With line ends, the texts alone come to 8890 bytes, more than two files of 4096 can
            // hold. The log therefore has to move aside more than once, and an existing .old file
            // must not stop it.
            for (int i = 0; i < 1000; i++)
            {
                log.Info($"line {i}");
            }
            log.Dispose();
            Assert.InRange(new FileInfo(file).Length, 1, 4096);
            Assert.InRange(new FileInfo(file + ".old").Length, 1, 4096);
            Assert.EndsWith("line 999", File.ReadAllLines(file)[^1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ALinkPlantedAtTheLogFileIsNotFollowed()
    {
        string folder = Directory.CreateTempSubdirectory("gravemint-log-").FullName;
        try
        {
            string target = Path.Combine(folder, "someone-elses-file");
            File.WriteAllText(target, "precious\n");
            string file = Path.Combine(folder, "Gravemint.log");
            File.CreateSymbolicLink(file, target);
            var log = Log.Silent(keepLines: true);
            // A refused file leaves the log usable: the next line still reaches memory, together
            // with the reason for the refusal.
            Assert.False(log.OpenFile(file));
            log.Info("a line");
            log.Dispose();
            Assert.Equal("precious\n", File.ReadAllText(target));
            Assert.Contains(log.Lines, l => l.Contains("symbolic link", StringComparison.Ordinal));
            Assert.EndsWith("a line", log.Lines[^1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
