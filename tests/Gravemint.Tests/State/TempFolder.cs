using System.Runtime.CompilerServices;

namespace Gravemint.Tests.State;

/// <summary>A temporary folder removed at the end of a test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("gravemint-save-test-").FullName;
    }

    /// <summary>A view of a folder the test made itself (inside another temporary folder); disposing it is up to that one.</summary>
    public TempFolder(string path)
    {
        Directory.CreateDirectory(path);
        Path = path;
    }

    public string Path { get; }

    public string Saves => System.IO.Path.Combine(Path, "Saves");

    public string File(string name) => System.IO.Path.Combine(Saves, name);

    /// <summary>The names of the saves in the save folder, sorted (the options file, which the game writes at its start, is not one).</summary>
    public string[] Names() => Directory.Exists(Saves)
        ? Directory.GetFiles(Saves).Select(f => System.IO.Path.GetFileName(f)).Where(n => n != "Options.RIP").Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Every file of the save folder with its bytes, to compare before and after.</summary>
    public Dictionary<string, byte[]> Snapshot() => Names().ToDictionary(n => n, n => System.IO.File.ReadAllBytes(File(n)));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Points the per-user data folder of this test process at a temporary folder before any test runs, so
    /// that no engine made by a test (with the folders resolved from the environment) can reach the real one.
    /// </summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void KeepTestsAwayFromTheRealDataFolder()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gravemint-tests-data-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
