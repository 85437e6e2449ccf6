/*
 * Looks for sound names in two places and checks each against the catalogue: the YAML settings of
 * scenes and comics, and the public fields of objects in a game that has been started. Both scans
 * find names by the look of the key or field that holds them, using the two patterns below, so a
 * setting or field named in another style is not checked. Each scan gathers all unknown names
 * before failing, so one run shows the full list. Each also counts what it checked, because a scan
 * that found nothing would otherwise pass.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Gravemint.Audio;
using Gravemint.Platform.Core;
using Gravemint.Tests.Building;
using Gravemint.Tests.Core;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Tests.Audio;

/// <summary>
/// Every sound name the game asks for, from the scene and comic settings and from the objects the boot builds,
/// names a clip of the sound catalogue: a name that matches nothing plays silence without a word.
/// </summary>
[Collection(GameCollection.Name)]
public class SoundNamesTests
{
    private static readonly SoundCatalog Catalog = new(SoundCatalog.FindRoot() ?? throw new InvalidOperationException("assets/sound not found"));

    /// <summary>Settings keys that hold sound names: sound_send, flip_clips, click_sounds, clip, music.</summary>
    private static readonly Regex SoundKey = new(@"^(sound|sounds|clip|clips|music)(_|$)|_(sound|sounds|clip|clips)$", RegexOptions.IgnoreCase);

    /// <summary>Fields of the game's objects that hold sound names: ClipSendFax, ClipsUp, PhoneBuzz's NotificationSound, themes, loops.</summary>
    private static readonly Regex SoundField = new(@"^Clips?[A-Z]|Sounds?$|Theme(Dark)?$|Clips$|Loop$");

    /// <summary>
    /// A name may be a clip, a group with at least one clip, or a voice path, which is accepted on
    /// its "Audio/" prefix alone.
    /// </summary>
    private static bool Known(string name) =>
        Catalog.Contains(name) || Catalog.Group(name).Count > 0 || name.StartsWith("Audio/", StringComparison.Ordinal);

    private static string AssetsDir => Path.Combine(TestBoot.DataRoot, "assets");

    [Fact]
    public void Every_sound_named_in_the_scene_and_comic_settings_is_in_the_catalogue()
    {
        var unknown = new List<string>();
        var files = Directory.GetFiles(Path.Combine(AssetsDir, "scenes"), "*.yaml")
            .Concat(Directory.GetFiles(Path.Combine(AssetsDir, "comics"), "*.yaml"));
        int checkedNames = 0;
        foreach (string file in files)
        {
            var yaml = new YamlStream();
            using (var reader = new StreamReader(file))
            {
                yaml.Load(reader);
            }
            foreach (var doc in yaml.Documents)
            {
                Walk(doc.RootNode, inSounds: false, path: Path.GetFileName(file));
            }
        }
        Assert.True(checkedNames > 40, $"only {checkedNames} sound names found in the settings: the scan lost its way");
        Assert.True(unknown.Count == 0, "sound names with no clip in assets/sound:\n" + string.Join("\n", unknown));

        // Goes down the tree with a flag saying whether the values below are sound names, and a
        // path used only in the failure message. List items inherit both from the key that holds
        // the list.
        void Walk(YamlNode node, bool inSounds, string path)
        {
            switch (node)
            {
                case YamlMappingNode map:
                    foreach (var (k, v) in map.Children)
                    {
                        string key = ((YamlScalarNode)k).Value ?? "";
                        // The audio manager's section is all sound names, bar the music's start points.
                        bool sounds = key == "audio_manager" || (inSounds && !key.EndsWith("StartSections", StringComparison.Ordinal)) || SoundKey.IsMatch(key);
                        // Start points are not sound names, so the whole branch is skipped;
                        // walking it would report its values as unknown.
                        if (key.EndsWith("StartSections", StringComparison.Ordinal))
                        {
                            continue;
                        }
                        Walk(v, sounds, path + "/" + key);
                    }
                    break;
                case YamlSequenceNode seq:
                    foreach (var item in seq.Children)
                    {
                        Walk(item, inSounds, path);
                    }
                    break;
                // Empty values mean no sound and are passed over, as are values outside a sound
                // setting.
                case YamlScalarNode { Value: { Length: > 0 } value } when inSounds:
                    checkedNames++;
                    if (!Known(value))
                    {
                        unknown.Add($"{path}: {value}");
                    }
                    break;
            }
        }
    }

    [Fact]
    public void Every_sound_the_built_game_holds_by_name_is_in_the_catalogue()
    {
        using var g = new BuildingGame();
        // The game has to reach the desk first, since the scan sees only objects that exist by
        // then.
        g.ToFirstDesk();
        var behaviours = new List<Behaviour>();
        g.Engine.Scenes.Active.Root.GetAllInChildren(behaviours);
        g.Engine.Scenes.Persistent.Root.GetAllInChildren(behaviours);
        // A set, so a component used on many objects is reported once; checkedNames still counts
        // each use.
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        int checkedNames = 0;
        foreach (var b in behaviours)
        {
            // Takes in inherited public fields, but not properties or private fields.
            foreach (var field in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!SoundField.IsMatch(field.Name))
                {
                    continue;
                }
                // A field may hold one name or a list of them. A null field, or one of another
                // type, gives no names and is passed over.
                var names = field.GetValue(b) switch
                {
                    string s => new[] { s },
                    IEnumerable<string> list => list.ToArray(),
                    _ => Array.Empty<string>(),
                };
                foreach (string name in names.Where(n => n.Length > 0))
                {
                    checkedNames++;
                    if (!Known(name))
                    {
                        unknown.Add($"{b.GetType().Name}.{field.Name}: {name}");
                    }
                }
            }
        }
        Assert.True(checkedNames > 40, $"only {checkedNames} sound names found on the game's objects");
        Assert.True(unknown.Count == 0, "sound names with no clip in assets/sound:\n" + string.Join("\n", unknown));
    }
}
