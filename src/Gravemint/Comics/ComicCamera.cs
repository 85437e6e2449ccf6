using Gravemint.Core;
using System.Numerics;
using Gravemint.Platform.Core;

namespace Gravemint.Comics;

/// <summary>The comic's camera: its node is where the view looks; it shows the markers at a line's ends.</summary>
public sealed class ComicCamera : SingletonBehaviour<ComicCamera>
{
    public Vector3 OriginPos;
    public Node? LeftMarker;
    public Node? RightMarker;

    protected override void OnStart()
    {
        OriginPos = Node.LocalPosition;
        HideMarkers();
    }

    protected override void OnLateUpdate()
    {
        var p = Node.WorldPosition;
        Engine.Camera.Position = new Vector2(p.X, p.Y);
    }

    public void ShowLeftMarker() => LeftMarker?.SetActive(true);

    public void ShowRightMarker() => RightMarker?.SetActive(true);

    public void HideMarkers()
    {
        LeftMarker?.SetActive(false);
        RightMarker?.SetActive(false);
    }

    public void ResetCamera() => Node.LocalPosition = OriginPos;
}
