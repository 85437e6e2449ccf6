/*
 * Each update reads the comic manager's camera position, shifts the layer sideways within its
 * panel, then compares the camera with the layer's scroll markers. Passing a marker rightwards
 * runs its actions; passing back leftwards undoes those that have an undo. The earlier picture or
 * music an undo needs is kept on the trigger itself. ComicPage.AssignLines supplies the line and
 * panel, and without a panel the layer does not slide.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Comics;

/// <summary>
/// One picture layer of a panel. It slides against the camera by parallax, and its scroll triggers swap its
/// picture or start sounds as the camera passes them.
/// </summary>
public sealed class ComicPanelElement : Behaviour
{
    public SpriteRenderer? Renderer;
    public readonly List<ScrollTrigger> TriggerList = new();
    public float ParallaxFactor = 1f;
    public bool bInvertParallax;

    /// <summary>Index of the element's line, set by the page.</summary>
    public int PanelLine = -1;

    public ComicPanel? ParentPanel;
    public string? PreviousClip;

    protected override void OnUpdate()
    {
        var manager = ComicManager.instance;
        if (manager is null)
        {
            return;
        }
        var camera = manager.CameraPosition;
        UpdateParallax(camera.X);
        // Parallax runs for every line, but triggers wait until the camera has settled on this
        // layer's line, so travel between lines does not set them off.
        if (PanelLine == manager.GetCurrentPanelLine() && !manager.IsSwitchingLine())
        {
            UpdateTriggers(camera.X, manager.Audio);
        }
    }

    /// <summary>Places the layer for a camera at <paramref name="cameraX"/>.</summary>
    public void UpdateParallax(float cameraX)
    {
        if (ParentPanel is null || Renderer?.Sprite is not { } sprite)
        {
            return;
        }
        float s = sprite.WorldSize.X * 0.5f;
        float m = ParentPanel.MaskHalfWidth;
        // A panel without a mask reports a half-width of 0, which would be a divisor below.
        if (m <= 0f)
        {
            return;
        }
        // At factor 1 this is how far the picture overhangs the mask on each side, so the full
        // slide brings its edge to the mask's edge.
        float f = ParallaxFactor * (s - m);
        float d = ParentPanel.Node.WorldPosition.X - cameraX;
        float k = bInvertParallax ? -1f : 1f;
        // With s = 10, m = 8 and factor 1, f is 2: a camera 4 left of the panel gives x = 1, and
        // from 8 onwards x stays 2. A picture narrower than the mask makes f negative, so Abs
        // keeps the lower bound below the upper; Math.Clamp throws otherwise.
        float x = Math.Clamp(k * f * d / m, -Math.Abs(f), Math.Abs(f));
        Node.LocalPosition = new Vector3(x, 0f, Node.LocalPosition.Z);
    }

    public void UpdateTriggers(float cameraX, ComicAudio audio)
    {
        // Both comparisons are strict, so a camera exactly on the marker changes nothing, and the
        // flag makes each crossing act once.
        foreach (var trigger in TriggerList)
        {
            float x = trigger.MarkerX;
            if (!trigger.bHasTriggered && cameraX > x)
            {
                Engage(trigger, audio);
            }
            if (trigger.bHasTriggered && cameraX < x)
            {
                Reverse(trigger, audio);
            }
        }
    }

    private void Engage(ScrollTrigger trigger, ComicAudio audio)
    {
        trigger.bHasTriggered = true;
        foreach (var type in trigger.Triggers)
        {
            switch (type)
            {
                case EScrollTriggerType.SwapSprite:
                    if (Renderer is not null)
                    {
                        trigger.PreviousSprite = Renderer.Sprite;
                        Renderer.Sprite = trigger.TriggerSprite;
                    }
                    break;
                case EScrollTriggerType.PlayClip when trigger.TriggerClip is { } clip:
                    audio.PlayOnce(clip);
                    break;
                case EScrollTriggerType.PlayLoopingClip when trigger.TriggerClip is { } clip:
                    audio.StartAmbientLoop(clip);
                    break;
                case EScrollTriggerType.StopLoopingClip:
                    audio.StopAmbientLoop();
                    break;
                case EScrollTriggerType.Crossfade:
                    // Read before the crossfade starts, so Reverse can return to this music.
                    trigger.PreviousClip = audio.CurrentMusic;
                    audio.Crossfade(trigger.TriggerClip, 1.0f);
                    break;
            }
        }
    }

    private void Reverse(ScrollTrigger trigger, ComicAudio audio)
    {
        trigger.bHasTriggered = false;
        // PlayClip and StopLoopingClip have no case here: going back neither replays the sound nor
        // restarts the loop.
        foreach (var type in trigger.Triggers)
        {
            switch (type)
            {
                case EScrollTriggerType.SwapSprite when trigger.TriggerSprite is not null && Renderer is not null:
                    Renderer.Sprite = trigger.PreviousSprite;
                    break;
                case EScrollTriggerType.PlayLoopingClip:
                    audio.StopAmbientLoop();
                    break;
                case EScrollTriggerType.Crossfade:
                    audio.Crossfade(trigger.PreviousClip, 1.0f);
                    break;
            }
        }
    }

    /// <summary>Maps <paramref name="value"/> from one range to another, clamped to the second range.</summary>
    public static float MapValue(float value, float from1, float to1, float from2, float to2)
    {
        float span = to1 - from1;
        // An empty source range gives from2 instead of dividing by zero.
        float mapped = span == 0f ? from2 : from2 + (value - from1) / span * (to2 - from2);
        // Min and Max allow a descending target: 12 from 0..10 onto 4..0 maps to -0.8 and is
        // clamped to 0.
        return Math.Clamp(mapped, Math.Min(from2, to2), Math.Max(from2, to2));
    }
}
