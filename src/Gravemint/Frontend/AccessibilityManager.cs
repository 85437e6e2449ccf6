using System.Globalization;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// Puts the options that open the game to more players into effect whenever the options are applied: the text
/// size of the texts that follow it, the player's keys for every screen, reduced motion, and the captions of the
/// sounds that carry meaning (<see cref="Captions"/>, set from "assets/scenes/access.yaml").
/// </summary>
public sealed class AccessibilityManager : ManagerBase<AccessibilityManager>
{
    /// <summary>The caption's text key by clip name.</summary>
    public readonly Dictionary<string, string> CaptionKeys = new(StringComparer.OrdinalIgnoreCase);

    public float CaptionSeconds = 3f;
    public int CaptionsShown = 3;
    /// <summary>The top right corner of the first caption (they stack downwards, right-aligned), design pixels.</summary>
    public System.Numerics.Vector2 CaptionPosition = new(1616, 26);

    public CaptionDisplay? Captions;

    private static Options Current => SaveManager.instance?.CurrentOptions ?? Defaults;
    private static readonly Options Defaults = new();

    /// <summary>Whether the player asked for less motion (no shakes, fast scrolls or flashes).</summary>
    public static bool ReducedMotion => SaveManager.instance?.CurrentOptions.bReducedMotion == true;

    /// <summary>Whether the hover line and the documents are drawn in stronger contrast.</summary>
    public static bool HighContrast => SaveManager.instance?.CurrentOptions.bHighContrast == true;

    /// <summary>Whether a click picks a thing up and the next puts it down (no holding a button).</summary>
    public static bool HoldFree => SaveManager.instance?.CurrentOptions.bHoldFree == true;

    public static bool CaptionsOn => SaveManager.instance?.CurrentOptions.bCaptions == true;

    /// <summary>Reads the captions' table (its sound names and keys, timing and place).</summary>
    public void Configure(SceneSettings settings)
    {
        CaptionSeconds = settings.GetFloat("captions.seconds", CaptionSeconds);
        CaptionsShown = Math.Max(1, settings.GetInt("captions.most", CaptionsShown));
        CaptionPosition = settings.GetVector2("captions.position", CaptionPosition);
        if (settings.GetSection("captions.by_name") is { } sounds)
        {
            foreach (string clip in sounds.Keys)
            {
                CaptionKeys[clip] = sounds.GetString(clip);
            }
        }
    }

    public override void InitManager()
    {
        base.InitManager();
        if (Captions is null && Node.Engine is not null)
        {
            Captions = CaptionDisplay.Create(Node, this);
        }
        if (SaveManager.instance is { } save)
        {
            save.OptionsApplied -= Apply;
            save.OptionsApplied += Apply;
        }
        Apply(Current);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (SaveManager.instance is { } save)
        {
            save.OptionsApplied -= Apply;
        }
        KeyboardKeys.ReducedMotion = false;
        KeyboardKeys.Next = Platform.Backend.Key.Tab;
        KeyboardKeys.Activate = Platform.Backend.Key.Enter;
    }

    private string? _validated;
    private bool _contrastShown;

    public void Apply(Options options)
    {
        if (Node.Engine is { } engine)
        {
            engine.Fonts.TextScale = options.TextScale;
        }
        string file = SaveManager.instance?.Files.PathOf(SaveFiles.OptionsFileName) ?? SaveFiles.OptionsFileName;
        KeyBindings.Validate(options, file);
        KeyBindings.ApplyToInterface(options);
        KeyboardKeys.ReducedMotion = options.bReducedMotion;
        string summary = string.Format(CultureInfo.InvariantCulture, "text {0}%, reduced motion {1}, captions {2}, high contrast {3}, hold-free {4}",
            options.TextSizePercent, options.bReducedMotion, options.bCaptions, options.bHighContrast, options.bHoldFree);
        if (summary != _validated)
        {
            _validated = summary;
            GameContext.Log.Info("Accessibility: " + summary);
        }
        if (!options.bCaptions)
        {
            Captions?.Clear();
        }
        if (options.bHighContrast != _contrastShown)
        {
            _contrastShown = options.bHighContrast;
            foreach (var doc in Desk.PaperworkManager.instance?.PaperworkList ?? new List<Desk.Paperwork>())
            {
                doc.ApplyContrast();
            }
            HUDManager.instance?.LayoutHoverLine();
        }
    }

    /// <summary>A sound was played (an effect, or a speaker's voice): its caption shows when captions are on.</summary>
    public void OnSound(string clip, NarrativeObject? speaker)
    {
        if (!CaptionsOn || Captions is null)
        {
            return;
        }
        if (CaptionFor(clip, speaker) is { } text)
        {
            Captions.Show(text, CaptionSeconds);
        }
    }

    /// <summary>The caption of a sound, or null for one that carries no meaning of its own.</summary>
    public string? CaptionFor(string clip, NarrativeObject? speaker)
    {
        if (speaker is not null)
        {
            string name = DialogueScreen.SpeakerName(speaker);
            if (name.Length == 0)
            {
                return null;
            }
            return string.Format(CultureInfo.InvariantCulture, GameText.Or("General.Caption.Speaks", "[{0} speaks]"), name);
        }
        string? key = KeyOf(clip);
        return key is null ? null : GameText.Or(key, "[" + clip + "]");
    }

    private string? KeyOf(string clip)
    {
        string name = clip;
        int slash = name.LastIndexOf('/');
        if (slash >= 0)
        {
            name = name[(slash + 1)..];
        }
        if (CaptionKeys.TryGetValue(clip, out var key) || CaptionKeys.TryGetValue(name, out key))
        {
            return key;
        }
        // "WailClips_2" is captioned as "WailClips".
        int underscore = name.LastIndexOf('_');
        if (underscore > 0 && name[(underscore + 1)..].All(char.IsAsciiDigit) && CaptionKeys.TryGetValue(name[..underscore], out key))
        {
            return key;
        }
        return null;
    }
}
