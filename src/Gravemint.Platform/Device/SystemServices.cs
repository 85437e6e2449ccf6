using System.Diagnostics;
using System.Globalization;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.Platform.Device;

/// <summary>
/// What the game asks of the operating system: local date and time, the installed interface culture, the
/// platform kind, the battery, a stable device identifier (made once and kept in the data folder), opening a
/// web link in the browser, and quitting.
/// </summary>
public sealed class SystemServices
{
    private readonly Log _log;
    private readonly FileStore _data;
    private readonly Action<int> _quit;
    private string? _deviceId;

    public SystemServices(FileStore dataFolder, Log log, Action<int> quit)
    {
        _data = dataFolder;
        _log = log;
        _quit = quit;
    }

    /// <summary>Folder the battery is read from (tests point it elsewhere).</summary>
    public string PowerSupplyRoot { get; set; } = "/sys/class/power_supply";

    /// <summary>Starts a program with arguments (no shell); replaced in tests.</summary>
    public Func<string, IReadOnlyList<string>, bool> Launcher { get; set; } = StartProcess;

    public DateTime LocalNow => DateTime.Now;

    /// <summary>The installed interface language (tests set another).</summary>
    public CultureInfo InterfaceCulture { get; set; } = CultureInfo.InstalledUICulture;

    public PlatformKind Platform =>
        OperatingSystem.IsAndroid() ? PlatformKind.Android :
        OperatingSystem.IsIOS() ? PlatformKind.IOS :
        OperatingSystem.IsLinux() ? PlatformKind.Linux :
        OperatingSystem.IsWindows() ? PlatformKind.Windows :
        OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Other;

    public bool IsMobile => Platform is PlatformKind.Android or PlatformKind.IOS;

    /// <summary>The first battery under <see cref="PowerSupplyRoot"/> (type "Battery"), or <see cref="BatteryInfo.Unknown"/>.</summary>
    public BatteryInfo Battery
    {
        get
        {
            try
            {
                if (!Directory.Exists(PowerSupplyRoot))
                {
                    return BatteryInfo.Unknown;
                }
                foreach (var dir in Directory.GetDirectories(PowerSupplyRoot).Order(StringComparer.Ordinal))
                {
                    if (ReadLine(Path.Combine(dir, "type")) != "Battery")
                    {
                        continue;
                    }
                    float level = -1f;
                    if (int.TryParse(ReadLine(Path.Combine(dir, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pct))
                    {
                        level = Math.Clamp(pct, 0, 100) / 100f;
                    }
                    var status = ReadLine(Path.Combine(dir, "status")) switch
                    {
                        "Charging" => BatteryStatus.Charging,
                        "Discharging" => BatteryStatus.Discharging,
                        "Not charging" => BatteryStatus.NotCharging,
                        "Full" => BatteryStatus.Full,
                        _ => BatteryStatus.Unknown,
                    };
                    return new BatteryInfo(level, status);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"System: cannot read the battery under {PowerSupplyRoot}: {e.Message}");
            }
            return BatteryInfo.Unknown;
        }
    }

    private static string? ReadLine(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;

    /// <summary>A random identifier made on first use and kept in "DeviceId.txt" in the data folder, so it stays
    /// the same across runs (and says nothing about the machine).</summary>
    public string DeviceId
    {
        get
        {
            if (_deviceId != null)
            {
                return _deviceId;
            }
            const string file = "DeviceId.txt";
            string? stored = _data.ReadText(file)?.Trim();
            if (stored != null && Guid.TryParseExact(stored, "N", out _))
            {
                return _deviceId = stored;
            }
            _deviceId = Guid.NewGuid().ToString("N");
            if (!_data.WriteText(file, _deviceId + "\n"))
            {
                _log.Warning("System: the device id could not be stored; it will differ next run.");
            }
            return _deviceId;
        }
    }

    /// <summary>
    /// Opens an absolute http or https link in the system browser. Any other scheme, a relative link or text
    /// that is not a link is refused (false, logged). The link is handed to the opener as one argument, never
    /// through a shell.
    /// </summary>
    public bool OpenLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || url.Any(char.IsControl))
        {
            _log.Warning($"System: refused to open '{url}': only http and https links are opened.");
            return false;
        }
        string link = uri.AbsoluteUri;
        (string program, string[] args) = Platform switch
        {
            PlatformKind.Windows => ("rundll32", new[] { "url.dll,FileProtocolHandler", link }),
            PlatformKind.MacOS => ("open", new[] { link }),
            _ => ("xdg-open", new[] { link }),
        };
        if (Launcher(program, args))
        {
            _log.Info($"System: opened {link}");
            return true;
        }
        _log.Warning($"System: could not open {link} ({program} failed).");
        return false;
    }

    /// <summary>Ends the game after the current frame.</summary>
    public void Quit(int exitCode = 0) => _quit(exitCode);

    private static bool StartProcess(string program, IReadOnlyList<string> args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
