using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Narrative;

/// <summary>
/// One floating bubble of a short conversation: the speaker's line or one of the player's choices. It shows its
/// line's localised text, drifts around the point it hangs from, and tells the manager when it is clicked.
/// Positions are design pixels (bubbles are drawn over the scene, like the heads-up display).
/// </summary>
public sealed class SpeechBubble : Behaviour
{
    public TextRenderer? TextSpeechBubble;
    public Button? ButtonSpeechBubble;
    public SpriteRenderer? Picture;
    public int SupportedLength = 80;
    public int LongestWord = 30;
    public bool bMakeCloudPoof = true;
    public Vector3 OrbitAxis = new(0, 1, 0);
    public float OrbitRadius = 100f;
    public float OrbitRadiusSpeed = 0.5f;

    public float MaxFloatSpeed = 50f;
    public float MinFloatSpeed = 1f;
    public float CurrentFloatSpeed;
    public NarrativeObject? CurrentFragment;
    public Vector3 DesiredOrbitPosition;

    /// <summary>The font size the template asks for; long lines shrink toward the language's minimum.</summary>
    public float PreferredFontSize = 26f;

    /// <summary>Height of the text box, design pixels.</summary>
    public float TextBoxHeight = float.MaxValue;

    /// <summary>The bubble's offset from its parent point in three dimensions (the orbit turns it in depth too).</summary>
    public Vector3 OrbitOffset;
    private bool _orbiting;
    private string _shownText = "";

    public bool IsSpeakerBubble => SpeechBubbleManager.instance?.SpeechBubbleSpeaker == this;

    protected override void OnStart()
    {
        if (ButtonSpeechBubble is not null)
        {
            ButtonSpeechBubble.Clicked += OnBubbleClicked;
        }
    }

    public bool CanFitText(string text) => new SpeechBubbleTemplate("", default, default, SupportedLength, LongestWord).CanFitText(text);

    public void InitOrbit()
    {
        MaxFloatSpeed = 50f;
        MinFloatSpeed = -50f;
        CurrentFloatSpeed = GameContext.Random.Range(-50f, 50f);
        OrbitOffset = new Vector3(OrbitRadius, 0, 0);
        _orbiting = true;
        Place();
    }

    public void ShowBubble(NarrativeObject fragment)
    {
        CurrentFragment = fragment;
        Node.SetActive(true);
        RefreshText();
        if (TextSpeechBubble is not null && SpeechBubbleManager.instance is { } manager)
        {
            var colour = manager.ColorFor(fragment.Speaker);
            if (colour is { } c)
            {
                TextSpeechBubble.Color = c;
            }
        }
    }

    public void HideBubble() => Node.SetActive(false);

    public void ToggleBubbleVisibility(bool visible) => Node.SetActive(visible);

    /// <summary>The text a fragment shows in a bubble: its localised line, with the reaper's number filled in.</summary>
    public static string TextOf(NarrativeObject? fragment)
    {
        if (fragment is null || GameContext.Database is not { } db)
        {
            return "";
        }
        int counter = State.SaveManager.GetCurrentPlayerState()?.GetSpawnCounter() ?? 0;
        return DialogueScreen.PrepareLine(db.Localize(fragment.TextKey), counter, out _);
    }

    private void RefreshText()
    {
        if (TextSpeechBubble is null)
        {
            return;
        }
        string text = TextOf(CurrentFragment);
        if (text == _shownText && TextSpeechBubble.Text == text)
        {
            return;
        }
        _shownText = text;
        TextSpeechBubble.Text = text;
        FitFont();
    }

    /// <summary>The smallest size a bubble's text shrinks to before it wraps on (every language: the font carries its own scale).</summary>
    public const float MinimumFontSize = 18f;

    /// <summary>Sets the text at the bubble's size, to shrink (down to <see cref="MinimumFontSize"/>) until it fits the bubble's box.</summary>
    private void FitFont()
    {
        if (TextSpeechBubble is null)
        {
            return;
        }
        TextSpeechBubble.Settings = TextSpeechBubble.Settings with { FontSize = Math.Max(PreferredFontSize, MinimumFontSize), LineSpacing = 1f };
        TextSpeechBubble.Box = BoxFor(TextSpeechBubble.WrapWidth, TextBoxHeight);
    }

    /// <summary>The box of a bubble's text: the template's text box.</summary>
    public static TextBox BoxFor(float width, float height) => new("bubble", width, height, MinimumFontSize);

    /// <summary>The speaker's bubble moves the conversation on at once; a choice bubble takes that choice.</summary>
    public void OnBubbleClicked()
    {
        var manager = SpeechBubbleManager.instance;
        if (manager is null)
        {
            return;
        }
        var fragment = CurrentFragment;
        var pointer = Node.Engine?.Input.PointerDesign ?? new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y);
        if (manager.SpeechBubbleSpeaker == this)
        {
            manager.SkipBubble();
        }
        else if (fragment is not null && DialogueManager.instance is { } dialogue)
        {
            manager.ContinueBubbleCascadeFromElement(dialogue.GetNextDialogueElementFromFragment(fragment));
        }
        if (bMakeCloudPoof)
        {
            manager.MakeCloudPoof(pointer);
        }
        CurrentFragment = null;
    }

    protected override void OnUpdate()
    {
        if (CurrentFragment is not null)
        {
            RefreshText();
        }
        if (!_orbiting)
        {
            return;
        }
        Float(Engine.Time.DeltaTime);
    }

    /// <summary>One step of the drift: a wandering speed of turn about the axis, pulled back to the orbit's radius.</summary>
    public void Float(float dt)
    {
        CurrentFloatSpeed = Math.Clamp(CurrentFloatSpeed + GameContext.Random.Range(-100f, 100f) * dt, MinFloatSpeed, MaxFloatSpeed);
        var axis = OrbitAxis.LengthSquared() > 0 ? Vector3.Normalize(OrbitAxis) : Vector3.UnitY;
        OrbitOffset = Vector3.Transform(OrbitOffset, Quaternion.CreateFromAxisAngle(axis, CurrentFloatSpeed * dt * MathF.PI / 180f));
        float length = OrbitOffset.Length();
        DesiredOrbitPosition = length < 0.00001f ? Vector3.Zero : OrbitOffset / length * OrbitRadius;
        var step = DesiredOrbitPosition - OrbitOffset;
        float max = OrbitRadiusSpeed * dt;
        OrbitOffset = step.Length() <= max ? DesiredOrbitPosition : OrbitOffset + Vector3.Normalize(step) * max;
        Place();
    }

    private void Place()
    {
        Node.LocalPosition = new Vector3(OrbitOffset.X, OrbitOffset.Y, 0);
        Node.LocalRotation = 0f;
    }

    /// <summary>Makes a bubble's nodes from a template under <paramref name="parent"/> (hidden until shown).</summary>
    public static SpeechBubble Create(Node parent, SpeechBubbleTemplate template, string layer, int order)
    {
        var node = parent.CreateChild("SpeechBubble");
        node.SetActive(false);
        var picture = node.AddBehaviour<SpriteRenderer>();
        picture.Space = RenderSpace.Screen;
        picture.SortingLayer = layer;
        picture.OrderInLayer = order;
        picture.Sprite = template.Picture.Length > 0 ? GameContext.SpriteLookup(template.Picture) : null;
        if (picture.Sprite is null)
        {
            picture.SolidSize = template.Size;
            picture.Tint = new Color(239, 230, 210, 240);
        }
        var button = node.AddBehaviour<Button>();
        button.Size = template.Size;
        button.HoverColor = new Color(255, 246, 226);
        button.PressedColor = new Color(226, 211, 176);
        var textNode = node.CreateChild("Text");
        textNode.LocalPosition = new Vector3(template.TextOffset.X, template.TextOffset.Y, 0);
        var text = textNode.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = layer;
        text.OrderInLayer = order + 1;
        text.Settings = new TextSettings(FontSize: template.FontSize, WrapWidth: template.TextBox.X, Alignment: TextAlignment.Center,
            Color: template.TextColor == default ? new Color(27, 21, 38) : template.TextColor);
        var bubble = node.AddBehaviour<SpeechBubble>();
        bubble.TextSpeechBubble = text;
        bubble.ButtonSpeechBubble = button;
        bubble.Picture = picture;
        bubble.SupportedLength = template.SupportedLength;
        bubble.LongestWord = template.LongestWord;
        bubble.PreferredFontSize = template.FontSize;
        bubble.TextBoxHeight = template.TextBox.Y;
        return bubble;
    }
}
