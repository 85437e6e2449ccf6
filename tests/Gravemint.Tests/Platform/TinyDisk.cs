using System.Diagnostics;

namespace Gravemint.Tests.Platform;

/// <summary>
/// Real disks that fail: a small tmpfs that can be filled to the last byte, or a read-only bind mount of a
/// folder. They need root and mount(8); <see cref="TryCreate"/> and <see cref="TryReadOnlyView"/> return null
/// where this machine cannot, and the test then says so and passes. Dispose unmounts.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    private readonly string _root;

    private TinyDisk(string root, string path)
    {
        _root = root;
        Path = path;
    }

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, ".filler");

    public static bool Sh(string command)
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
            return false;
        }
    }

    /// <summary>A tmpfs of <paramref name="kilobytes"/>; null (and a line in the output) where it cannot be mounted.</summary>
    public static TinyDisk? TryCreate(Action<string> output, int kilobytes = 64)
    {
        string root = Directory.CreateTempSubdirectory("gravemint-tiny-disk-").FullName;
        string mount = System.IO.Path.Combine(root, "disk");
        Directory.CreateDirectory(mount);
        if (!OperatingSystem.IsLinux() || !Sh($"mount -t tmpfs -o size={kilobytes}k tmpfs '{mount}'"))
        {
            output($"skipped: cannot mount a tmpfs here (needs root)");
            Directory.Delete(root, recursive: true);
            return null;
        }
        return new TinyDisk(root, mount);
    }

    /// <summary>A read-only view of <paramref name="source"/>; null (and a line in the output) where it cannot be mounted.</summary>
    public static TinyDisk? TryReadOnlyView(string source, Action<string> output)
    {
        string root = Directory.CreateTempSubdirectory("gravemint-ro-view-").FullName;
        string view = System.IO.Path.Combine(root, "view");
        Directory.CreateDirectory(view);
        if (!OperatingSystem.IsLinux() || !Sh($"mount --bind '{source}' '{view}'"))
        {
            output("skipped: cannot bind-mount here (needs root)");
            Directory.Delete(root, recursive: true);
            return null;
        }
        var disk = new TinyDisk(root, view);
        if (!Sh($"mount -o remount,ro,bind '{view}'"))
        {
            output("skipped: cannot remount read-only");
            disk.Dispose();
            return null;
        }
        return disk;
    }

    /// <summary>Fills every free byte.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, BufferSize = 0 });
        var block = new byte[512];
        try
        {
            while (true)
            {
                f.Write(block);
            }
        }
        catch (IOException)
        {
        }
        // The last partial block.
        try
        {
            while (true)
            {
                f.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Sh($"umount '{Path}' || umount -l '{Path}'");
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
