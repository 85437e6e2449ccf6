using Gravemint.Core;
using Gravemint.Building;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>At the end of the intro comic: begin work? Yes goes to Fate's office, no stays in the comic.</summary>
public sealed class ComicEndConfirm : SingletonBehaviour<ComicEndConfirm>
{
    public const string OfficeSceneName = "Game";

    public Button? ButtonYes;
    public Button? ButtonNo;
    public TextRenderer? TextPrompt;

    private bool _visible;

    protected override void OnStart()
    {
        if (ButtonYes is not null)
        {
            ButtonYes.Clicked += OnYesClicked;
        }
        if (ButtonNo is not null)
        {
            ButtonNo.Clicked += OnNoClicked;
        }
        if (!_visible)
        {
            Node.SetActive(false);
        }
    }

    public bool IsVisible() => _visible;

    public void Show()
    {
        _visible = true;
        Node.SetActive(true);
        if (Node.Engine is { } engine)
        {
            engine.Input.CursorVisible = true;
        }
    }

    public void OnYesClicked()
    {
        if (!_visible)
        {
            return;
        }
        Desk.InputManager.instance?.FrameLock();
        var carryover = SaveManager.GetCurrentCarryoverPlayerState();
        carryover?.UpdateGlobalCurrentBody();
        carryover?.UpdateGlobalCurrentHead();
        var engine = Node.Engine;
        Hide();
        engine?.Scenes.LoadScene(OfficeSceneName);
        // The comic may be ended while the switch that brought it still fades: the office follows it.
        ElevatorManager.instance?.SwitchSceneWhenSettled(EScene.Office, false);
    }

    public void OnNoClicked()
    {
        Desk.InputManager.instance?.FrameLock();
        Hide();
        ComicManager.instance?.NotifyEndDeclined();
    }

    private void Hide()
    {
        _visible = false;
        Node.SetActive(false);
    }
}
