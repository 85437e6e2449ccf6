/*
 * Runs speech bubble conversations without real time passing. Rig builds a game world from the
 * small flows below, adds a manager with three markers and two templates, and initialises it;
 * tests then start a dialogue and advance it through Wait or Step. They check the line on show,
 * the choice bubbles, and the effects on input blocking and music volume. Template choice and the
 * floating motion are tested by direct calls, with no conversation running.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Narrative;

[Collection(GameCollection.Name)]
public class SpeechBubbleTests
{
    /// <summary>
    /// The first dialogue is two plain lines from one speaker. The second has a choice whose first
    /// option is held back by its condition, so only the second is offered; after its reply the
    /// flow rejoins at the line below the choice.
    /// </summary>
    private const string Flows = """
        dialogue quips
          SHOPKEEPER: Chief! #a
          SHOPKEEPER: Buy something. #b

        dialogue mirror_talk
          CONSCIENCE: Look at you. #a
          choice
            * YOU: Hidden option. #b
              when: rep.health > 1000
              CONSCIENCE: Never said. #c
            * YOU: What about me? #d
              CONSCIENCE: Exactly. #e
          CONSCIENCE: Off you go. #f
        """;

    /// <summary>
    /// The constructor's order matters to what InitManager sees: speaker refs are set before the
    /// dialogue manager is initialised, and markers and templates are added before the bubble
    /// manager is. Each test makes its own rig and disposes the world through it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            var fixture = NarrativeFixture.WithGameSchema()
                .Speakers("fate", "you", "shopkeeper", "conscience")
                .Flow(Flows);
            World = GameWorld.Create(fixture);
            World.Dialogue.YouRef = "you";
            World.Dialogue.ShopkeeperRef = "shopkeeper";
            World.Dialogue.ConscienceRef = "conscience";
            World.Dialogue.InitManager();
            var scene = World.Host.Engine.Scenes.Active;
            Manager = scene.CreateNode("SpeechBubbleManager").AddBehaviour<SpeechBubbleManager>();
            Input = scene.CreateNode("InputManager").AddBehaviour<InputManager>();
            for (int i = 0; i < 3; i++)
            {
                var marker = Manager.Node.CreateChild("Marker" + i);
                // Places the markers at X 400, 900 and 1400, all at Y 700.
                marker.LocalPosition = new Vector3(400 + 500 * i, 700, 0);
                Manager.SpeechBubbleMarkers.Add(marker);
            }
            Manager.SpeechBubbleTemplates.Add(Small);
            Manager.SpeechBubbleTemplates.Add(Large);
            Manager.InitManager();
        }

        public static readonly SpeechBubbleTemplate Small = new("hud/bubble-small", new Vector2(400, 200), new Vector2(300, 100), 20);
        public static readonly SpeechBubbleTemplate Large = new("hud/bubble-large", new Vector2(700, 300), new Vector2(600, 200), 60);

        public GameWorld World { get; }
        public SpeechBubbleManager Manager { get; }
        public InputManager Input { get; }

        public NarrativeObject Dialogue(string name) => World.Object(name);

        public string SpeakerText => SpeechBubble.TextOf(Manager.SpeechBubbleSpeaker?.CurrentFragment);

        /// <summary>Advances the bubbles by <paramref name="seconds"/> in frames of 0.1 s.</summary>
        public void Wait(float seconds)
        {
            // The small margin keeps rounding in the summed steps from adding a frame: 2.9 seconds
            // gives 29 steps, not 30.
            for (float t = 0; t < seconds - 0.001f; t += 0.1f)
            {
                Manager.Step(0.1f);
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_line_stays_for_the_fade_time_then_the_next_follows_and_the_conversation_ends()
    {
        using var rig = new Rig();
        rig.Manager.StartBubbleCascadeFromDialogue(rig.Dialogue("quips"));
        Assert.True(rig.Manager.IsBubbleSpeechActive());
        Assert.Equal("Chief!", rig.SpeakerText);
        Assert.True(rig.Manager.bShopkeeperTalking);
        // Checking at 2.9 and then 3.1 seconds brackets the moment of change. The second line then
        // gets a wait of its own, after which the conversation must be over.
        rig.Wait(2.9f);
        Assert.Equal("Chief!", rig.SpeakerText);
        rig.Wait(0.2f);
        Assert.Equal("Buy something.", rig.SpeakerText);
        rig.Wait(3.1f);
        Assert.False(rig.Manager.IsBubbleSpeechActive());
        Assert.Null(rig.Manager.SpeechBubbleSpeaker);
        Assert.False(rig.Manager.bShopkeeperTalking);
    }

    [Fact]
    public void Clicking_the_speaker_bubble_moves_on_at_once()
    {
        using var rig = new Rig();
        rig.Manager.StartBubbleCascadeFromDialogue(rig.Dialogue("quips"));
        rig.Manager.SpeechBubbleSpeaker!.OnBubbleClicked();
        // A click on the speaker takes effect by the next step. At 16 ms that step is far too
        // short for the line to have run out, so the click must be the cause.
        rig.Manager.Step(0.016f);
        Assert.Equal("Buy something.", rig.SpeakerText);
    }

    [Fact]
    public void Choices_float_at_their_connection_markers_hidden_ones_leaving_gaps_and_the_timer_waits()
    {
        using var rig = new Rig();
        rig.Manager.StartBubbleCascadeFromDialogue(rig.Dialogue("mirror_talk"));
        rig.Wait(3.1f);
        Assert.NotNull(rig.Manager.CurrentHub);
        var choice = Assert.Single(rig.Manager.SpawnedBubbles);
        // Markers go by the option's place in the flow, not by its place among the visible ones:
        // the hidden option keeps index 0, so this one sits at index 1.
        Assert.Same(rig.Manager.SpeechBubbleMarkers[1], choice.Node.Parent);
        Assert.Equal("What about me?", SpeechBubble.TextOf(choice.CurrentFragment));
        // The last line stays up, and nothing moves on by itself while the player chooses.
        Assert.Equal("Look at you.", rig.SpeakerText);
        // Ten seconds is over three times what a plain line gets, so a timer still running would
        // show here.
        rig.Wait(10f);
        Assert.NotNull(rig.Manager.CurrentHub);
        // Unlike a click on the speaker, choosing an option moves on within the call, with no step
        // in between.
        choice.OnBubbleClicked();
        Assert.Null(rig.Manager.CurrentHub);
        Assert.Empty(rig.Manager.SpawnedBubbles);
        Assert.Equal("Exactly.", rig.SpeakerText);
        rig.Wait(3.1f);
        Assert.Equal("Off you go.", rig.SpeakerText);
    }

    /// <summary>
    /// The four lines have 11, 43, 86 and 48 characters, against the templates' last values of 20
    /// and 60. The last line is under 60 yet expects the fallback, so length alone does not decide;
    /// it holds one unbroken word of 39 characters.
    /// </summary>
    [Theory]
    [InlineData("Short line.", "hud/bubble-small")]
    [InlineData("A line a little too long for the small one.", "hud/bubble-large")]
    [InlineData("This line is far longer than every template can hold, so the fallback bubble takes it.", "fallback")]
    [InlineData("Shortish Supercalifragilisticexpialidociousness!", "fallback")]
    public void The_bubble_is_chosen_by_what_the_text_needs(string text, string expected)
    {
        using var rig = new Rig();
        var template = rig.Manager.GetSpeechBubbleForString(text);
        Assert.Equal(expected, ReferenceEquals(template, rig.Manager.FallbackBubble) ? "fallback" : template.Picture);
    }

    [Fact]
    public void While_bubbles_talk_the_desk_is_blocked_and_the_music_lowered()
    {
        using var rig = new Rig();
        // These options are never handed to the manager, so the lowered volume they report has to
        // come from state shared outside this object. The normal value is read before any bubble
        // talks.
        var options = new Options();
        float normal = options.GetVolumeMusicLowered();
        Assert.False(rig.Input.IsUIBlockingInput());
        rig.Manager.StartBubbleCascadeFromDialogue(rig.Dialogue("quips"));
        Assert.True(rig.Input.IsUIBlockingInput());
        Assert.True(options.GetVolumeMusicLowered() < normal);
        // Long enough for both lines to run out, about three seconds each.
        rig.Wait(6.2f);
        Assert.False(rig.Input.IsUIBlockingInput());
        Assert.Equal(normal, options.GetVolumeMusicLowered());
    }

    [Fact]
    public void A_missing_dialogue_is_logged_and_starts_nothing()
    {
        using var rig = new Rig();
        rig.Manager.StartBubbleCascadeFromDialogue(null);
        Assert.True(rig.World.Logged("WTF null dialogue"));
        Assert.False(rig.Manager.IsBubbleSpeechActive());
    }

    [Fact]
    public void A_floating_bubble_keeps_its_distance_from_its_point_and_never_turns()
    {
        using var rig = new Rig();
        // The bubble is made directly and moved only by Float, after InitOrbit has set its
        // starting offset.
        var bubble = SpeechBubble.Create(rig.Manager.Node, Rig.Small, SpeechBubbleManager.Layer, 0);
        bubble.InitOrbit();
        // Covers five seconds at 60 frames a second. Checking each frame catches slow drift from
        // the 100-unit radius as well as a sudden jump; the speed may have either sign.
        for (int i = 0; i < 300; i++)
        {
            bubble.Float(1 / 60f);
            Assert.InRange(bubble.CurrentFloatSpeed, -50f, 50f);
            Assert.InRange(bubble.OrbitOffset.Length(), 99.9f, 100.1f);
            Assert.Equal(0f, bubble.Node.LocalRotation);
        }
    }
}
