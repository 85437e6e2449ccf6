/*
 * Runs a SaveWorld on real mounts to see how saving behaves when the system refuses to write. Each
 * test mounts below its own temporary root, takes a folder snapshot, provokes a failed save and
 * compares the snapshot again. Sh runs the commands, and TryMount turns a refused mount into an
 * early return. The unmount sits in a finally block, after the worlds inside the try are disposed
 * and before the root folder is.
 */
using System.Diagnostics;
using Gravemint.State;
using Gravemint.Tests.Core;
using Xunit.Abstractions;

namespace Gravemint.Tests.State;

/// <summary>
/// Real I/O errors from the system: a tiny tmpfs that fills up and a read-only bind mount. They need root and
/// mount(8); without them the tests say so and pass.
/// </summary>
[Collection(GameCollection.Name)]
public class StorageFailureTests(ITestOutputHelper output)
{
    /// <summary>
    /// True only for exit code 0. The shell parses the command, so callers put paths in single
    /// quotes and a path must not contain one.
    /// </summary>
    private static bool Sh(string command)
    {
        var info = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        try
        {
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when there is no sh to run, which counts as a failed
            // command.
            return false;
        }
    }

    /// <summary>Mounts with the given mount(8) arguments on <paramref name="target"/>; false when this machine cannot.</summary>
    private bool TryMount(string arguments, string target)
    {
        if (!OperatingSystem.IsLinux() || !Sh($"mount {arguments} '{target}'"))
        {
            output.WriteLine($"skipped: cannot mount {arguments} here (needs root)");
            return false;
        }
        return true;
    }

    /// <summary>
    /// If the mount is still busy, the lazy form detaches it at once and lets the kernel finish
    /// when the last use ends.
    /// </summary>
    private static void Unmount(string target) => Sh($"umount '{target}' || umount -l '{target}'");

    [Fact]
    public void AFullDiskLeavesEveryFileAsItWasAndTheWriteIsRetriedOnceThereIsRoom()
    {
        using var root = new TempFolder();
        string mount = Path.Combine(root.Path, "tiny");
        Directory.CreateDirectory(mount);
        if (!TryMount("-t tmpfs -o size=64k tmpfs", mount))
        {
            return;
        }
        try
        {
            // SaveWorld does not dispose a folder it was given; this one disappears with the
            // tmpfs.
            var folder = new TempFolder(mount);
            using var w = new SaveWorld(folder).Start();
            w.ChangeAndSave(1);
            // A second save leaves the first as the backup, so the snapshot covers both.
            w.ChangeAndSave(2);
            Assert.False(w.Save.bSaveNextFrame);
            var before = folder.Snapshot();

            // Fill the rest of the disk.
            string filler = Path.Combine(mount, "filler");
            // Without a buffer each Write reaches the file system, so the error arises inside the
            // inner try and not when the stream is disposed.
            using (var f = new FileStream(filler, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, BufferSize = 0 }))
            {
                try
                {
                    var block = new byte[512];
                    while (true)
                    {
                        // The exception is the only way out of the loop; 64k has room for at most
                        // 128 of these blocks.
                        f.Write(block);
                    }
                }
                catch (IOException)
                {
                }
            }

            w.ChangeAndSave(3);
            Assert.True(w.Save.bSaveNextFrame);
            Assert.True(w.World.Logged("Game NOT saved"));
            Assert.Equal(before, folder.Snapshot());

            File.Delete(filler);
            // The clock moves only when the test sets it, and a retry waits for a pause on that
            // clock. Nothing marks the save dirty again: the flag left by the failure brings the
            // retry.
            w.Now += 2;
            w.Frame();
            Assert.False(w.Save.bSaveNextFrame);
            Assert.Equal(3, SaveWorld.CoinFlipsIn(folder.File("Save.RIP")));
        }
        finally
        {
            Unmount(mount);
        }
    }

    [Fact]
    public void AReadOnlyFolderLeavesEveryFileAsItWasAndTheGameGoesOn()
    {
        using var root = new TempFolder();
        string source = Path.Combine(root.Path, "data");
        string view = Path.Combine(root.Path, "view");
        Directory.CreateDirectory(view);
        var writable = new TempFolder(source);
        // This world is disposed before the mount, leaving 2 in the save and 1 in the backup.
        using (var w = new SaveWorld(writable).Start())
        {
            w.ChangeAndSave(1);
            w.ChangeAndSave(2);
        }
        File.WriteAllBytes(writable.File("Save.RIP_CORRUPT"), [1, 2, 3]);
        if (!TryMount($"--bind '{source}'", view))
        {
            return;
        }
        try
        {
            // Only the view becomes read-only. The source stays writable, which lets the test
            // damage the save through it later.
            if (!Sh($"mount -o remount,ro,bind '{view}'"))
            {
                output.WriteLine("skipped: cannot remount read-only");
                return;
            }
            var readOnly = new TempFolder(view);
            var before = readOnly.Snapshot();
            using var w = new SaveWorld(readOnly).Start();
            Assert.Equal(2, w.Data.LatestFinishedPlayerState.AmountOfCoinFlips);

            w.ChangeAndSave(3);
            Assert.True(w.Save.bSaveNextFrame);
            Assert.True(w.World.Logged("Game NOT saved"));
            // The failure must end in the log; an exception reaching this call would fail the
            // test.
            w.Save.SaveOptions(new Gravemint.Frontend.Options());
            Assert.True(w.World.Logged("Options NOT saved"));
            Assert.Equal(before, readOnly.Snapshot());

            // An unreadable save that cannot be moved aside stays; the game goes on from the backup.
            File.WriteAllBytes(writable.File("Save.RIP"), [9, 9, 9]);
            // Taken again because the view shows the same files, including the save just
            // overwritten through the source.
            before = readOnly.Snapshot();
            using var again = new SaveWorld(readOnly).Start();
            // The 1 can only come from the backup, since the save held 2 before it was
            // overwritten.
            Assert.Equal(1, again.Data.LatestFinishedPlayerState.AmountOfCoinFlips);
            Assert.True(again.World.Logged("Could not move the unreadable save aside"));
            Assert.Equal(before, readOnly.Snapshot());
        }
        finally
        {
            Unmount(view);
        }
    }
}
