/*
 * Exercises the platform services around the engine: random numbers, data folders, file storage,
 * links, battery, log, settings, PNG encoding and audio timing. Most of these objects are built
 * directly, with the outside world swapped for something the test controls, such as a lookup
 * function, a launcher delegate, a fixed clock or a made-up folder tree. Tests that need files
 * work in a fresh folder from TempDir. The audio test alone runs a whole headless host, because
 * channel time advances with its frames.
 */
using System.IO.Compression;
using Gravemint.Platform.Audio;
using Gravemint.Platform.Core;
using Gravemint.Platform.Device;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.Tests.Platform;

public class ServicesTests
{
    /// <summary>
    /// A new GUID names each folder, so tests running in parallel or left over from earlier runs do
    /// not see each other's files. Nothing here deletes the folder afterwards.
    /// </summary>
    private static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void Random_ranges_are_half_open_and_a_seed_repeats_the_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // Both generators must be called in the same order, since each draw advances the
            // state; an extra call on one side would shift every later comparison.
            int v = a.Range(-3, 4);
            Assert.Equal(v, b.Range(-3, 4));
            Assert.InRange(v, -3, 3);
            seen.Add(v);
            float f = a.Value();
            Assert.Equal(f, b.Value());
            Assert.True(f is >= 0f and < 1f);
        }
        // The range -3 to 4 excludes its upper bound, which leaves -3, -2, -1, 0, 1, 2 and 3:
        // seven values.
        Assert.Equal(7, seen.Count); // every value of the range comes up
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
        // The width of this range, 4294967295, does not fit in an int, so a plain signed
        // subtraction of the bounds would overflow to -1.
        Assert.InRange(new GameRandom(9).Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(null, null, "/home/u/.local/share/Gravemint", "/home/u/.cache/Gravemint")]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/Gravemint", "/xdg/cache/Gravemint")]
    [InlineData("relative/data", "", "/home/u/.local/share/Gravemint", "/home/u/.cache/Gravemint")] // relative XDG paths are ignored
    public void Data_folders_follow_the_xdg_variables(string? xdgData, string? xdgCache, string data, string cache)
    {
        // The expected paths are those of Linux; on other systems the test returns early and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = xdgData, ["XDG_CACHE_HOME"] = xdgCache };
        // Variables come from the dictionary through the lookup function, so the settings of the
        // machine running the test play no part.
        var f = DataFolders.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal(data, f.DataDir);
        Assert.Equal(cache, f.CacheDir);
        // An explicit folder wins over both the XDG variables and HOME.
        Assert.Equal("/tmp/over", DataFolders.Resolve("/tmp/over", k => env.GetValueOrDefault(k)).DataDir);
    }

    [Fact]
    public void The_file_store_writes_moves_deletes_and_refuses_paths_outside_its_folder()
    {
        var log = Log.Silent(keepLines: true);
        var store = new FileStore(TempDir(), log);
        Assert.True(store.WriteText("Saves/Save.RIP", "one"));
        Assert.Equal("one", store.ReadText("Saves/Save.RIP"));
        // A finished write must leave no .tmp file beside the target, where it would also show up
        // in List.
        Assert.False(File.Exists(store.FullPath("Saves/Save.RIP.tmp")));
        Assert.True(store.Move("Saves/Save.RIP", "Saves/Save.RIP_CORRUPT"));
        Assert.Null(store.ReadText("Saves/Save.RIP"));
        Assert.Equal(["Saves/Save.RIP_CORRUPT"], store.List("Saves"));
        // Moving a missing file is an ordinary failure, giving false and a warning, while a path
        // that leaves the folder is a caller's mistake and throws.
        Assert.False(store.Move("Saves/none", "Saves/other"));
        Assert.Contains(log.Lines, l => l.Contains("WARN") && l.Contains("Saves/none"));
        Assert.True(store.Delete("Saves/Save.RIP_CORRUPT"));
        Assert.True(store.Delete("Saves/Save.RIP_CORRUPT")); // already gone is fine
        Assert.Throws<ArgumentException>(() => store.FullPath("../outside.txt"));
        Assert.Throws<ArgumentException>(() => store.WriteText("/etc/passwd", "x"));
    }

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/a b;rm -rf ~", true)]  // opened, but as one escaped argument
    [InlineData("https://exa\nmple.org", false)]
    public void Only_http_and_https_links_are_opened_and_as_a_single_argument(string url, bool opened)
    {
        var store = new FileStore(TempDir(), Log.Silent());
        var sys = new SystemServices(store, Log.Silent(), _ => { });
        var calls = new List<(string, IReadOnlyList<string>)>();
        // Replacing the launcher keeps the test from starting a real browser. It always reports
        // success, so the result of OpenLink depends on whether the address was accepted.
        sys.Launcher = (p, a) =>
        {
            calls.Add((p, a));
            return true;
        };
        Assert.Equal(opened, sys.OpenLink(url));
        Assert.Equal(opened ? 1 : 0, calls.Count);
        if (opened)
        {
            var (_, args) = calls[0];
            // The address is the last argument. A space must arrive escaped, which shows that "a
            // b;rm -rf ~" stayed inside one argument and was not split into several.
            Assert.DoesNotContain(' ', args[^1]);
            Assert.StartsWith("http", args[^1]);
        }
    }

    [Fact]
    public void Battery_comes_from_the_power_supply_folder_and_the_device_id_is_kept()
    {
        string data = TempDir();
        var sys = new SystemServices(new FileStore(data, Log.Silent()), Log.Silent(), _ => { });
        string power = TempDir();
        // The mains adapter is there as a decoy: the battery has to be found by the content of its
        // type file, not by taking the first folder. The values end in a newline, as the kernel
        // writes them, so the reader has to cope with that.
        Directory.CreateDirectory(Path.Combine(power, "AC"));
        File.WriteAllText(Path.Combine(power, "AC", "type"), "Mains\n");
        Directory.CreateDirectory(Path.Combine(power, "BAT0"));
        File.WriteAllText(Path.Combine(power, "BAT0", "type"), "Battery\n");
        File.WriteAllText(Path.Combine(power, "BAT0", "capacity"), "57\n");
        File.WriteAllText(Path.Combine(power, "BAT0", "status"), "Discharging\n");
        sys.PowerSupplyRoot = power;
        // The capacity is a percentage and the result a fraction, so 57 becomes 0.57.
        Assert.Equal(new BatteryInfo(0.57f, BatteryStatus.Discharging), sys.Battery);
        sys.PowerSupplyRoot = Path.Combine(power, "none");
        Assert.Equal(BatteryInfo.Unknown, sys.Battery);

        string id = sys.DeviceId;
        // A second instance over the same data folder plays the part of the next run of the game;
        // the identifier must not be made anew.
        var again = new SystemServices(new FileStore(data, Log.Silent()), Log.Silent(), _ => { });
        Assert.Equal(id, again.DeviceId);
        Assert.Equal(32, id.Length);
    }

    [Fact]
    public void Log_lines_are_plain_text_with_time_and_level_and_stay_on_one_line()
    {
        var log = Log.Silent(keepLines: true);
        // A fixed clock makes the time stamps predictable, so whole lines can be compared.
        log.Clock = () => new DateTime(2026, 12, 23, 2, 40, 0);
        string file = Path.Combine(TempDir(), "Logs", "game.log");
        Assert.True(log.OpenFile(file));
        log.Info("message");
        log.Warning("two\nlines");
        log.Error("bad");
        // The file is closed before it is read back, so buffered lines are written and the file is
        // free to open.
        log.Dispose();
        Assert.Equal(["2026-12-23 02:40:00 INFO  message", "2026-12-23 02:40:00 WARN  two|lines", "2026-12-23 02:40:00 ERROR bad"], log.Lines);
        Assert.Equal(log.Lines, File.ReadAllLines(file));

        // A log grown too large is moved aside when the next run opens it.
        var next = Log.Silent();
        // The three lines already in the file far exceed ten bytes, so opening it moves them to
        // the .old file. The limit has to be set before OpenFile, where the size is checked.
        next.RotateAtBytes = 10;
        Assert.True(next.OpenFile(file));
        next.Info("fresh");
        next.Dispose();
        Assert.Single(File.ReadAllLines(file));
        Assert.Equal(3, File.ReadAllLines(file + ".old").Length);
    }

    [Fact]
    public void Settings_read_from_yaml_give_typed_values_defaults_and_clear_errors()
    {
        var s = SceneSettings.FromYaml("""
            fax:
              speed: 2.5
              sound: "Audio/Fax"
            managers: [SaveManager, AudioManager]
            debug: true
            tint: "#B0252A"
            count: 3
            """, "World.yaml");
        var log = Log.Silent(keepLines: true);
        // The log is attached after parsing and receives complaints about values read later, such
        // as the wrongly typed one below.
        s.Log = log;
        Assert.Equal(2.5f, s.GetFloat("fax.speed"));
        Assert.Equal("Audio/Fax", s.GetString("fax.sound"));
        Assert.Equal(["SaveManager", "AudioManager"], s.GetStringList("managers"));
        Assert.True(s.GetBool("debug"));
        Assert.Equal(new Color(0xB0, 0x25, 0x2A), s.GetColor("tint", Color.White));
        Assert.Equal(3, s.GetInt("count"));
        Assert.Equal(7, s.GetInt("missing", 7));
        // A value that is present but not a number also yields the default, but unlike a missing
        // key it is logged with the file and key.
        Assert.Equal(1, s.GetInt("fax.sound", 1));
        Assert.Contains(log.Lines, l => l.Contains("World.yaml") && l.Contains("fax.sound"));
        var e = Assert.Throws<FormatException>(() => SceneSettings.FromYaml("a: [1, 2\nb: 3", "Broken.yaml"));
        Assert.StartsWith("Broken.yaml:", e.Message);
        // A list is valid YAML, yet it has no keys to look settings up by, so it is refused at the
        // top level.
        Assert.Throws<FormatException>(() => SceneSettings.FromYaml("- just\n- a list", "List.yaml"));
    }

    [Fact]
    public void Png_files_decode_back_to_the_same_pixels()
    {
        var img = new PixelImage(3, 2);
        img.SetPixel(0, 0, new Color(255, 0, 0));
        img.SetPixel(2, 1, new Color(1, 2, 3, 4));
        byte[] png = PngEncoder.Encode(img);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // Find IDAT, inflate, undo the "up" filter.
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        // A PNG chunk stores its data length in the four bytes before its name, highest byte
        // first, and its data right after the name. One IDAT chunk is taken to hold the whole
        // compressed stream, which holds for an image this small.
        int len = (png[idat - 4] << 24) | (png[idat - 3] << 16) | (png[idat - 2] << 8) | png[idat - 1];
        using var z = new ZLibStream(new MemoryStream(png, idat + 4, len), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus three pixels of four bytes, 13 in all, so two rows make
        // 26.
        Assert.Equal(2 * (1 + 12), rows.Length);
        var decoded = new byte[24];
        for (int y = 0; y < 2; y++)
        {
            Assert.Equal(2, rows[y * 13]);
            for (int i = 0; i < 12; i++)
            {
                // The "up" filter stores the difference from the byte above, modulo 256: a stored
                // 251 under a 10 gives 261, which the cast wraps to 5. Rows must be decoded from
                // the top down, because each needs the finished row above it; the first counts
                // that row as zeros.
                decoded[y * 12 + i] = (byte)(rows[y * 13 + 1 + i] + (y > 0 ? decoded[(y - 1) * 12 + i] : 0));
            }
        }
        Assert.Equal(img.Rgba, decoded);
    }

    /// <summary>
    /// Returns the start of the first match, or -1. A needle longer than the data also gives -1, as
    /// the loop never runs.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
        {
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }
        return -1;
    }

    [Fact]
    public void Without_a_sound_device_channels_keep_time_loop_and_end_and_one_warning_is_logged()
    {
        var (host, _) = TestHost.WithScene();
        var audio = host.Engine.Audio;
        var clip = audio.CreateClip("beep", new float[44100], 1, 44100); // one second
        var music = audio.Channel("Music");
        var fx = audio.Channel("Effects");
        music.Play(clip, loop: true);
        fx.Play(clip);
        // The pitch changes after Play, so it must affect a sound that is already playing.
        fx.Pitch = 2f;
        // At 60 frames a second, 45 frames are 0.75 seconds: the music stands at 0.75, while the
        // effect has covered 1.5 seconds of a one-second clip and ended.
        host.Run(45);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Time, 0.7f, 0.8f);
        Assert.False(fx.IsPlaying); // twice as fast: over after half a second
        host.Run(45);
        Assert.True(music.IsPlaying);
        // After 90 frames 1.5 seconds have passed, and the loop takes off one full length, leaving
        // about 0.5.
        Assert.InRange(music.Time, 0.45f, 0.55f); // wrapped round
        music.Mute = true;
        Assert.True(music.Mute);
        // Two channels were played over 90 frames, yet the missing device is reported just once.
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("no sound device"));
        Assert.Null(audio.LoadClip("../../etc/passwd"));
    }
}
