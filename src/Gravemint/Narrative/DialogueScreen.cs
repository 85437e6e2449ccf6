using System.Collections;
using System.Globalization;
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Narrative;
using Gravemint.Platform.Routines;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Narrative;

/// <summary>
/// The full-screen view of a dialogue: a backdrop, the speaker on the room behind them, the current line
/// in the speaker's colour, and either the choices or one continue button. Everything fades in and out
/// by timed routines; at the end the screen leaves for the scene the dialogue manager chose.
/// </summary>
public sealed class DialogueScreen : SingletonBehaviour<DialogueScreen>
{
    public const string SpawnCounterTag = "[SPAWN_COUNTER]";

    // Picture and text elements (built by the office scene).
    public SpriteRenderer? ImageBackground;
    public SpriteRenderer? ImageSpeakerBackground;
    public SpriteRenderer? ImageSpeaker;
    public SpriteRenderer? ImageChair;
    public SpriteRenderer? ImageSpeakerGrimHead;
    public SpriteRenderer? ImageSpeakerGrimHeadMask;
    public SpriteRenderer? ImageSpeakerGrimBody;
    public SpriteRenderer? ImageDesk;
    public SpriteRenderer? ImageDrink;
    public TextRenderer? TextCurrent;

    /// <summary>The speaker's name above the line, in the line's colour.</summary>
    public TextRenderer? TextSpeaker;

    /// <summary>The box the line and the buttons sit in (design pixels, top-left corner and size): a click
    /// anywhere in it moves the dialogue on like Continue.</summary>
    public RectF DialogueBox;

    public Node? PanelChoice;
    public ObjectTemplate? ButtonChoiceTemplate;
    public DialogueContinueButton? ButtonContinue;

    // Line colours.
    public Color ColorYou = new(239, 230, 210);
    public Color ColorConscience = new(140, 123, 184);
    public Color ColorCat = new(242, 193, 78);
    public Color ColorFate = new(226, 84, 88);
    public Color ColorOmbrel = new(124, 194, 187);
    public Color ColorMortimer = new(217, 145, 43);
    public Color ColorArchivist = new(185, 174, 152);
    public Color ColorGus = new(160, 190, 120);
    public Color ColorGrims = new(170, 160, 210);

    // Speaker pictures by asset path.
    public readonly List<string> SpriteFateSpeaker = new();
    public readonly List<string> SpriteCatSpeaker = new();
    public readonly List<string> SpriteCatSpeakerWithToy = new();
    public string SpriteBartenderSpeaker = "";
    public string SpriteJanitorSpeaker = "";
    public string SpriteArchivistSpeaker = "";
    public string SpriteShopkeeperSpeaker = "";
    public string SpriteBastardGrimSpeaker = "";
    public string SpritePlantGrimSpeaker = "";
    public string SpriteNihilistReaperSpeaker = "";
    public string SpriteAnxietyReaperSpeaker = "";
    public string SpriteBackgroundFateOffice = "";
    public string SpriteBackgroundBarPatron = "";
    public string SpriteBackgroundBarBartender = "";
    public string MaskSpriteSuitTie = "";
    public string MaskSpriteSuitBowtie = "";
    public string MaskSpriteCape = "";

    /// <summary>Height of the line's box in design pixels; a longer line is set smaller until it fits (0 = no limit).</summary>
    public float TextBoxHeight;

    /// <summary>The room the line needs beyond the base box (0 when it fits there): the box grows upwards for it.</summary>
    public float LineNeed;

    /// <summary>The most room a line may have, when the box has grown to its tallest.</summary>
    public float MaxLineRoom = 480f;

    /// <summary>The line's font size when it fits; it never shrinks below <see cref="MinimumFontSize"/>.</summary>
    public float BaseFontSize = 36f;
    public float MinimumFontSize = 22f;

    public readonly List<DialogueChoiceButton> ButtonChoiceList = new();
    public bool bIsFadingIn;
    public bool bIsFadingOut;
    public bool bSkipRequested;
    public bool bTriggerSitFadeInDone;
    public bool bDialogueStarting;
    public bool bIsShown;

    /// <summary>The picture now on <see cref="ImageSpeaker"/> (an asset path), for tests and the log.</summary>
    public string CurrentSpeakerPicture { get; private set; } = "";

    /// <summary>The voice clip last asked for, with its speaker.</summary>
    public string LastVoiceClip { get; private set; } = "";

    /// <summary>Cat pictures by day number for the days Fate is away (days 9 to 21).</summary>
    private static readonly int[] CatPictureByDay = { 1, 2, 1, 1, 0, 0, 0, 0, 0, 0, 0, 2, 3 };

    public bool IsFading => bIsFadingIn || bIsFadingOut;

    private static NarrativeDatabase? Db => GameContext.Database;

    protected override void OnStart()
    {
        UpdateLocaStatus();
        HideChoiceButtons();
        HideContinueButton();
        SetShown(false);
        foreach (var image in new[] { ImageSpeaker, ImageSpeakerBackground, ImageChair, ImageSpeakerGrimHead, ImageSpeakerGrimBody, ImageDesk })
        {
            SetAlpha(image, 0f);
        }
        SetVisible(ImageSpeakerGrimHeadMask, false);
    }

    protected override void OnUpdate()
    {
        if (Db?.GetBool("game.subplot_sat_desk") == true && !bTriggerSitFadeInDone)
        {
            StartRoutine(FadeInSpeakerRoutineSitDown(1.5f));
            bTriggerSitFadeInDone = true;
        }
        HandleAdvanceInput();
    }

    /// <summary>True while something over the dialogue (the pause menu, the options) takes the input.</summary>
    private static bool IsCovered() => Frontend.IntroController.instance?.IsShown == true || Frontend.OptionsManager.instance?.bIsShown == true;

    private bool _pressInBox;

    /// <summary>
    /// Space, Enter, or a click anywhere in the box that is not on a choice: the line's fade finishes at once,
    /// or, once it shows, the dialogue moves on as with Continue. Choices are only ever taken by their own button.
    /// </summary>
    // A loop, not a query: this runs every frame and must not allocate.
    private bool IsChoiceButton(object hovered)
    {
        foreach (var b in ButtonChoiceList)
        {
            if (ReferenceEquals(b.ButtonReference, hovered))
            {
                return true;
            }
        }
        return false;
    }

    private void HandleAdvanceInput()
    {
        if (!bIsShown || bDialogueStarting || Node.Engine is not { } engine || IsCovered())
        {
            _pressInBox = false;
            return;
        }
        var input = engine.Input;
        var p = input.PointerDesign;
        bool inBox = DialogueBox.Width > 0 && p.X >= DialogueBox.X && p.X <= DialogueBox.X + DialogueBox.Width
            && p.Y >= DialogueBox.Y && p.Y <= DialogueBox.Y + DialogueBox.Height;
        bool onButton = engine.Ui.Hovered is { } hovered && (ReferenceEquals(hovered, ButtonContinue?.ButtonReference) || IsChoiceButton(hovered));
        if (input.GetButtonDown(Platform.Backend.PointerButton.Left))
        {
            _pressInBox = inBox && !onButton;
        }
        bool click = input.GetButtonUp(Platform.Backend.PointerButton.Left) && _pressInBox && inBox && !onButton;
        if (input.GetButtonUp(Platform.Backend.PointerButton.Left))
        {
            _pressInBox = false;
        }
        bool alt = input.GetKey(Platform.Backend.Key.LeftAlt) || input.GetKey(Platform.Backend.Key.RightAlt);
        bool key = input.GetKeyDown(Platform.Backend.Key.Space)
            || (!alt && (input.GetKeyDown(Platform.Backend.Key.Enter) || input.GetKeyDown(Platform.Backend.Key.KpEnter)));
        if (click || key)
        {
            Advance();
        }
    }

    /// <summary>Finishes the fade of the line, or moves on when the line stands and offers Continue.</summary>
    public void Advance()
    {
        if (IsFading)
        {
            RequestSkipDialogue();
        }
        else if (IsContinueShown)
        {
            ButtonContinue?.OnClicked();
        }
    }

    // --- Showing ----------------------------------------------------------------------------------

    public void ShowDialogueScreen(NarrativeObject dialogue)
    {
        SetShown(true);
        UpdateLocaStatus();
        StartRoutine(StartDialogueRoutine());
        DialogueManager.instance?.PostInitDialogueScreen(dialogue);
        SetSpeakerPicture();
    }

    public void HideDialogueScreen() => SetShown(false);

    private void SetShown(bool shown)
    {
        bIsShown = shown;
        foreach (var child in Node.Children)
        {
            child.SetActive(shown);
        }
    }

    /// <summary>The face the line is set in for the current language (its file, and index in a collection).</summary>
    public string CurrentFont { get; private set; } = "";

    public void UpdateLocaStatus()
    {
        // The texts follow the language's face by themselves (the fonts switch with the content's language); the
        // line is fitted to its box again at the new face's size, and the face in use is kept for the log and tests.
        string language = Frontend.LanguageFonts.Tag(Db?.CurrentLanguage ?? "en");
        var primary = Node.Engine?.Fonts.Get(FontStyle.Regular, language).Primary;
        CurrentFont = primary?.File.ToString() ?? "";
        // The screen is built once for a run; the language may have changed since.
        if (ButtonContinue?.TextContinue is { } caption)
        {
            caption.Text = DialogueContinueButton.Caption();
        }
        if (TextCurrent is { } text && text.Text.Length > 0)
        {
            SetLineText(text.Text);
        }
    }

    /// <summary>The speaker picture by who leads the dialogue; the cat sits in on the days Fate is away.</summary>
    private void SetSpeakerPicture()
    {
        var manager = DialogueManager.instance;
        if (manager is null)
        {
            return;
        }
        string? picture = manager.DialoguePartner switch
        {
            EDialoguePartner.Fate or EDialoguePartner.Cat => FateOrCatPicture(),
            EDialoguePartner.Shopkeeper => SpriteShopkeeperSpeaker,
            EDialoguePartner.Bartender => SpriteBartenderSpeaker,
            EDialoguePartner.Archivist => SpriteArchivistSpeaker,
            EDialoguePartner.Janitor => SpriteJanitorSpeaker,
            EDialoguePartner.GrimBastard => SpriteBastardGrimSpeaker,
            EDialoguePartner.GrimPlant => SpritePlantGrimSpeaker,
            EDialoguePartner.GrimNihilist => SpriteNihilistReaperSpeaker,
            EDialoguePartner.GrimAnxiety => SpriteAnxietyReaperSpeaker,
            _ => null,
        };
        if (picture is not null)
        {
            CurrentSpeakerPicture = picture;
            SetPicture(ImageSpeaker, picture);
        }
    }

    private string FateOrCatPicture()
    {
        if (Db?.GetBool("game.fate_absent") == true)
        {
            var cats = Db.GetBool(GlobalVars.ToyGivenToCat) ? SpriteCatSpeakerWithToy : SpriteCatSpeaker;
            int day = (SaveManager.GetCurrentPlayerState()?.DayIndex ?? 0) + 1;
            int index = day is >= 9 and <= 21 ? CatPictureByDay[day - 9] : 0;
            return cats.Count == 0 ? "" : cats[Math.Min(index, cats.Count - 1)];
        }
        return SpriteFateSpeaker.Count == 0 ? "" : SpriteFateSpeaker[GameContext.Range(0, SpriteFateSpeaker.Count)];
    }

    public void UpdateFromDialogueFragment(NarrativeObject fragment) => StartRoutine(UpdateDialogueRoutine(0.5f, fragment));

    public void UpdateFromHub(NarrativeObject fragment) => StartRoutine(UpdateDialogueRoutine(0.5f, fragment));

    /// <summary>The line's text as shown: accents trimmed, the reaper's number filled in.</summary>
    public static string PrepareLine(string text, int spawnCounter, out bool usesSpawnCounter)
    {
        if (text.EndsWith('\u0060') || text.EndsWith('\u00B4'))
        {
            text = text[..^1];
        }
        usesSpawnCounter = text.Contains(SpawnCounterTag, StringComparison.Ordinal);
        if (usesSpawnCounter)
        {
            text = text.Replace(SpawnCounterTag, spawnCounter.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        return text;
    }

    private IEnumerator UpdateDialogueRoutine(float duration, NarrativeObject fragment)
    {
        yield return FadeOutRoutine(duration);

        int counter = SaveManager.GetCurrentPlayerState()?.GetSpawnCounter() ?? 0;
        string line = PrepareLine(Db?.Localize(fragment.TextKey) ?? "", counter, out bool usesCounter);
        var manager = DialogueManager.instance;
        var speaker = fragment.Speaker;
        Color? colour = null;
        bool Is(NarrativeObject? entity) => speaker is not null && ReferenceEquals(speaker, entity);
        if (manager is not null)
        {
            if (Is(manager.FateEntity)) colour = ColorFate;
            else if (Is(manager.FatePhoneEntity))
            {
                colour = ColorFate;
                line = "<i>" + line + "</i>";
            }
            else if (Is(manager.ConscienceEntity)) colour = ColorConscience;
            else if (Is(manager.CatEntity) || Is(manager.CatToyEntity)) colour = ColorCat;
            else if (Is(manager.BartenderEntity)) colour = ColorOmbrel;
            else if (Is(manager.JanitorEntity)) colour = ColorGus;
            else if (Is(manager.ArchivistEntity)) colour = ColorArchivist;
            else if (Is(manager.ShopkeeperEntity)) colour = ColorMortimer;
            else if (Is(manager.AggressiveGrimEntity) || Is(manager.PlantGrimEntity) || Is(manager.NihilistGrimEntity) || Is(manager.AnxietyGrimEntity)) colour = ColorGrims;
            else if (Is(manager.YouEntity)) colour = ColorYou;
        }
        CurrentLine = line;
        CurrentSpeakerName = SpeakerName(speaker);
        if (TextCurrent is not null)
        {
            SetLineText(line);
            if (colour is { } c)
            {
                TextCurrent.Color = c.WithAlpha(TextCurrent.Color.A);
            }
        }
        if (TextSpeaker is not null)
        {
            TextSpeaker.Text = CurrentSpeakerName;
            TextSpeaker.Color = (colour ?? TextCurrent?.Color ?? Color.White).WithAlpha(TextSpeaker.Color.A);
        }

        ChooseButtons(fragment);

        manager?.ProcessStageDirections(fragment.StageDirections);
        string directions = fragment.StageDirections;
        if (!string.IsNullOrEmpty(directions) && directions.Contains('-'))
        {
            int semicolon = directions.IndexOf(';');
            LastVoiceClip = (semicolon < 0 ? directions : directions[..semicolon]).Trim();
            float length = AudioManager.instance?.PlayVoiceClip(LastVoiceClip, speaker) ?? 0f;
            if (usesCounter && length > 0f)
            {
                AudioManager.instance?.SaySpawnCounter(length);
            }
        }

        yield return FadeInRoutine(duration);
    }

    /// <summary>Puts a line into the text box: at its base size, then smaller until it fits the box.</summary>
    public void SetLineText(string line)
    {
        if (TextCurrent is not { } text)
        {
            return;
        }
        text.RichText = true;
        text.Text = line;
        text.FontSize = BaseFontSize;
        if (TextBoxHeight <= 0 || Node.Engine is not { } engine)
        {
            text.Box = null;
            return;
        }
        // Smaller down to the box's floor (raised with the player's text size); a line that still does not fit
        // makes the box grow upwards (up to its tallest) instead of spilling out of it.
        float scale = text.TextScale;
        var box = LineBox;
        bool fitsBase = TextFit.Fit(engine.Fonts, line, text.Settings with { FontSize = BaseFontSize * scale },
            box with { MinFontSize = box.MinFontSize * scale }).Fits;
        text.Box = fitsBase ? box : box with { Height = Math.Max(TextBoxHeight, MaxLineRoom) };
        float need = fitsBase ? 0f : text.Layout.Height;
        if (need != LineNeed)
        {
            LineNeed = need;
            LayoutChoices?.Invoke(ButtonChoiceList);
        }
    }

    /// <summary>The line's box: the line's width by the room above the choices, down to the smallest size.</summary>
    public TextBox LineBox => new("dialogue.line", TextCurrent?.WrapWidth ?? 0, TextBoxHeight, MinimumFontSize);

    /// <summary>The line last shown, with its markup.</summary>
    public string CurrentLine { get; private set; } = "";

    /// <summary>Who says the line last shown, as the player reads it above the line ("" for no one).</summary>
    public string CurrentSpeakerName { get; private set; } = "";

    /// <summary>A speaker's name: its text "General.Speaker." + its name when the content has one, else its display name in the current language.</summary>
    public static string SpeakerName(NarrativeObject? speaker)
    {
        if (speaker is null)
        {
            return "";
        }
        var localization = Db?.Localization;
        string key = "General.Speaker." + speaker.Name;
        if (localization?.Find("en", key) is not null)
        {
            return Db!.Localize(key);
        }
        string shown = Narrative.Compiler.ContentCompiler.EntityNameKey(speaker.Name);
        return localization?.Find("en", shown) is not null ? Db!.Localize(shown) : speaker.DisplayName;
    }

    /// <summary>Choices when the line leads to a hub (or has several ways on), else the continue button.</summary>
    private void ChooseButtons(NarrativeObject fragment)
    {
        var pin = fragment.OutputPins.Count > 0 ? fragment.OutputPins[0] : null;
        int connections = pin?.Connections.Count ?? 0;
        if (connections == 0)
        {
            // The dialogue's last line: continuing ends the dialogue. (Showing no button here would leave
            // the player stuck on the line.)
            ShowContinueButton();
            HideChoiceButtons();
        }
        else if (connections == 1)
        {
            var hub = FindHub(pin!.Connections[0].Target);
            if (hub is not null)
            {
                Db?.RunOutputPin(hub.OutputPins.Count > 0 ? hub.OutputPins[0] : null);
                ShowChoiceButtons(hub);
                HideContinueButton();
            }
            else
            {
                ShowContinueButton();
                HideChoiceButtons();
            }
        }
        else
        {
            ShowChoiceButtons(fragment);
            HideContinueButton();
        }
    }

    private NarrativeObject? FindHub(NarrativeObject target) => DialogueChoices.FindHub(Db, target);

    // --- Buttons ---------------------------------------------------------------------------------------

    /// <summary>The shown choices of a hub or line: sorted by authored position, hidden ones left out.</summary>
    public IReadOnlyList<NarrativeObject> GetVisibleChoices(NarrativeObject source) => DialogueChoices.Visible(Db, source);

    public void ShowChoiceButtons(NarrativeObject source)
    {
        HideChoiceButtons();
        int index = 0;
        foreach (var choice in GetVisibleChoices(source))
        {
            VisibleChoices.Add(choice);
            if (ButtonChoiceTemplate is not null && PanelChoice is not null && Node.Scene is { } scene)
            {
                var node = ButtonChoiceTemplate.Instantiate(scene, PanelChoice);
                node.SetActive(true);
                var button = node.GetBehaviour<DialogueChoiceButton>();
                if (button is not null)
                {
                    button.SetChoice(index, choice);
                    ButtonChoiceList.Add(button);
                }
            }
            index++;
        }
        LayoutChoices?.Invoke(ButtonChoiceList);
        if (ButtonChoiceList.Count > 0)
        {
            // Where each choice went (design pixels): for scripts that click them like a player.
            GameContext.Log.Info("Dialogue choices: " + string.Join(", ", ButtonChoiceList.Select(b =>
                FormattableString.Invariant($"{b.AssignedChoiceFragment?.TextKey} {b.Node.WorldPosition.X:0} {b.Node.WorldPosition.Y:0}"))));
        }
    }

    /// <summary>The choices shown now, top to bottom (also without buttons, in headless runs).</summary>
    public readonly List<NarrativeObject> VisibleChoices = new();

    /// <summary>Places the choice buttons in the panel; set by the scene that builds the screen.</summary>
    public Action<IReadOnlyList<DialogueChoiceButton>>? LayoutChoices;

    public void HideChoiceButtons()
    {
        foreach (var button in ButtonChoiceList)
        {
            button.Node.Destroy();
        }
        ButtonChoiceList.Clear();
        VisibleChoices.Clear();
        LayoutChoices?.Invoke(ButtonChoiceList);
    }

    public bool IsContinueShown { get; private set; }

    public void ShowContinueButton()
    {
        IsContinueShown = true;
        ButtonContinue?.Node.SetActive(true);
    }

    public void HideContinueButton()
    {
        IsContinueShown = false;
        ButtonContinue?.Node.SetActive(false);
    }

    public void RequestSkipDialogue() => bSkipRequested = true;

    public void NotifyEndDialogue(EScene targetScene) => StartRoutine(EndDialogueRoutine(targetScene));

    // --- Fades ----------------------------------------------------------------------------------------

    public void FadeInDrink(float duration, string picture) => StartRoutine(FadeInDrinkRoutine(duration, picture));

    public void FadeOutDrink(float duration) => StartRoutine(FadeOutDrinkRoutine(duration));

    public RoutineHandle StartFadeInSpeaker(float duration) => StartRoutine(FadeInSpeakerRoutine(duration));

    public RoutineHandle StartFadeInBackground(float duration) => StartRoutine(FadeInBackgroundRoutine(duration));

    /// <summary>A linear fade: each frame the fraction t/d is written (clamped), the last frame writes the end value.</summary>
    private IEnumerator Fade(float duration, Action<float> write, bool honourSkip = false)
    {
        float t = 0f;
        while (true)
        {
            if (honourSkip && bSkipRequested)
            {
                t = duration;
            }
            if (t >= duration)
            {
                write(1f);
                yield break;
            }
            write(duration <= 0f ? 1f : Math.Clamp(t / duration, 0f, 1f));
            yield return null;
            t += Node.Engine?.Time.DeltaTime ?? 0f;
        }
    }

    private IEnumerator FadeInRoutine(float duration)
    {
        bIsFadingIn = true;
        yield return Fade(duration, f =>
        {
            SetTextAlpha(f, useDefaultColours: true);
            // The line types itself out while it fades in; the last frame shows all of it.
            if (TextCurrent is not null)
            {
                TextCurrent.VisibleCharacters = f >= 1f ? -1 : (int)(f * TextCurrent.CharacterCount);
            }
        }, honourSkip: true);
        bSkipRequested = false;
        bIsFadingIn = false;
    }

    private IEnumerator FadeOutRoutine(float duration)
    {
        bIsFadingOut = true;
        yield return Fade(duration, f => SetTextAlpha(1f - f, useDefaultColours: false), honourSkip: true);
        bSkipRequested = false;
        bIsFadingOut = false;
    }

    private void SetTextAlpha(float alpha, bool useDefaultColours)
    {
        byte a = (byte)Math.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
        if (TextCurrent is not null)
        {
            TextCurrent.Color = TextCurrent.Color.WithAlpha(a);
        }
        if (TextSpeaker is not null)
        {
            TextSpeaker.Color = TextSpeaker.Color.WithAlpha(a);
        }
        foreach (var button in ButtonChoiceList)
        {
            if (button.TextChoice is { } text)
            {
                text.Color = (useDefaultColours ? button.ColorDefault : text.Color).WithAlpha(a);
            }
        }
        if (ButtonContinue?.TextContinue is { } continueText)
        {
            continueText.Color = (useDefaultColours ? ButtonContinue.ColorDefault : continueText.Color).WithAlpha(a);
        }
        TextAlpha = alpha;
    }

    /// <summary>The alpha last written to the line (for tests and headless runs).</summary>
    public float TextAlpha { get; private set; }

    /// <summary>The finale: the player sits at Fate's desk instead of Fate.</summary>
    private bool UsesDeskLayout(EScene? fadeOutTarget)
    {
        var db = Db;
        int day = (SaveManager.GetCurrentPlayerState()?.DayIndex ?? 0) + 1;
        bool bar = fadeOutTarget is { } target ? target == EScene.Bar : DialogueManager.instance?.IsBarDialogue() == true;
        return db is not null && day >= 28 && db.GetBool("game.subplot_finale_activated") && !db.GetBool("profile.fate_spared") && !bar;
    }

    private IEnumerator FadeInSpeakerRoutine(float duration)
    {
        bIsFadingIn = true;
        bool desk = UsesDeskLayout(null);
        if (desk)
        {
            SetAlpha(ImageSpeaker, 0f);
            SetVisible(ImageSpeakerGrimHeadMask, true);
        }
        else
        {
            SetVisible(ImageSpeakerGrimHeadMask, false);
            foreach (var image in new[] { ImageSpeakerGrimHead, ImageSpeakerGrimBody, ImageChair, ImageDesk })
            {
                SetAlpha(image, 0f);
            }
        }
        yield return Fade(duration, f =>
        {
            if (desk)
            {
                SetAlpha(ImageChair, f);
                SetAlpha(ImageDesk, f);
            }
            else
            {
                SetAlpha(ImageSpeaker, f);
            }
            SetAlpha(ImageSpeakerBackground, f);
        });
        bIsFadingIn = false;
    }

    private IEnumerator FadeOutSpeakerRoutine(float duration, EScene targetScene)
    {
        bIsFadingOut = true;
        bool desk = UsesDeskLayout(targetScene);
        if (desk)
        {
            SetAlpha(ImageSpeaker, 0f);
            SetVisible(ImageSpeakerGrimHeadMask, true);
        }
        else
        {
            SetVisible(ImageSpeakerGrimHeadMask, false);
        }
        yield return Fade(duration, f =>
        {
            float a = 1f - f;
            if (desk)
            {
                SetAlpha(ImageChair, a);
                SetAlpha(ImageSpeakerGrimHead, a);
                SetAlpha(ImageSpeakerGrimBody, a);
                SetAlpha(ImageDesk, a);
            }
            else
            {
                SetAlpha(ImageSpeaker, a);
            }
            SetAlpha(ImageSpeakerBackground, a);
        });
        bIsFadingOut = false;
    }

    private IEnumerator FadeInSpeakerRoutineSitDown(float duration)
    {
        bIsFadingIn = true;
        SetAlpha(ImageSpeaker, 0f);
        yield return Fade(duration, f =>
        {
            var carryover = SaveManager.GetCurrentCarryoverPlayerState();
            string head = carryover?.GetCurrentHeadAsset() ?? "";
            string body = carryover?.GetCurrentBodyAsset() ?? "";
            SetPicture(ImageSpeakerGrimBody, body);
            string mask = head.Contains("cthulhu", StringComparison.Ordinal) ? ""
                : body.Contains("cape", StringComparison.Ordinal) ? MaskSpriteCape
                : body.Contains("bowtie", StringComparison.Ordinal) ? MaskSpriteSuitBowtie
                : MaskSpriteSuitTie;
            if (Building.LookPictures.IsLookPicture(head))
            {
                // The look pictures share one canvas: the head is drawn inside the neck mask as the mirror draws it.
                if (ImageSpeakerGrimHead is not null)
                {
                    ImageSpeakerGrimHead.Sprite = Building.LookPictures.HeadSprite("looks/desk-head", head, Building.LookPictures.IsUnmasked(head) ? null : mask, 1f);
                }
                SetPicture(ImageSpeakerGrimHeadMask, "");
            }
            else
            {
                SetPicture(ImageSpeakerGrimHead, head);
                SetPicture(ImageSpeakerGrimHeadMask, mask);
            }
            SetAlpha(ImageSpeakerGrimHead, f);
            SetAlpha(ImageSpeakerGrimBody, f);
            SetVisible(ImageSpeakerGrimHeadMask, true);
        });
        bIsFadingIn = false;
    }

    private IEnumerator FadeInBackgroundRoutine(float duration)
    {
        bIsFadingIn = true;
        yield return Fade(duration, f => SetAlpha(ImageBackground, f));
        bIsFadingIn = false;
    }

    private IEnumerator FadeOutBackgroundRoutine(float duration)
    {
        bIsFadingOut = true;
        yield return Fade(duration, f => SetAlpha(ImageBackground, 1f - f));
        bIsFadingOut = false;
    }

    private IEnumerator FadeInDrinkRoutine(float duration, string picture)
    {
        SetVisible(ImageDrink, true);
        SetPicture(ImageDrink, picture);
        if (ImageDrink is not null)
        {
            ImageDrink.Tint = Color.White.WithAlpha(0);
        }
        yield return Fade(duration, f => SetAlpha(ImageDrink, f));
    }

    private IEnumerator FadeOutDrinkRoutine(float duration)
    {
        yield return Fade(duration, f => SetAlpha(ImageDrink, 1f - f));
        SetVisible(ImageDrink, false);
    }

    // --- Start and end ---------------------------------------------------------------------------------

    private IEnumerator StartDialogueRoutine()
    {
        bDialogueStarting = true;
        var manager = DialogueManager.instance;
        if (manager?.IsBarDialogue() == true)
        {
            SetVisible(ImageDrink, true);
            if (ImageDrink is not null)
            {
                ImageDrink.Tint = Color.Transparent;
            }
            SetPicture(ImageSpeakerBackground, manager.IsBartenderDialogue() ? SpriteBackgroundBarBartender : SpriteBackgroundBarPatron);
        }
        else
        {
            SetPicture(ImageSpeakerBackground, SpriteBackgroundFateOffice);
            SetVisible(ImageDrink, false);
        }
        yield return FadeInBackgroundRoutine(1.0f);
        yield return FadeInSpeakerRoutine(1.0f);
        yield return FadeInRoutine(1.0f);
        bDialogueStarting = false;
    }

    private IEnumerator EndDialogueRoutine(EScene targetScene)
    {
        bDialogueStarting = true;
        yield return FadeOutRoutine(1.0f);
        yield return FadeOutSpeakerRoutine(1.0f, targetScene);
        yield return FadeOutBackgroundRoutine(1.0f);
        ElevatorManager.instance?.SwitchScene(targetScene, false);
        HideDialogueScreen();
        if (TextCurrent is not null)
        {
            TextCurrent.Text = "";
        }
        CurrentLine = "";
        bDialogueStarting = false;
    }

    // --- Pictures ---------------------------------------------------------------------------------------

    private static void SetAlpha(SpriteRenderer? image, float alpha)
    {
        if (image is not null)
        {
            image.Tint = image.Tint.WithAlpha((byte)Math.Round(Math.Clamp(alpha, 0f, 1f) * 255f));
        }
    }

    private static void SetVisible(SpriteRenderer? image, bool visible)
    {
        if (image is not null)
        {
            image.Visible = visible;
        }
    }

    private static void SetPicture(SpriteRenderer? image, string path)
    {
        if (image is not null)
        {
            image.Sprite = string.IsNullOrEmpty(path) ? null : GameContext.SpriteLookup(path);
        }
    }
}
