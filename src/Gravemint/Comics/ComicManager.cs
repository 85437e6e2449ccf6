using System.Collections;
using System.Numerics;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// Plays a comic page: scrolls the camera along the current line with a decaying velocity, stops at the
/// line's ends and shows a marker there, moves to the next or previous line on a further push, and ends the
/// comic after the last line. The arrows and keys step one panel at a time (<see cref="StepPanel"/>); a drag
/// moves the strip with the pointer (<see cref="DragBy"/>).
/// </summary>
public sealed class ComicManager : SingletonBehaviour<ComicManager>
{
    public const float LineSwitchSpeed = 2f;
    public const float VelocityDecay = 5f;
    public const float EndScrollSeconds = 33f;

    public ComicPage? CurrentComicPage;
    public ComicPanel? CurrentFirstPanel;
    public ComicPanel? CurrentLastPanel;
    public int CurrentPanelLine;
    public int NumOfPanels = -1;
    public float PanelOffset = 0.5f;
    public float MaxScrollVelocity = 10f;
    public bool bIsSwitchingLine;
    public float ScrollVelocity;
    public float PanelLineLerpAlpha;
    public Vector3 PanelSwitchOrigin;
    public Vector3 PanelSwitchTarget;
    public bool bEndOfLineReached;
    public EPanelDirection PendingPanelDirection = EPanelDirection.MAX;

    /// <summary>The page whose end scroll runs on its own (the ending comic); null for the intro comics.</summary>
    public static ComicPage? EndingPage;

    /// <summary>What the comic's triggers play.</summary>
    public ComicAudio Audio = new();

    /// <summary>Sets the input lock that keeps the push which reached a line's end from also changing the line.</summary>
    public static Action? LockInputUntilEnd;

    /// <summary>Clears the hovered object at the end of the comic.</summary>
    public static Action? ClearHovered;

    /// <summary>Shows the comic-end confirmation; the default finds <see cref="ComicEndConfirm.instance"/>.</summary>
    public static Action? ShowEndConfirm;

    /// <summary>Switches to the post-game scene after a finished run.</summary>
    public static Action? ShowPostGame;

    private Vector3 _cameraFallback;

    /// <summary>True once <see cref="EndComic"/> ran.</summary>
    public bool bComicEnded { get; private set; }

    public Vector3 CameraPosition => ComicCamera.instance is { IsDestroyed: false } cam ? cam.Node.WorldPosition : _cameraFallback;

    public void SetCameraPosition(Vector3 p)
    {
        var target = new Vector3(p.X, p.Y, -1f);
        if (ComicCamera.instance is { IsDestroyed: false } cam)
        {
            cam.Node.LocalPosition = target;
        }
        _cameraFallback = target;
    }

    public ComicPage? GetCurrentComicPage() => CurrentComicPage;

    public int GetCurrentPanelLine() => CurrentPanelLine;

    public bool IsSwitchingLine() => bIsSwitchingLine;

    private bool OnEndingPage => CurrentComicPage is not null && CurrentComicPage == EndingPage;

    public void SetCurrentComicPage(ComicPage page)
    {
        SetEndOfLineReached(false);
        CurrentComicPage = page;
        bComicEnded = false;
        SetCurrentPanelLine(0, EPanelDirection.MAX);
        if (CurrentFirstPanel is { } first)
        {
            var p = first.Node.WorldPosition;
            SetCameraPosition(new Vector3(p.X - 0.9f * PanelOffset, p.Y, -1f));
        }
        NumOfPanels = page.PanelLineList.Count;
        if (OnEndingPage)
        {
            StartRoutine(EndScrollRoutine(EndScrollSeconds));
        }
    }

    public void SetCurrentPanelLine(int lineIndex, EPanelDirection dir)
    {
        PanelLineLerpAlpha = 0f;
        CurrentPanelLine = lineIndex;
        var lines = CurrentComicPage?.PanelLineList;
        if (lines is null || lineIndex < 0 || lineIndex >= lines.Count || lines[lineIndex].PanelList.Count == 0)
        {
            return;
        }
        var panels = lines[lineIndex].PanelList;
        CurrentFirstPanel = panels[0];
        CurrentLastPanel = panels[^1];
        Vector3 Pos(ComicPanel panel, float dx)
        {
            var p = panel.Node.WorldPosition;
            return new Vector3(p.X + dx, p.Y, -1f);
        }
        if (dir == EPanelDirection.Forward && lineIndex > 0 && lines[lineIndex - 1].PanelList.Count > 0)
        {
            PanelSwitchOrigin = Pos(lines[lineIndex - 1].PanelList[^1], 0f);
            PanelSwitchTarget = Pos(CurrentFirstPanel, -0.9f * PanelOffset);
        }
        else if (dir == EPanelDirection.Backward && lineIndex + 1 < lines.Count && lines[lineIndex + 1].PanelList.Count > 0)
        {
            PanelSwitchOrigin = Pos(lines[lineIndex + 1].PanelList[0], 0f);
            PanelSwitchTarget = Pos(CurrentLastPanel, 0.9f * PanelOffset);
        }
    }

    public void IncrementPanelLine()
    {
        CurrentPanelLine++;
        if (CurrentPanelLine < NumOfPanels)
        {
            SetCurrentPanelLine(CurrentPanelLine, EPanelDirection.Forward);
            bIsSwitchingLine = true;
            SetEndOfLineReached(false);
        }
        else
        {
            CurrentPanelLine = Math.Max(0, NumOfPanels - 1);
            EndComic();
        }
    }

    public void DecrementPanelLine()
    {
        CurrentPanelLine--;
        if (CurrentPanelLine >= 0)
        {
            bIsSwitchingLine = true;
            SetEndOfLineReached(false);
            SetCurrentPanelLine(CurrentPanelLine, EPanelDirection.Backward);
        }
        else
        {
            SetEndOfLineReached(false);
            CurrentPanelLine = 0;
        }
    }

    public void SetEndOfLineReached(bool reached)
    {
        bEndOfLineReached = reached;
        var camera = ComicCamera.instance;
        if (!reached)
        {
            camera?.HideMarkers();
            return;
        }
        if (PendingPanelDirection == EPanelDirection.Backward && CurrentPanelLine != 0)
        {
            camera?.ShowLeftMarker();
        }
        else if (PendingPanelDirection == EPanelDirection.Forward)
        {
            camera?.ShowRightMarker();
        }
        LockInputUntilEnd?.Invoke();
    }

    public void EndOfLineReached(EPanelDirection dir)
    {
        PendingPanelDirection = dir;
        SetEndOfLineReached(true);
        ScrollVelocity = 0f;
    }

    public void AddCameraVelocity(float v)
    {
        if (bIsSwitchingLine || OnEndingPage)
        {
            return;
        }
        if (bEndOfLineReached)
        {
            if (v > 0f && PendingPanelDirection == EPanelDirection.Forward)
            {
                IncrementPanelLine();
            }
            else if (v < 0f && PendingPanelDirection == EPanelDirection.Backward)
            {
                DecrementPanelLine();
            }
            return;
        }
        SetEndOfLineReached(false);
        ScrollVelocity = Math.Clamp(ScrollVelocity + v, -MaxScrollVelocity, MaxScrollVelocity);
    }

    /// <summary>
    /// One panel on or back, as the arrow buttons and keys do: the camera glides to the next (previous) panel of
    /// the line; from the line's last (first) panel it moves to the next (previous) line; on past the last
    /// panel of the last line the comic ends. Ignored during a glide and on the ending page.
    /// </summary>
    public void StepPanel(EPanelDirection dir)
    {
        if (OnEndingPage)
        {
            // The ending plays by itself; once it has reached its end, forward ends the comic.
            if (dir == EPanelDirection.Forward && bEndOfLineReached && !bIsSwitchingLine)
            {
                IncrementPanelLine();
            }
            return;
        }
        if (bIsSwitchingLine || CurrentComicPage is null)
        {
            return;
        }
        ScrollVelocity = 0f;
        var lines = CurrentComicPage.PanelLineList;
        var panels = CurrentPanelLine >= 0 && CurrentPanelLine < lines.Count ? lines[CurrentPanelLine].PanelList : new List<ComicPanel>();
        float x = CameraPosition.X;
        // A panel counts as the one on screen within the half-offset the camera rests at beside it.
        ComicPanel? target = dir == EPanelDirection.Forward
            ? panels.FirstOrDefault(p => p.Node.WorldPosition.X > x + PanelOffset)
            : panels.LastOrDefault(p => p.Node.WorldPosition.X < x - PanelOffset);
        PendingPanelDirection = dir;
        if (target is not null)
        {
            bEndOfLineReached = false;
            ComicCamera.instance?.HideMarkers();
            var p = target.Node.WorldPosition;
            PanelSwitchOrigin = new Vector3(x, CameraPosition.Y, -1f);
            PanelSwitchTarget = new Vector3(p.X, p.Y, -1f);
            PanelLineLerpAlpha = 0f;
            bIsSwitchingLine = true;
            return;
        }
        if (dir == EPanelDirection.Forward)
        {
            IncrementPanelLine();
        }
        else
        {
            DecrementPanelLine();
        }
    }

    /// <summary>
    /// The strip follows a drag: the camera moves by <paramref name="dx"/> world units, within the line. Dragging
    /// on against a line's end shows its marker; a new push after that moves to the next line.
    /// </summary>
    public void DragBy(float dx)
    {
        if (bIsSwitchingLine || OnEndingPage || CurrentFirstPanel is null || CurrentLastPanel is null || dx == 0f)
        {
            return;
        }
        if (bEndOfLineReached)
        {
            AddCameraVelocity(dx);
            return;
        }
        ScrollVelocity = 0f;
        float min = CurrentFirstPanel.Node.WorldPosition.X - PanelOffset;
        float max = CurrentLastPanel.Node.WorldPosition.X + PanelOffset;
        var cam = CameraPosition;
        float x = Math.Clamp(cam.X + dx, min, max);
        SetCameraPosition(new Vector3(x, cam.Y, -1f));
        if (dx > 0f && x >= max - 0.01f)
        {
            EndOfLineReached(EPanelDirection.Forward);
        }
        else if (dx < 0f && x <= min + 0.01f)
        {
            EndOfLineReached(EPanelDirection.Backward);
        }
    }

    /// <summary>The velocity that carries the camera <paramref name="distance"/> units before it has decayed to rest.</summary>
    public static float VelocityFor(float distance) => MathF.Sign(distance) * MathF.Sqrt(2f * VelocityDecay * MathF.Abs(distance));

    public void EndComic()
    {
        if (bComicEnded)
        {
            return;
        }
        bComicEnded = true;
        ClearHovered?.Invoke();
        if (SaveManager.GetCurrentCarryoverPlayerState()?.HasGameFinished() == true)
        {
            if (ShowPostGame is { } postGame)
            {
                postGame();
            }
            else
            {
                ElevatorManager.instance?.SwitchScene(EScene.PostGame, false);
            }
        }
        else if (ShowEndConfirm is { } show)
        {
            show();
        }
        else
        {
            ComicEndConfirm.instance?.Show();
        }
    }

    /// <summary>
    /// After "No" the player stays on the last panel: the comic can be ended again, but only by a new push
    /// forward; whatever input is still going on (a held key, a drag, the wheel still turning) does not ask again.
    /// </summary>
    public void NotifyEndDeclined()
    {
        bComicEnded = false;
        ScrollVelocity = 0f;
        bEndOfLineReached = false;
        ComicCamera.instance?.HideMarkers();
        LockInputUntilEnd?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (CurrentComicPage is null || OnEndingPage)
        {
            return;
        }
        if (GameManager.instance?.bDebugMode == true)
        {
            MaxScrollVelocity = 50f;
        }
        Step(Engine.Time.DeltaTime);
    }

    /// <summary>One frame of scrolling: decay, the line switch, or the camera's move along the line.</summary>
    public void Step(float dt)
    {
        if (ScrollVelocity > 0f)
        {
            ScrollVelocity = Math.Clamp(ScrollVelocity - VelocityDecay * dt, 0f, MaxScrollVelocity);
        }
        else if (ScrollVelocity < 0f)
        {
            ScrollVelocity = Math.Clamp(ScrollVelocity + VelocityDecay * dt, -MaxScrollVelocity, 0f);
        }
        if (bIsSwitchingLine)
        {
            ScrollVelocity = 0f;
            // Less motion: a cut to the next panel instead of the glide.
            PanelLineLerpAlpha = Frontend.AccessibilityManager.ReducedMotion ? 1f : Math.Clamp(PanelLineLerpAlpha + LineSwitchSpeed * dt, 0f, 1f);
            SetCameraPosition(Vector3.Lerp(PanelSwitchOrigin, PanelSwitchTarget, PanelLineLerpAlpha));
            if (PanelLineLerpAlpha >= 1f)
            {
                bIsSwitchingLine = false;
            }
            return;
        }
        if (ScrollVelocity == 0f || CurrentFirstPanel is null || CurrentLastPanel is null)
        {
            return;
        }
        float min = CurrentFirstPanel.Node.WorldPosition.X - PanelOffset;
        float max = CurrentLastPanel.Node.WorldPosition.X + PanelOffset;
        var cam = CameraPosition;
        float x = Math.Clamp(cam.X + ScrollVelocity * dt, min, max);
        SetCameraPosition(new Vector3(x, cam.Y, -1f));
        if (x >= max - 0.01f)
        {
            EndOfLineReached(EPanelDirection.Forward);
        }
        else if (x <= min + 0.01f)
        {
            EndOfLineReached(EPanelDirection.Backward);
        }
    }

    private IEnumerator EndScrollRoutine(float duration)
    {
        var lines = CurrentComicPage?.PanelLineList;
        if (lines is null || lines.Count == 0 || lines[0].PanelList.Count == 0)
        {
            yield break;
        }
        var first = lines[0].PanelList[0].Node.WorldPosition;
        var last = lines[0].PanelList[^1].Node.WorldPosition;
        var from = new Vector3(first.X - 0.9f * PanelOffset, first.Y, -1f);
        float t = 0f;
        var panels = lines[0].PanelList;
        while (t < duration)
        {
            t += Engine.Time.DeltaTime;
            float f = Math.Clamp(t / duration, 0f, 1f);
            if (Frontend.AccessibilityManager.ReducedMotion)
            {
                // Less motion: the ending shows one panel after another, cut, each for its share of the time.
                int i = Math.Min(panels.Count - 1, (int)(f * panels.Count));
                var p = panels[i].Node.WorldPosition;
                SetCameraPosition(new Vector3(p.X, p.Y, -1f));
            }
            else
            {
                SetCameraPosition(Vector3.Lerp(from, last, f));
            }
            yield return null;
        }
        SetCameraPosition(Vector3.Lerp(from, last, 1f));
        float wait = 0f;
        while (wait < 0.5f)
        {
            wait += Engine.Time.DeltaTime;
            yield return null;
        }
        PendingPanelDirection = EPanelDirection.Forward;
        SetEndOfLineReached(true);
        ScrollVelocity = 0f;
    }
}
