/*
 * Checks how a comic's scroll triggers react when the camera's x passes their marker and when it
 * comes back. Fixture hangs one trigger on the first element and swaps in audio that records
 * one-shot clips in a list. Two tests hand camera positions straight to UpdateTriggers, while the
 * third moves the manager's camera and runs host frames. Membership of the game collection keeps
 * xUnit from running these tests in parallel with other classes of that collection.
 */
using System.Numerics;
using Gravemint.Comics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Comics;

[Collection(GameCollection.Name)]
public sealed class ScrollTriggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so the
    /// hooks are reset between tests even when one fails.
    /// </summary>
    public void Dispose() => ComicFixture.ResetHooks();

    private sealed class RecordingAudio : ComicAudio
    {
        public readonly List<string> Played = new();
        public override void PlayOnce(string clip) => Played.Add(clip);
    }

    private static (ComicFixture F, ScrollTrigger Trigger, Sprite Original, Sprite Swapped, RecordingAudio Audio) Fixture(params EScrollTriggerType[] types)
    {
        var f = new ComicFixture(2);
        var element = f.Elements[0];
        var original = element.Renderer!.Sprite!;
        var swapped = Sprite.FromTexture(new TextureHandle(9, 1800, 1000));
        var marker = element.Node.CreateChild("Marker");
        // The 3 is an offset from the element's node, so the tests read MarkerX from the trigger
        // instead of assuming a position.
        marker.LocalPosition = new Vector3(3f, 0, 0);
        var trigger = new ScrollTrigger { TriggerLocationMarker = marker, TriggerSprite = swapped, TriggerClip = "ClipMeow" };
        trigger.Triggers.AddRange(types);
        element.TriggerList.Add(trigger);
        var audio = new RecordingAudio();
        f.Manager.Audio = audio;
        return (f, trigger, original, swapped, audio);
    }

    [Fact]
    public void Passing_a_trigger_swaps_the_picture_and_starts_the_loop_and_scrolling_back_undoes_both()
    {
        var (f, trigger, original, swapped, audio) = Fixture(EScrollTriggerType.SwapSprite, EScrollTriggerType.PlayLoopingClip);
        var element = f.Elements[0];
        float markerX = trigger.MarkerX;
        element.UpdateTriggers(markerX + 0.1f, audio);
        Assert.True(trigger.bHasTriggered);
        Assert.Same(swapped, element.Renderer!.Sprite);
        Assert.Equal("ClipMeow", audio.AmbientLoop);

        element.UpdateTriggers(markerX - 0.1f, audio);
        Assert.False(trigger.bHasTriggered);
        Assert.Same(original, element.Renderer.Sprite);
        Assert.Null(audio.AmbientLoop);

        // Again and again, as often as the camera passes.
        element.UpdateTriggers(markerX + 0.1f, audio);
        Assert.Same(swapped, element.Renderer.Sprite);
    }

    [Fact]
    public void A_one_shot_plays_once_per_pass_and_a_crossfade_returns_to_the_music_before_it()
    {
        var (f, trigger, _, _, audio) = Fixture(EScrollTriggerType.PlayClip, EScrollTriggerType.Crossfade);
        audio.CurrentMusic = "IntroComic";
        var element = f.Elements[0];
        float x = trigger.MarkerX;
        element.UpdateTriggers(x + 0.1f, audio);
        // Still past the marker: the trigger has already fired, so this second call must not add
        // another clip to Played.
        element.UpdateTriggers(x + 0.5f, audio);
        Assert.Equal(new[] { "ClipMeow" }, audio.Played);
        Assert.Equal("ClipMeow", audio.CurrentMusic);
        element.UpdateTriggers(x - 0.1f, audio);
        Assert.Equal("IntroComic", audio.CurrentMusic);
    }

    [Fact]
    public void Triggers_only_run_on_the_current_line_and_not_during_a_switch()
    {
        var (f, trigger, _, swapped, audio) = Fixture(EScrollTriggerType.SwapSprite);
        f.Elements[0].PanelLine = 1;
        // The camera stays 1 past the marker for both frames. Only PanelLine changes between them,
        // so the line alone decides whether the trigger fires.
        f.Manager.SetCameraPosition(new Vector3(trigger.MarkerX + 1f, 0, 0));
        f.Host.RunFrame();
        Assert.False(trigger.bHasTriggered);
        f.Elements[0].PanelLine = 0;
        f.Host.RunFrame();
        Assert.True(trigger.bHasTriggered);
        Assert.Same(swapped, f.Elements[0].Renderer!.Sprite);
    }
}
