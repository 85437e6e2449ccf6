using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Comics;

/// <summary>
/// One edge of a panel's frame, cut out of the frame picture. The cut is a copy of the picture's region, so when
/// the pictures are made again at another window scale it is cut again from the new pixels.
/// </summary>
public sealed class ComicFrameStrip : Behaviour
{
    public Sprite? Frame;
    public int Edge;
    public SpriteRenderer? Renderer;
    private int _version = -1;

    protected override void OnStart() => _version = Frame?.Version ?? -1;

    protected override void OnUpdate()
    {
        if (Frame is null || Renderer is null || Frame.Version == _version)
        {
            return;
        }
        _version = Frame.Version;
        var strips = ComicScene.FrameStrips(Frame).ToList();
        if (Edge < strips.Count)
        {
            Renderer.Sprite = strips[Edge].Strip;
            Node.LocalPosition = strips[Edge].At;
        }
    }
}
