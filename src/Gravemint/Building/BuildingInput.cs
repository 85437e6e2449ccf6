using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>
/// The pointer and keys in the building: in the elevator, holding the pointer above or below the cabin, the
/// wheel and the arrow keys (or W and S) scroll, releasing the pointer stops a ride, the number keys press the
/// buttons; on every floor a click presses the elevator button or the bed under the pointer. Nothing is
/// processed while a scene switch runs.
/// </summary>
public sealed class BuildingInput : Behaviour
{
    // Per-frame velocity pushes.
    public const float PointerPush = 0.8f;
    public const float WheelPush = 1.6f;
    public const float KeyPush = 1.2f;

    public static readonly (Key Key, EScene Scene)[] NumberKeys =
    {
        (Key.D1, EScene.Office), (Key.D2, EScene.DressingRoom), (Key.D3, EScene.Elevator),
        (Key.D4, EScene.Desktop), (Key.D5, EScene.Bar), (Key.D6, EScene.Shop),
    };

    /// <summary>
    /// Whether this reads the pointer and keys of the building at all; off when the desk's input router
    /// delivers them instead (its elevator events go to <see cref="Elevator.AddElevatorVelocity"/>,
    /// <see cref="Elevator.CancelMoveToFloor"/> and the buttons' <see cref="ElevatorButton.Interact"/>).
    /// </summary>
    public static bool bEnabled = true;

    /// <summary>The object hovered now: an elevator button or the bed.</summary>
    public Behaviour? Hovered;

    protected override void OnUpdate()
    {
        var manager = ElevatorManager.instance;
        if (!bEnabled || manager is null || manager.bIsChangingScene)
        {
            SetHovered(null);
            return;
        }
        var input = Engine.Input;
        if (Desk.InputManager.instance is not null)
        {
            // The desk's input router delivers the pointer and keys of the building (the elevator manager
            // connects it); only the developer keys are read here.
            if (Engine.DebugMode)
            {
                HandleDeveloperKeys();
            }
            return;
        }
        if (Frontend.OptionsManager.instance is { } options)
        {
            // Until the main menu is there, Escape opens and closes the options in the building.
            if (input.GetKeyDown(Key.Escape) && Frontend.IntroController.instance is null)
            {
                if (options.bIsShown)
                {
                    options.OnBackClicked();
                }
                else
                {
                    options.Show();
                }
            }
            if (options.bIsShown)
            {
                SetHovered(null);
                return;
            }
        }
        if (Engine.DebugMode)
        {
            HandleDeveloperKeys();
        }
        var pick = Engine.Picking.PickPointer()?.Node;
        Behaviour? under = pick?.GetBehaviour<ElevatorButton>() is { } b ? b : pick?.GetBehaviour<Bed>();
        SetHovered(under);
        bool inElevator = manager.GetCurrentScene() == EScene.Elevator;
        if (inElevator && Elevator.instance is { } elevator)
        {
            if (input.GetButton(PointerButton.Left) && under is null)
            {
                float cabinY = elevator.ElevatorRenderer?.Node.WorldPosition.Y ?? 0f;
                elevator.AddElevatorVelocity(input.PointerWorld.Y > cabinY ? PointerPush : -PointerPush);
            }
            if (input.Wheel != 0f)
            {
                elevator.AddElevatorVelocity(input.Wheel > 0f ? WheelPush : -WheelPush);
            }
            if (input.GetKey(Key.Up) || input.GetKey(Key.W))
            {
                elevator.AddElevatorVelocity(KeyPush);
            }
            if (input.GetKey(Key.Down) || input.GetKey(Key.S))
            {
                elevator.AddElevatorVelocity(-KeyPush);
            }
            if (input.GetButtonUp(PointerButton.Left))
            {
                elevator.CancelMoveToFloor();
            }
            foreach (var (key, scene) in NumberKeys)
            {
                if (input.GetKeyDown(key))
                {
                    elevator.CancelMoveToFloor();
                    elevator.GetElevatorButtonBySceneType(scene)?.Interact();
                }
            }
        }
        if (input.GetButtonUp(PointerButton.Left))
        {
            switch (under)
            {
                case ElevatorButton button:
                    button.Interact();
                    break;
                case Bed bed:
                    bed.Interact();
                    break;
            }
        }
    }

    /// <summary>
    /// Developer mode: F7 ends the running dialogue as its last line would; F8 finishes the desk's day as its
    /// task asks (the first documents to die, the rest spared) and sends the fax, for trying the building
    /// without working the desk; F9 calls the elevator from any floor.
    /// </summary>
    private void HandleDeveloperKeys()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.F9) && ElevatorManager.instance is { } manager && manager.GetCurrentScene() != EScene.Elevator)
        {
            Engine.Log.Info("Developer key: the elevator is called");
            manager.SwitchScene(EScene.Elevator, false);
        }
        if (input.GetKeyDown(Key.F7) && Narrative.DialogueManager.instance is { } dialogue && dialogue.IsDialogueActive())
        {
            Engine.Log.Info("Developer key: the dialogue ends");
            dialogue.EndDialogueInstantly();
        }
        if (input.GetKeyDown(Key.F8) && Core.DesktopManager.instance is { } desk && ElevatorManager.instance?.GetCurrentScene() == EScene.Desktop
            && State.SaveManager.GetCurrentPlayerState() is { bFaxSent: false } player)
        {
            Engine.Log.Info("Developer key: the desk's day is finished");
            var profiles = desk.GetProfiles().ToList();
            int asked = (int)(Core.GameManager.instance?.GetCurrentDayTask()?.GetNumber(Narrative.Fields.TaskDeathCount) ?? 0);
            for (int i = 0; i < profiles.Count; i++)
            {
                bool die = i < asked;
                profiles[i].SetBool(Narrative.Fields.ProfileMarkedForDeath, die);
                player.SetProfileMarkStatusByID(profiles[i].Id, die ? Desk.EPaperworkMarkType.Die : Desk.EPaperworkMarkType.Live);
                player.ModifyStat(die ? State.EStat.DEATH_DAILY : State.EStat.SPARE_DAILY, 1);
            }
            desk.FinishDay();
        }
    }

    private void SetHovered(Behaviour? next)
    {
        if (next == Hovered)
        {
            return;
        }
        (Hovered as ElevatorButton)?.Unhover();
        Hovered = next;
        (Hovered as ElevatorButton)?.Hover();
    }

    /// <summary>The hover text of what is under the pointer; empty for nothing.</summary>
    public string GetHoverText() => Hovered switch
    {
        ElevatorButton button => button.GetHoverText(),
        Bed bed => bed.GetHoverText(),
        _ => "",
    };
}
