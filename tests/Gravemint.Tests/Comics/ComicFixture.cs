/*
 * Builds a headless comic scene for the comic tests and drives it frame by frame. The constructor
 * lays out the page from a list of panel counts, installs counting hooks on ComicManager and runs
 * one frame, so a test starts with the page already set up. PushToEnd and FinishSwitch then
 * advance the host until the manager reports the state a test needs. The hooks are static, so a
 * test class that uses the fixture has to call ResetHooks when it is done.
 */
using System.Numerics;
using Gravemint.Comics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Tests.Platform;

namespace Gravemint.Tests.Comics;

/// <summary>
/// A small comic page built in code: lines of panels 17 units apart (mask 16 units wide), each panel with
/// one 18-unit layer, a camera with both markers, and hooks that record the end of the comic.
/// </summary>
internal sealed class ComicFixture
{
    public readonly HeadlessHost Host;
    public readonly Scene Scene;
    public readonly ComicManager Manager;
    public readonly ComicCamera Camera;
    public readonly ComicPage Page;
    public readonly List<ComicPanelElement> Elements = new();
    public int EndConfirmShown;
    public int PostGameShown;
    public int Locks;

    public ComicFixture(params int[] panelsPerLine)
    {
        (Host, Scene) = TestHost.WithScene();
        Manager = Scene.CreateNode("ComicManager").AddBehaviour<ComicManager>();
        var cam = Scene.CreateNode("ComicCamera");
        Camera = cam.AddBehaviour<ComicCamera>();
        Camera.LeftMarker = cam.CreateChild("Left");
        Camera.RightMarker = cam.CreateChild("Right");
        var pageNode = Scene.CreateNode("Page");
        Page = pageNode.AddBehaviour<ComicPage>();
        // At 100 pixels per unit 1800 pixels make the 18-unit layer, which leaves 2 units more
        // than the 16-unit mask for parallax to use.
        var picture = Sprite.FromTexture(new TextureHandle(1, 1800, 1000));
        for (int line = 0; line < panelsPerLine.Length; line++)
        {
            var panelLine = new PanelLine();
            Page.PanelLineList.Add(panelLine);
            for (int i = 0; i < panelsPerLine[line]; i++)
            {
                var node = pageNode.CreateChild($"Panel{line}.{i}");
                node.LocalPosition = new Vector3(i * 17f, -line * 12f, 0);
                var panel = node.AddBehaviour<ComicPanel>();
                panel.Mask = node.AddBehaviour<SpriteMask>();
                panel.Mask.Size = new Vector2(16, 10);
                var layer = node.CreateChild("Layer");
                var renderer = layer.AddBehaviour<SpriteRenderer>();
                renderer.Sprite = picture;
                var element = layer.AddBehaviour<ComicPanelElement>();
                element.Renderer = renderer;
                // Kept in creation order, line by line, so tests can index elements and compare
                // their line numbers.
                Elements.Add(element);
                panelLine.PanelList.Add(panel);
            }
        }
        ComicManager.ShowEndConfirm = () => EndConfirmShown++;
        ComicManager.ShowPostGame = () => PostGameShown++;
        ComicManager.LockInputUntilEnd = () => Locks++;
        Host.RunFrame();
    }

    public float CameraX => Manager.CameraPosition.X;

    /// <summary>Pushes with impulse <paramref name="v"/> every frame until the end of the line is reached.</summary>
    public int PushToEnd(float v, int maxFrames = 2000)
    {
        // The end is tested before each push, because one more push after reaching it would switch
        // the line. The result is the number of frames that were pushed, 0 if the camera was
        // already there.
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (Manager.bEndOfLineReached)
            {
                return frame;
            }
            Manager.AddCameraVelocity(v);
            Host.RunFrame();
        }
        throw new InvalidOperationException("the end of the line was never reached");
    }

    /// <summary>
    /// A switch takes about 30 frames, so the limit of 120 only stops a switch that hangs.
    /// </summary>
    public void FinishSwitch() => Assert.True(Host.RunUntil(() => !Manager.IsSwitchingLine(), 120), "the line switch never ended");

    public static void ResetHooks()
    {
        ComicManager.ShowEndConfirm = null;
        ComicManager.ShowPostGame = null;
        ComicManager.LockInputUntilEnd = null;
    }
}
