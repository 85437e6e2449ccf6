using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;

namespace Gravemint.Narrative;

/// <summary>
/// Short conversations shown as floating speech bubbles (the shopkeeper, the conscience in the mirror, the
/// shopkeeper after the game): the speaker's line in one bubble for a while, or as long as its voice clip, then
/// the next; at a hub the player's choices float as bubbles of their own. Walks the dialogue with the dialogue
/// manager's operations. While it talks, desk input is blocked and the music is lowered.
/// Bubbles are drawn over the scene; the markers they hang from are in design pixels.
/// </summary>
public sealed class SpeechBubbleManager : ManagerBase<SpeechBubbleManager>
{
    public const string Layer = "SpeechBubbles";

    // Scene settings.
    public Node? SpeechBubbleSpeakerMarkerConscience;
    public Node? SpeechBubbleSpeakerMarkerShopkeeper;
    public readonly List<SpeechBubbleTemplate> ShopkeeperBubbleTemplates = new();
    public readonly List<Node> SpeechBubbleMarkers = new();
    public readonly List<SpeechBubbleTemplate> SpeechBubbleTemplates = new();

    /// <summary>Templates for the player's choices, so that what can be clicked looks it; empty uses the general ones.</summary>
    public readonly List<SpeechBubbleTemplate> ChoiceBubbleTemplates = new();
    public SpeechBubbleTemplate FallbackBubble = new("", new Vector2(900, 380), new Vector2(780, 280), int.MaxValue, int.MaxValue, 24f);
    public string CloudParticleTemplate = "particles/cloud-puff";
    public Color ColorYou = new(31, 78, 85);
    public Color ColorConscience = new(61, 46, 92);
    public Color ColorShopkeeper = new(110, 21, 24);
    public float FadeTime = 3f;

    // Run-time state.
    public float CurrentFadeTime;
    public NarrativeObject? CurrentDialogueFragment;
    public NarrativeObject? CurrentHub;
    public bool bIsBubbleSpeechActive;
    public SpeechBubble? SpeechBubbleSpeaker;
    public readonly List<SpeechBubble> SpawnedBubbles = new();

    /// <summary>Clears the shop's price and name labels when a conversation starts (set by the shop).</summary>
    public static Action? ClearShopLabels;

    /// <summary>Starts or stops the shopkeeper's talking animation (set by whoever shows the shopkeeper).</summary>
    public static Action<bool>? SetShopkeeperTalking;

    /// <summary>Whether the shopkeeper's mouth moves now (for those without an animation of their own, and tests).</summary>
    public bool bShopkeeperTalking { get; private set; }

    private bool _initialisedOnFirstFrame;

    private static NarrativeDatabase? Db => GameContext.Database;

    protected override void OnCreated()
    {
        base.OnCreated();
        Frontend.Options.bIsBubbleSpeechActive = () => instance?.bIsBubbleSpeechActive == true;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (instance is null)
        {
            Frontend.Options.bIsBubbleSpeechActive = () => false;
        }
    }

    public override void InitManager()
    {
        base.InitManager();
        Node.Engine?.Drawing.Layers.Add(Layer);
        if (Node.GetBehaviour<Platform.UI.FocusGroup>() is null)
        {
            // The keyboard walks the bubbles shown: the speaker's line (Enter moves on) and the choices.
            var focus = Node.AddBehaviour<Platform.UI.FocusGroup>();
            focus.RingLayer = Layer;
            // While choices are offered they are the way on; the speaker's line takes the key only when it stands alone.
            // Asked every frame: one list filled again, not a new sequence each time.
            var controls = new List<Platform.UI.UiControl>();
            focus.ControlSource = () =>
            {
                controls.Clear();
                if (SpawnedBubbles.Count > 0)
                {
                    foreach (var b in SpawnedBubbles)
                    {
                        if (b.ButtonSpeechBubble is Platform.UI.UiControl c)
                        {
                            controls.Add(c);
                        }
                    }
                }
                else if (SpeechBubbleSpeaker?.ButtonSpeechBubble is Platform.UI.UiControl speaker)
                {
                    controls.Add(speaker);
                }
                return controls;
            };
            focus.DefaultControl = () => SpawnedBubbles.Count > 0 ? SpawnedBubbles[0].ButtonSpeechBubble : SpeechBubbleSpeaker?.ButtonSpeechBubble;
        }
        HideAllBubbles();
        bIsBubbleSpeechActive = false;
    }

    protected override void OnStart()
    {
        if (!_initialisedOnFirstFrame)
        {
            _initialisedOnFirstFrame = true;
            InitManager();
        }
    }

    // --- Starting ------------------------------------------------------------------------------------

    public void StartBubbleCascadeFromDialogue(NarrativeObject? dialogue)
    {
        if (dialogue is null)
        {
            GameContext.Log.Error("WTF null dialogue");
            return;
        }
        var start = DialogueManager.instance?.GetStartFragmentForDialogue(dialogue);
        StartFrom(start);
    }

    public void StartSingleBubble(NarrativeObject? fragment)
    {
        if (fragment is null)
        {
            GameContext.Log.Error("WTF null dialogue");
            return;
        }
        StartFrom(fragment);
    }

    private void StartFrom(NarrativeObject? fragment)
    {
        CurrentFadeTime = FadeTime;
        CurrentDialogueFragment = fragment;
        CurrentHub = null;
        DestroySpeaker();
        ClearShopLabels?.Invoke();
        if (fragment is null)
        {
            GameContext.Log.Error("Bubble dialogue has no first line");
            return;
        }
        BringLayerToFront();
        MakeSpeakerBubble(true);
        bIsBubbleSpeechActive = true;
        AudioManager.instance?.UpdateMusicVolume();
        GameContext.Log.Info("Bubble Dialogue");
    }

    // --- Walking -------------------------------------------------------------------------------------

    public void ContinueBubbleCascadeFromElement(NarrativeObject? element)
    {
        CurrentFadeTime = FadeTime;
        if (element is null)
        {
            HideAllBubbles();
            bIsBubbleSpeechActive = false;
            AudioManager.instance?.UpdateMusicVolume();
            return;
        }
        bIsBubbleSpeechActive = true;
        HideAllBubbles();
        switch (element.Kind)
        {
            case NarrativeKind.DialogueFragment:
                if (CurrentDialogueFragment is { } present)
                {
                    Db?.RunOutputPin(present.OutputPins.Count > 0 ? present.OutputPins[0] : null);
                }
                CurrentDialogueFragment = element;
                MakeSpeakerBubble(true);
                CurrentHub = null;
                break;
            case NarrativeKind.Hub:
                CurrentHub = element;
                MakeSpeakerBubble(false);
                var pin = element.OutputPins.Count > 0 ? element.OutputPins[0] : null;
                Db?.RunOutputPin(pin);
                if (pin is null)
                {
                    break;
                }
                for (int i = 0; i < pin.Connections.Count; i++)
                {
                    var target = pin.Connections[i].Target;
                    var input = target.InputPins.Count > 0 ? target.InputPins[0] : null;
                    if (Db?.EvaluateInputPin(input) == false)
                    {
                        continue;
                    }
                    var parent = i < SpeechBubbleMarkers.Count ? SpeechBubbleMarkers[i] : SpeechBubbleMarkers.LastOrDefault() ?? Node;
                    var bubble = SpeechBubble.Create(parent, GetChoiceBubbleForString(SpeechBubble.TextOf(target)), Layer, 10 + 2 * i);
                    bubble.Node.LocalPosition = Vector3.Zero;
                    bubble.Node.LocalScale = Vector2.One;
                    bubble.ShowBubble(target);
                    bubble.InitOrbit();
                    SpawnedBubbles.Add(bubble);
                }
                break;
            default:
                GameContext.Log.Error("Fail vask pls fix speechbubblemanager");
                DestroySpeaker();
                break;
        }
    }

    /// <summary>The speaker's bubble for the current line; with <paramref name="addFX"/>, its voice and the shopkeeper's mouth.</summary>
    public void MakeSpeakerBubble(bool addFX)
    {
        var fragment = CurrentDialogueFragment;
        if (fragment is null)
        {
            return;
        }
        DestroySpeaker();
        var dialogue = DialogueManager.instance;
        bool shopkeeper = dialogue?.ShopkeeperEntity is { } keeper && ReferenceEquals(fragment.Speaker, keeper);
        if (shopkeeper && ShopkeeperBubbleTemplates.Count > 0)
        {
            var template = ShopkeeperBubbleTemplates[GameContext.Range(0, ShopkeeperBubbleTemplates.Count)];
            SpeechBubbleSpeaker = SpeechBubble.Create(SpeechBubbleSpeakerMarkerShopkeeper ?? Node, template, Layer, 2);
            SpeechBubbleSpeaker.Node.LocalPosition = Vector3.Zero;
            SpeechBubbleSpeaker.Node.LocalScale = Vector2.One;
        }
        else
        {
            var parent = (shopkeeper ? SpeechBubbleSpeakerMarkerShopkeeper : SpeechBubbleSpeakerMarkerConscience) ?? Node;
            SpeechBubbleSpeaker = SpeechBubble.Create(parent, GetSpeechBubbleForString(SpeechBubble.TextOf(fragment)), Layer, 2);
            SpeechBubbleSpeaker.Node.LocalPosition = Vector3.Zero;
            SpeechBubbleSpeaker.Node.LocalScale = Vector2.One;
            SpeechBubbleSpeaker.InitOrbit();
        }
        if (!addFX)
        {
            SpeechBubbleSpeaker.ShowBubble(fragment);
            return;
        }
        if (shopkeeper)
        {
            SetTalking(true);
        }
        if (!string.IsNullOrEmpty(fragment.StageDirections))
        {
            float length = AudioManager.instance?.PlayVoiceClip(fragment.StageDirections, fragment.Speaker) ?? 0f;
            CurrentFadeTime = length > 0f ? length + 0.2f : FadeTime;
        }
        SpeechBubbleSpeaker.ShowBubble(fragment);
    }

    protected override void OnUpdate() => Step(Engine.Time.DeltaTime);

    /// <summary>One frame: the current line's time runs down while no choices are shown; then the next line comes.</summary>
    public void Step(float dt)
    {
        if (!bIsBubbleSpeechActive || CurrentHub is not null)
        {
            return;
        }
        CurrentFadeTime -= dt;
        if (CurrentFadeTime > 0f)
        {
            return;
        }
        bIsBubbleSpeechActive = false;
        var current = CurrentDialogueFragment;
        var next = current is null ? null : DialogueManager.instance?.GetNextDialogueElementFromFragment(current);
        if (next is not null && !ReferenceEquals(next, current))
        {
            ContinueBubbleCascadeFromElement(next);
        }
        else
        {
            HideAllBubbles();
            AudioManager.instance?.UpdateMusicVolume();
        }
    }

    public void HideAllBubbles()
    {
        SetTalking(false);
        DestroySpeaker();
        foreach (var bubble in SpawnedBubbles)
        {
            if (!bubble.IsDestroyed)
            {
                bubble.Node.Destroy();
            }
        }
        SpawnedBubbles.Clear();
    }

    public void SkipBubble() => CurrentFadeTime = 0f;

    public bool IsBubbleSpeechActive() => bIsBubbleSpeechActive;

    public SpeechBubble? GetSpeakerBubble() => SpeechBubbleSpeaker;

    /// <summary>A random general template that can hold <paramref name="text"/>; the fallback when none can.</summary>
    public SpeechBubbleTemplate GetSpeechBubbleForString(string text)
    {
        var fitting = SpeechBubbleTemplates.Where(t => t.CanFitText(text)).ToList();
        return fitting.Count == 0 ? FallbackBubble : fitting[GameContext.Range(0, fitting.Count)];
    }

    /// <summary>
    /// The smallest choice template that can hold <paramref name="text"/> (choices float side by side, so a
    /// short one never takes a big bubble); the general choice when there are none.
    /// </summary>
    public SpeechBubbleTemplate GetChoiceBubbleForString(string text)
    {
        if (ChoiceBubbleTemplates.Count == 0)
        {
            return GetSpeechBubbleForString(text);
        }
        return ChoiceBubbleTemplates.Where(t => t.CanFitText(text)).OrderBy(t => t.SupportedLength).FirstOrDefault() ?? FallbackBubble;
    }

    /// <summary>The text colour of a speaker's bubble; null keeps the template's.</summary>
    public Color? ColorFor(NarrativeObject? speaker)
    {
        var d = DialogueManager.instance;
        if (speaker is null || d is null)
        {
            return null;
        }
        if (ReferenceEquals(speaker, d.YouEntity)) return ColorYou;
        if (ReferenceEquals(speaker, d.ConscienceEntity)) return ColorConscience;
        if (ReferenceEquals(speaker, d.ShopkeeperEntity)) return ColorShopkeeper;
        return null;
    }

    /// <summary>
    /// Puts the bubbles' layer in front of the scene they talk over (a scene loaded later adds its layers in front);
    /// the menu and the screens opened from it stay in front of the bubbles.
    /// </summary>
    public void BringLayerToFront()
    {
        if (Node.Engine is not { } engine)
        {
            return;
        }
        var layers = engine.Drawing.Layers;
        var keepOnTop = new[] { Frontend.MenuScene.Layer, Frontend.GalleryScreen.Layer };
        var names = layers.Names.ToList();
        var order = names.Where(n => n != Layer && !keepOnTop.Contains(n)).Append(Layer).Concat(names.Where(keepOnTop.Contains)).ToList();
        if (!names.SequenceEqual(order))
        {
            layers.SetOrder(order);
        }
    }

    /// <summary>The puff of cloud shown where a bubble was clicked (design pixels).</summary>
    public void MakeCloudPoof(Vector2 at)
    {
        var node = Node.CreateChild("CloudPoof");
        node.LocalPosition = new Vector3(at.X, at.Y, 0);
        node.AddBehaviour<BubblePoof>().Init(CloudParticleTemplate, Layer);
    }

    private void SetTalking(bool talking)
    {
        bShopkeeperTalking = talking;
        SetShopkeeperTalking?.Invoke(talking);
    }

    private void DestroySpeaker()
    {
        if (SpeechBubbleSpeaker is { } speaker && !speaker.IsDestroyed)
        {
            speaker.Node.Destroy();
        }
        SpeechBubbleSpeaker = null;
    }
}
