/*
 * Turns the raw pointer and keys of a frame into calls on whatever lies under the pointer.
 * OnUpdate passes a series of gates, each of which may end the frame: an open card, a scene
 * change, the comic, a blocking screen. Only then do the elevator keys, keyboard play and
 * HandleInteractableInput run. A gesture lives across frames in DragStart, MouseDownInteractable
 * and CurrentDraggable: the press sets them, holding turns travel into a drag, and the release
 * decides between click and drop. The rest are developer commands that change the saved state
 * directly.
 */
using System.Collections;
using System.Numerics;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Routines;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The one place where pointer and keys become game actions. Each frame it chooses a route (nothing, the
/// comic, the elevator, or the desk's hover, click and drag), picks the object under the pointer, keeps the
/// hover line up to date, tells a click from a drag (15 pixels), lets dragged items drop into the drawers,
/// coins into the piggy bank and documents onto the fax.
/// </summary>
public sealed class InputManager : ManagerBase<InputManager>
{
    /// <summary>Travel in screen pixels from which a press-and-move is a drag rather than a click.</summary>
    public const float DragThreshold = 15f;

    /// <summary>
    /// Pick without a layer skips colliders on this layer; only the hold step asks for it, to learn
    /// which drawer a dragged thing is over.
    /// </summary>
    public const string DrawerLayer = "Drawer";
    /// <summary>
    /// Tested only at release, when a coin may be dropped into the piggy bank.
    /// </summary>
    public const string OinkBankLayer = "OinkBank";
    /// <summary>
    /// Tested only by the downward rays of TryDropOnFax.
    /// </summary>
    public const string FaxLayer = "Fax";

    // --- Hooks for the screens of other parts of the game ------------------------------------------------

    /// <summary>True while the elevator switches scenes (no hover, click or drag then).</summary>
    public static Func<bool> IsChangingScene = static () => false;

    /// <summary>The building's current place; the elevator route runs while it is <see cref="EScene.Elevator"/>.</summary>
    public static Func<EScene> CurrentScene = static () => EScene.Desktop;

    /// <summary>Screens that take all input while shown (options, gallery, main menu, speech bubbles ...).</summary>
    public static readonly List<Func<bool>> InputBlockers = new();

    /// <summary>F10 / Escape: the options or gallery go back, else the pause menu opens or closes.</summary>
    public static Action? OnMenuKey;

    /// <summary>Comic route: camera velocity.</summary>
    public static Action<float>? ComicCameraVelocity;

    /// <summary>Elevator route: velocity, cancelling a move, pressing a floor button.</summary>
    public static Action<float>? ElevatorVelocity;
    public static Action? ElevatorCancelMove;
    public static Action<EScene>? ElevatorButtonPressed;

    /// <summary>A coin dropped on the piggy bank's slot; by default it is banked.</summary>
    public static Action<PiggyBank, SalaryCoin> DepositCoin = static (bank, coin) => bank.DepositCoin(coin);

    // --- State -------------------------------------------------------------------------------------

    public Sprite? TextureCursor;
    public Vector2 CursorHotSpot;

    /// <summary>The pointer over something clickable, and while dragging; null keeps the plain pointer.</summary>
    public Sprite? TextureCursorHover, TextureCursorGrab;
    public Vector2 CursorHotSpotHover, CursorHotSpotGrab;
    /// <summary>
    /// The image UpdateCursorLook set last, kept so that the cursor is changed only when the look
    /// changes.
    /// </summary>
    private Sprite? _shownCursor;
    /// <summary>
    /// In design coordinates. The comic route compares the pointer with it to find the direction of
    /// a drag.
    /// </summary>
    public Vector3 LastMousePosition;
    /// <summary>
    /// Where the elevator touch began, not where it was last; _elevatorTouchLast holds that.
    /// </summary>
    public Vector2 LastTouchPosition;
    /// <summary>
    /// Where the press began, in design coordinates rather than world ones. The drag threshold and
    /// the hold-free test both measure from here.
    /// </summary>
    public Vector3 DragStart;
    public Vector3 DragEnd;
    /// <summary>
    /// While set, the comic route ignores scrolling and hovering until a touch, a wheel turn or the
    /// release of a left or right key clears it.
    /// </summary>
    public bool bLockUntilInputEnd;
    public Interactable? LastHitInteractable;
    /// <summary>
    /// What the press landed on. A release is a click only if it lands on the same object.
    /// </summary>
    public Interactable? MouseDownInteractable;
    /// <summary>
    /// Set by the press, before it is known whether this becomes a drag. It can therefore be
    /// non-null while IsDragging is still false, or even when CanDrag refuses.
    /// </summary>
    public Draggable? CurrentDraggable;
    /// <summary>
    /// Makes IsUIBlockingInput answer true, so one click cannot act both on a closing screen and on
    /// the desk behind it.
    /// </summary>
    public bool bFrameLock;

    /// <summary>Picks made this frame (for the benchmark and tests).</summary>
    public int PicksThisFrame { get; private set; }

    /// <summary>Keyboard play in the scenes: the chosen thing, its ring and the desk's keys.</summary>
    public KeyboardPlay Keyboard => _keyboard ??= new KeyboardPlay(this);
    /// <summary>
    /// Created on first use of Keyboard. Places that only hide or clear use this field with a null
    /// check, so they do not create it.
    /// </summary>
    private KeyboardPlay? _keyboard;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Looks up the instance at each call instead of capturing this one, so the hook follows a
        // replacement. A null result makes a held tool follow the pointer.
        DeskTool.KeyboardTip = static () => instance?._keyboard?.ToolTip();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The hook is dropped only when no manager is left; one that has already taken over still
        // needs it.
        if (instance is null)
        {
            DeskTool.KeyboardTip = null;
        }
    }

    protected override void OnAddedToTree()
    {
        var input = Engine.Input;
        input.CursorLocked = false;
        input.CursorVisible = true;
        if (TextureCursor is not null)
        {
            Engine.Drawing.SetCursorImage(TextureCursor, CursorHotSpot);
        }
    }

    protected override void OnStart() => StartRoutine(ShowPointerAfterFirstFrame());

    /// <summary>
    /// Runs at the end of the first frame and overrides the cursor state set in OnAddedToTree. A
    /// held tool stands in for the pointer, so the pointer is shown only if neither tool is held; a
    /// missing tool counts as not held.
    /// </summary>
    private IEnumerator ShowPointerAfterFirstFrame()
    {
        yield return WaitEndOfFrame.Instance;
        Engine.Input.CursorVisible = MarkerOfDeath.instance?.bIsPickedUp != true && Eraser.instance?.bIsPickedUp != true;
    }

    public void FrameLock()
    {
        // Set at once, because the routine that clears it ends only with the frame and callers
        // need the lock now.
        bFrameLock = true;
        if (Node.ActiveInHierarchy && Node.Engine is not null)
        {
            StartRoutine(FrameLockRoutine());
        }
    }

    public IEnumerator FrameLockRoutine()
    {
        bFrameLock = true;
        yield return WaitEndOfFrame.Instance;
        bFrameLock = false;
    }

    // --- Routing -------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        PicksThisFrame = 0;
        // Comes before the routes, so that none of them calls Unhover or a drag method on an
        // object destroyed since the last frame.
        ForgetVanished();
        if (DebugPanelHUD.instance?.IsVisible() == true || EndDayConfirm.instance?.IsVisible() == true)
        {
            // The card has the keys and its own ring; the chosen thing's ring and hover line wait behind it.
            _keyboard?.HideRing();
            HUDManager.instance?.SetHoverText("");
            return;
        }
        var input = Engine.Input;
        if (IsChangingScene())
        {
            // The objects may disappear with the old scene, so hover, press, drag and hold-free
            // state are all dropped together; anything kept would carry a gesture into the next
            // scene.
            CurrentDraggable = null;
            LastHitInteractable?.Unhover();
            LastHitInteractable = null;
            MouseDownInteractable = null;
            HUDManager.instance?.ClearHoverTexts();
            _keyboard?.Clear();
            ForgetHoldFree();
            return;
        }
        // Read before the blocking test, so that the key can also close a screen that blocks the
        // rest of the input.
        if (input.GetKeyDown(Key.F10) || Frontend.KeyBindings.Down(input, Frontend.EInputAction.Menu))
        {
            OnMenuKey?.Invoke();
        }
        // Buttons keeps state between frames and must run once per frame. The routes below share
        // its result, so in hold-free play the release of a pick-up click is not seen as a release
        // by them.
        var (down, held, up) = Buttons(input);
        bool debug = GameManager.instance?.bDebugMode == true || Engine.DebugMode;
        if (debug && input.GetKeyDown(Key.P))
        {
            GameContext.Log.Info("Profile length test requested.");
            ProfileManager.instance?.TestProfileLengthOverflow();
        }
        if (up)
        {
            SessionManager.instance?.ResetIdleTimer();
        }
        // The comic route stands alone: the frame ends here whether or not its input was blocked,
        // and neither keyboard play nor the desk's steps run.
        if (Engine.Scenes.ActiveSceneName.Contains("Comic", StringComparison.Ordinal))
        {
            if (!IsUIBlockingInput())
            {
                HandleComicInput(down);
            }
            return;
        }
        // The developer keys rest while the options are shown (their fields take typing).
        if (debug && OptionsManager.instance?.bIsShown != true)
        {
            HandleDebugInput();
        }
        if (IsUIBlockingInput())
        {
            _keyboard?.HideRing();
            HUDManager.instance?.SetHoverText("");
            if (up)
            {
                // A gesture whose release lands on a dialog ends there: nothing stays grabbed behind it.
                if (CurrentDraggable is { } dragged && dragged.IsDragging())
                {
                    dragged.ToggleDragging(false);
                }
                CurrentDraggable = null;
                MouseDownInteractable = null;
                ForgetHoldFree();
            }
            // While a dialogue runs, a release anywhere asks its screen to skip. This must be done
            // here because the frame ends before the ordinary click handling.
            if (DialogueManager.instance?.IsDialogueActive() == true && up)
            {
                DialogueScreen.instance?.RequestSkipDialogue();
            }
            return;
        }
        // The elevator route adds to the pointer handling instead of replacing it. It runs first,
        // so its tests of LastHitInteractable see the hover of the previous frame.
        bool elevator = CurrentScene() == EScene.Elevator;
        if (elevator)
        {
            HandleElevatorInput();
        }
        Keyboard.Update(desk: MarkerOfDeath.instance?.Node.ActiveInHierarchy == true, elevator);
        // Mind the order: this call takes up, down, held, while Buttons returns down, held, up.
        // All are bools, so the compiler would not notice a swap.
        HandleInteractableInput(up, down, held);
    }

    // --- Hold-free play ---------------------------------------------------------------------------------

    /// <summary>Hold-free play: a click on a thing that can be moved holds it until the next click.</summary>
    public bool bHoldFreeHeld { get; private set; }
    /// <summary>
    /// True once a new press has been seen while carrying. Only a release after that press may put
    /// the thing down.
    /// </summary>
    private bool _holdFreeSecondClick;
    /// <summary>
    /// Remembers between press and release that the press hit something a click can carry.
    /// </summary>
    private bool _pressOnDraggable;

    /// <summary>Whether a click on something picks it up to be carried (hold-free play) rather than clicking it at once.</summary>
    private static bool CarriedByClick(Draggable? d) => d is not null && d is not DeskTool && d.CanDrag();

    /// <summary>
    /// Clears the three flags together and leaves CurrentDraggable to the caller, since a release
    /// still needs it to finish the drag.
    /// </summary>
    private void ForgetHoldFree()
    {
        bHoldFreeHeld = false;
        _holdFreeSecondClick = false;
        _pressOnDraggable = false;
    }

    /// <summary>
    /// The primary button as the desk route reads it: as it is, or in hold-free play (the option), a click on a
    /// thing that can be moved counts as the press only, the button stays held until the next click, whose release
    /// is the release. Put down where it was picked up, it was a click on the thing.
    /// </summary>
    private (bool Down, bool Held, bool Up) Buttons(Platform.Input.InputState input)
    {
        bool down = input.GetButtonDown(PointerButton.Left);
        bool held = input.GetButton(PointerButton.Left);
        bool up = input.GetButtonUp(PointerButton.Left);
        if (!Frontend.AccessibilityManager.HoldFree)
        {
            // Also covers the option being switched off while something is carried, which would
            // otherwise leave the button held.
            ForgetHoldFree();
            return (down, held, up);
        }
        if (bHoldFreeHeld)
        {
            // Carrying: the next press is swallowed, its release puts the thing down.
            if (down)
            {
                _holdFreeSecondClick = true;
            }
            if (up && _holdFreeSecondClick)
            {
                ForgetHoldFree();
                // Hands the desk route the one release of the whole gesture. Within 15 pixels of
                // DragStart it becomes a click on the thing, farther away a drop.
                return (false, false, true);
            }
            // Nothing is carried any more, for example because the thing was destroyed, so the
            // real button counts again.
            if (CurrentDraggable is null)
            {
                ForgetHoldFree();
                return (down, held, up);
            }
            // Reported as held although the finger is off the button, so the hold step keeps
            // moving the thing and the release step does not run.
            return (false, true, false);
        }
        if (down)
        {
            // Picks for itself, because the press step that sets CurrentDraggable runs later in
            // the frame.
            _pressOnDraggable = CarriedByClick(InChain<Draggable>(Pick()));
        }
        if (up && _pressOnDraggable)
        {
            _pressOnDraggable = false;
            // DragStart was set by the press step. A press released 3 pixels away starts carrying;
            // one released 40 pixels away was an ordinary drag, and its real release is passed on
            // below.
            float travel = Vector2.Distance(input.PointerDesign, new Vector2(DragStart.X, DragStart.Y));
            if (travel < DragThreshold && CurrentDraggable is not null && CurrentDraggable.CanDrag())
            {
                bHoldFreeHeld = true;
                _holdFreeSecondClick = false;
                return (false, true, false);
            }
        }
        return (down, held, up);
    }

    /// <summary>An object that went away (destroyed or hidden) is forgotten without being called.</summary>
    private void ForgetVanished()
    {
        // A hovered object is also forgotten when it is merely hidden, while the pressed and
        // dragged ones are dropped only when destroyed. The cast is needed because the interfaces
        // do not tell whether an object still exists.
        if (LastHitInteractable is Behaviour h && (h.IsDestroyed || !h.Node.ActiveInHierarchy))
        {
            LastHitInteractable = null;
        }
        if (MouseDownInteractable is Behaviour m && m.IsDestroyed)
        {
            MouseDownInteractable = null;
        }
        if (CurrentDraggable is Behaviour d && d.IsDestroyed)
        {
            CurrentDraggable = null;
        }
    }

    public bool IsUIBlockingInput()
    {
        if (FaxConfirm.instance?.IsVisible() == true || MarkConfirm.instance?.IsVisible() == true)
        {
            return true;
        }
        if (DialogueManager.instance?.IsDialogueActive() == true || DialogueScreen.instance?.bIsShown == true)
        {
            return true;
        }
        if (RestartConfirm.instance?.IsVisible() == true)
        {
            return true;
        }
        if (SpeechBubbleManager.instance?.IsBubbleSpeechActive() == true)
        {
            // A short conversation in bubbles holds the desk until it ends; the bubbles themselves are controls.
            return true;
        }
        // Asked in order of registration until one answers true, so a blocker cannot count on
        // being called each frame.
        foreach (var blocker in InputBlockers)
        {
            if (blocker())
            {
                return true;
            }
        }
        return bFrameLock;
    }

    /// <summary>True when the pointer is over a control of a confirmation or of the heads-up display.</summary>
    public bool IsPointerOverUIObject()
    {
        var hovered = Engine.Ui.Hovered;
        return hovered is not null;
    }

    /// <summary>
    /// Reused by each unlayered Pick to avoid a new list per call; its contents mean nothing
    /// outside that method.
    /// </summary>
    private readonly List<Collider> _hits = new();

    /// <summary>The nearest collider under the pointer; without a layer every layer but the drawers' inner areas
    /// counts (those only answer the drawer test, so a click on a drawer's felt does not shut it).</summary>
    private Collider? Pick(string? layer = null)
    {
        // TryDropOnFax counts its rays separately, as they do not pass through here.
        PicksThisFrame++;
        if (layer is not null)
        {
            return Engine.Picking.PickPointer(layer);
        }
        _hits.Clear();
        Engine.Picking.PickAll(Engine.Input.PointerWorld, _hits);
        foreach (var c in _hits)
        {
            // The first hit outside the drawers' inner areas wins. If only such an area lies under
            // the pointer the result is null, the same as for empty space.
            if (c.Layer != DrawerLayer)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Searches upward from the collider's node, so a collider on a child part can answer for the
    /// whole object. Without a collider the result is null.
    /// </summary>
    private static T? InChain<T>(Collider? c) where T : class => c?.Node.GetInParents<T>();

    /// <summary>
    /// Takes the held state from the real button, so hold-free carrying is not reflected here.
    /// </summary>
    public void HandleInteractableInput(bool up, bool down) => HandleInteractableInput(up, down, Engine.Input.GetButton(PointerButton.Left));

    public void HandleInteractableInput(bool up, bool down, bool held)
    {
        var input = Engine.Input;
        var pointer = input.PointerDesign;
        // One pick serves hover, press and release, so all three steps judge the same object even
        // if a call in between moves something.
        var hit = Pick();
        var hitInteractable = InChain<Interactable>(hit);

        // 1. Hover (while the keys play, the thing they chose stays hovered until the pointer moves).
        if (input.KeyboardMode && !down && !up)
        {
        }
        else if (hit is not null)
        {
            // Acts only on a change, so the hover text is read once on entering. That keeps the
            // drawers' randomly chosen line from flickering. A collider without an interactable
            // leaves the last hover in place.
            if (hitInteractable is not null && hitInteractable != LastHitInteractable)
            {
                LastHitInteractable?.Unhover();
                LastHitInteractable = hitInteractable;
                hitInteractable.Hover();
                HUDManager.instance?.SetHoverText(hitInteractable.GetHoverText());
                Keyboard.FollowPointer(hitInteractable);
            }
        }
        else
        {
            LastHitInteractable?.Unhover();
            HUDManager.instance?.SetHoverText("");
            LastHitInteractable = null;
        }

        // 2. Press.
        if (down && hit is not null && !IsPointerOverUIObject())
        {
            DragStart = new Vector3(pointer, 0);
            // Draggable and interactable are looked up separately, as they may sit on different
            // nodes above the same collider, or only one may exist.
            CurrentDraggable = InChain<Draggable>(hit);
            if (CurrentDraggable is not null && CurrentDraggable.CanDrag())
            {
                var world = input.PointerWorld;
                // Stored now, before any movement, so the object keeps its offset to the pointer
                // and does not jump when the drag begins.
                CurrentDraggable.UpdateDragGrabPosition(new Vector3(world, 0));
            }
            MouseDownInteractable = hitInteractable;
        }
        else if (down && hit is null)
        {
            // A press on nothing starts no gesture: the last one's object must not be dragged by it.
            DragStart = new Vector3(pointer, 0);
            CurrentDraggable = null;
            MouseDownInteractable = null;
        }

        // 3. Hold.
        if (held && !down)
        {
            // Measured from the press point and not from the last frame, so slow movement adds up
            // to a drag as well: 5 pixels in each of three frames reach the threshold of 15.
            float travel = Vector2.Distance(pointer, new Vector2(DragStart.X, DragStart.Y));
            if (travel >= DragThreshold && CurrentDraggable is not null && CurrentDraggable.CanDrag())
            {
                if (!CurrentDraggable.IsDragging())
                {
                    CurrentDraggable.ToggleDragging(true);
                }
                // A second pick restricted to the drawers' inner areas, which the first pick
                // leaves out.
                var drawerHit = Pick(DrawerLayer);
                var drawer = InChain<GrimDeskDrawer>(drawerHit);
                if (drawer is not null)
                {
                    // A drawer can itself be the dragged thing and must not be dropped into
                    // itself. Over a closed drawer neither the drop nor the drag-out is called, so
                    // the object's place stays as it is.
                    if (drawer.IsOpen() && drawer != CurrentDraggable)
                    {
                        CurrentDraggable.HandleDropIntoDrawer(drawer);
                    }
                }
                else
                {
                    CurrentDraggable.HandleDragOutOfDrawer();
                }
            }
        }

        // Runs before the release step, which clears CurrentDraggable and may return early.
        UpdateCursorLook(held);

        // 4. Release.
        if (!up || IsPointerOverUIObject())
        {
            return;
        }
        DragEnd = new Vector3(pointer, 0);
        float distance = Vector2.Distance(pointer, new Vector2(DragStart.X, DragStart.Y));
        if (hitInteractable is not null)
        {
            if (hitInteractable == MouseDownInteractable)
            {
                bool click;
                if (CurrentDraggable is not null)
                {
                    // For a movable thing only distance separates click from drag: released after
                    // 10 pixels it is a click, after 20 it is not.
                    click = distance < DragThreshold;
                }
                else
                {
                    // Things that cannot be dragged accept a click however far the pointer slid,
                    // as long as it ends on the same object. Only the phone also needs the short
                    // distance. The hit cannot be null here, because hitInteractable was found
                    // through it.
                    click = hit!.Node.GetInParents<Phone>() is null || distance < DragThreshold;
                }
                if (click)
                {
                    hitInteractable.Interact();
                }
            }
            // Needs its own layer pick because the carried coin may lie on top and be the nearest
            // hit.
            var bankHit = Pick(OinkBankLayer);
            if (InChain<PiggyBank>(bankHit) is { } bank && CurrentDraggable is SalaryCoin coin)
            {
                DepositCoin(bank, coin);
            }
            MouseDownInteractable = null;
        }
        else
        {
            // Released over nothing that can be clicked (empty space or a plain collider): a held tool is put down.
            if (MarkerOfDeath.instance is { bIsPickedUp: true } marker)
            {
                marker.Interact();
            }
            else if (Eraser.instance is { bIsPickedUp: true } eraser)
            {
                eraser.Interact();
            }
        }
        if (CurrentDraggable is not null && CurrentDraggable.IsDragging())
        {
            // Ended before the fax test, so the document is no longer dragging when the fax opens
            // its confirmation.
            CurrentDraggable.ToggleDragging(false);
            if (CurrentDraggable is Paperwork { Status: EPaperworkStatus.DESK } paperwork)
            {
                TryDropOnFax(paperwork);
            }
            // Reached only when something was really being dragged; a plain click does not mark
            // the layout for saving here.
            SaveManager.instance?.MarkSavegameDirty();
        }
        CurrentDraggable = null;
    }

    /// <summary>The closed hand while dragging, the glowing fingertip over something clickable.</summary>
    private void UpdateCursorLook(bool held)
    {
        if (TextureCursor is null)
        {
            return;
        }
        // In hold-free play the closed hand shows as soon as the thing is picked up, before the
        // pointer has travelled the 15 pixels.
        bool grabbing = CurrentDraggable is { } d && (d.IsDragging() || bHoldFreeHeld) && held;
        // The closed hand comes before the hover look, and the hover look before the plain one; a
        // missing image falls through to the next. The bare desk is interactable but keeps the
        // plain pointer, or the hover look would show nearly everywhere.
        var (look, spot) = grabbing && TextureCursorGrab is not null ? (TextureCursorGrab, CursorHotSpotGrab)
            : LastHitInteractable is not null and not GrimDesk && TextureCursorHover is not null ? (TextureCursorHover, CursorHotSpotHover)
            : (TextureCursor, CursorHotSpot);
        if (!ReferenceEquals(look, _shownCursor))
        {
            _shownCursor = look;
            Engine.Drawing.SetCursorImage(look, spot);
        }
    }

    private void TryDropOnFax(Paperwork paperwork)
    {
        var from = paperwork.Node.WorldPosition;
        PicksThisFrame++;
        // The ray goes straight down from the document, so it counts as dropped on the fax when
        // the fax lies beneath it, not only when they overlap.
        var ray = Engine.Picking.Raycast(new Vector2(from.X, from.Y), -Vector2.UnitY, 1000f, FaxLayer);
        if (ray is { } r)
        {
            if (r.Collider.Node.GetInParents<FaxMachine>() is { } fax && !fax.IsInDrawer())
            {
                // Sends nothing yet: the fax opens its confirmation, complete or incomplete
                // depending on whether all documents are marked.
                fax.Interact();
            }
            // Any hit of the first ray settles the matter, so a fax in a drawer does not lead to a
            // second try from the marker.
            return;
        }
        if (paperwork.FaxTraceMarker is { } marker)
        {
            var m = marker.WorldPosition;
            PicksThisFrame++;
            if (Engine.Picking.Raycast(new Vector2(m.X, m.Y), -Vector2.UnitY, 1000f, FaxLayer) is { } r2
                && r2.Collider.Node.GetInParents<FaxMachine>() is { } fax2)
            {
                fax2.Interact();
            }
        }
    }

    // --- Comic and elevator routes ----------------------------------------------------------------------

    private void HandleComicInput(bool down)
    {
        var input = Engine.Input;
        bool touch = input.Touches.Count > 0;
        // This frame's input only lifts the lock; scrolling starts again on the next frame.
        if (bLockUntilInputEnd)
        {
            if (touch)
            {
                bLockUntilInputEnd = false;
            }
            if (input.Wheel != 0 || input.GetKeyUp(Key.Left) || input.GetKeyUp(Key.A) || input.GetKeyUp(Key.Right) || input.GetKeyUp(Key.D))
            {
                bLockUntilInputEnd = false;
            }
        }
        else
        {
            if (input.GetButton(PointerButton.Left))
            {
                float x = input.PointerDesign.X;
                // The stored position changes only while the button is down. Moving right sends
                // -0.8 and moving left 0.8, so the page follows the pointer; a pointer at rest
                // sends nothing.
                if (x > LastMousePosition.X)
                {
                    ComicCameraVelocity?.Invoke(-0.8f);
                }
                else if (x < LastMousePosition.X)
                {
                    ComicCameraVelocity?.Invoke(0.8f);
                }
                LastMousePosition = new Vector3(input.PointerDesign, 0);
            }
            var hit = Pick();
            if (InChain<Interactable>(hit) is { } hovered)
            {
                // Hover here neither sets a hover text nor unhovers the previous object when
                // passing directly to another.
                if (hovered != LastHitInteractable)
                {
                    LastHitInteractable = hovered;
                    hovered.Hover();
                }
            }
            else if (LastHitInteractable is not null)
            {
                LastHitInteractable.Unhover();
                LastHitInteractable = null;
            }
            if (input.Wheel > 0)
            {
                ComicCameraVelocity?.Invoke(-1.2f);
            }
            if (input.GetKey(Key.Left) || input.GetKey(Key.A))
            {
                ComicCameraVelocity?.Invoke(-0.2f);
            }
            if (input.Wheel < 0)
            {
                ComicCameraVelocity?.Invoke(1.2f);
            }
            if (input.GetKey(Key.Right) || input.GetKey(Key.D))
            {
                ComicCameraVelocity?.Invoke(0.2f);
            }
        }
        // Comic objects react to the press itself, not to the release, and do so even while
        // scrolling is locked.
        if (down)
        {
            InChain<Interactable>(Pick())?.Interact();
        }
    }

    /// <summary>
    /// Number keys 1 to 6 and the place each one calls.
    /// </summary>
    private static readonly (Key Key, EScene Scene)[] ElevatorKeys =
    {
        (Key.D1, EScene.Office), (Key.D2, EScene.DressingRoom), (Key.D3, EScene.Elevator),
        (Key.D4, EScene.Desktop), (Key.D5, EScene.Bar), (Key.D6, EScene.Shop),
    };

    /// <summary>The touch that scrolls the building: its id while it lasts (-1: none) and its last position.</summary>
    private int _elevatorTouchId = -1;
    private Vector2 _elevatorTouchLast;

    private void HandleElevatorInput()
    {
        var input = Engine.Input;
        foreach (var (key, scene) in ElevatorKeys)
        {
            if (input.GetKeyDown(key))
            {
                ElevatorButtonPressed?.Invoke(scene);
            }
        }
        // A finger drags the building: up the screen from where it began goes up, down goes down.
        if (input.Touches.Count > 0)
        {
            var touch = input.Touches[0];
            // A new finger only records its starting point; movement counts from the next frame
            // on. Only the first touch in the list is used.
            if (touch.Id != _elevatorTouchId)
            {
                _elevatorTouchId = touch.Id;
                if (LastHitInteractable is null)
                {
                    LastTouchPosition = touch.Position;
                }
            }
            else if (touch.Position != _elevatorTouchLast && LastHitInteractable is null)
            {
                // The direction comes from the starting point, not the last one. Begun at 500, a
                // finger at 400 sends 0.8 and still does on its way back at 450; only at 500 or
                // beyond does it turn to -0.8. A finger at rest sends nothing.
                ElevatorVelocity?.Invoke(touch.Position.Y < LastTouchPosition.Y ? 0.8f : -0.8f);
            }
            _elevatorTouchLast = touch.Position;
        }
        else
        {
            // Reset so that a later touch with the same id counts as a new one.
            _elevatorTouchId = -1;
        }
        // Holding the button on empty space draws the elevator towards the pointer's height; over
        // an interactable the press belongs to that object.
        if (input.GetButton(PointerButton.Left) && LastHitInteractable is null && Elevator.instance is { } elevator)
        {
            float elevatorY = elevator.Node.WorldPosition.Y;
            ElevatorVelocity?.Invoke(elevatorY < input.PointerWorld.Y ? 0.8f : -0.8f);
            LastMousePosition = new Vector3(input.PointerDesign, 0);
        }
        if (input.Wheel > 0)
        {
            ElevatorVelocity?.Invoke(1.6f);
        }
        if (input.GetKey(Key.Up) || input.GetKey(Key.W))
        {
            ElevatorVelocity?.Invoke(1.2f);
        }
        if (input.Wheel < 0)
        {
            ElevatorVelocity?.Invoke(-1.6f);
        }
        if (input.GetKey(Key.Down) || input.GetKey(Key.S))
        {
            ElevatorVelocity?.Invoke(-1.2f);
        }
        // Reads the real button, so the move is cancelled even when hold-free play hides the
        // release from the other routes.
        if (input.GetButtonUp(PointerButton.Left))
        {
            ElevatorCancelMove?.Invoke();
        }
    }

    // --- Developer keys -------------------------------------------------------------------------------

    private void HandleDebugInput()
    {
        var input = Engine.Input;
        // Only the left shift key turns the four stat keys from +100 to -100.
        bool shift = input.GetKey(Key.LeftShift);
        if (input.GetKeyDown(Key.S))
        {
            DebugSkipDialogue();
        }
        if (input.GetKeyDown(Key.D1))
        {
            ChangeParameter(EStat.HEALTH, EStat.HEALTH_DAILY, shift ? -100 : 100);
        }
        if (input.GetKeyDown(Key.D2))
        {
            ChangeParameter(EStat.ECOLOGY, EStat.ECOLOGY_DAILY, shift ? -100 : 100);
        }
        if (input.GetKeyDown(Key.D3))
        {
            ChangeParameter(EStat.PROSPERITY, EStat.PROSPERITY_DAILY, shift ? -100 : 100);
        }
        if (input.GetKeyDown(Key.D4))
        {
            ChangeParameter(EStat.PEACE, EStat.PEACE_DAILY, shift ? -100 : 100);
        }
        if (input.GetKeyDown(Key.C))
        {
            DebugClearSave();
        }
        if (input.GetKeyDown(Key.V))
        {
            DebugFinishDay();
            DebugSetGameFinished();
        }
        if (input.GetKeyDown(Key.B))
        {
            DebugSetSubplotFinaleActive();
        }
        if (input.GetKeyDown(Key.N))
        {
            DebugSetSelfiePrimed();
            DebugForceSave();
        }
        if (input.GetKeyDown(Key.H))
        {
            DebugAddAllAccessories();
        }
        if (input.GetKeyDown(Key.I))
        {
            DebugAddAllItems();
        }
        if (input.GetKeyDown(Key.G))
        {
            DebugAddAllGadgets();
        }
        if (input.GetKeyDown(Key.M))
        {
            DebugCheatMoney();
        }
        if (input.GetKeyDown(Key.J))
        {
            DebugResetDayAlsoRefreshesShop();
        }
    }

    private static NarrativeDatabaseAccess Db => new();

    /// <summary>
    /// Lets the developer commands write variables without testing for the database each time;
    /// without one, the write is dropped.
    /// </summary>
    private readonly struct NarrativeDatabaseAccess
    {
        public void SetBool(string name, bool value) => GameContext.Database?.SetBool(name, value);

        public void SetInt(string name, int value) => GameContext.Database?.SetInt(name, value);
    }

    /// <summary>
    /// Changes the running stat and its daily counterpart by the same amount so that they agree.
    /// The best and worst values are worked out afterwards, since they are read from the changed
    /// stats.
    /// </summary>
    private void ChangeParameter(EStat stat, EStat daily, int amount)
    {
        var player = SaveManager.GetCurrentPlayerState();
        player?.ModifyStat(stat, amount);
        player?.ModifyStat(daily, amount);
        DebugUpdateBestWorstParameters();
        ChaosGlobe.bSituationDirty = true;
    }

    public void DebugSkipDialogue()
    {
        // A dialogue that is still starting is left alone, so the key has no effect until it is
        // under way.
        if (DialogueManager.instance?.IsDialogueActive() == true && DialogueScreen.instance?.bDialogueStarting != true)
        {
            DialogueManager.instance.EndDialogueInstantly();
        }
    }

    /// <summary>
    /// Copies name and value of the best and worst stat into database variables, where the
    /// narrative can read them. Nothing is written unless both player state and database exist.
    /// </summary>
    public void DebugUpdateBestWorstParameters()
    {
        if (SaveManager.GetCurrentPlayerState() is not { } player || GameContext.Database is not { } db)
        {
            return;
        }
        var best = player.GetBestParameter();
        var worst = player.GetWorstParameter();
        db.SetText(GlobalVars.BestParameterName, best.Name);
        db.SetInt(GlobalVars.BestParameterValue, best.Value);
        db.SetText(GlobalVars.WorstParameterName, worst.Name);
        db.SetInt(GlobalVars.WorstParameterValue, worst.Value);
    }

    public void DebugIncreaseHealthParameter() => ChangeParameter(EStat.HEALTH, EStat.HEALTH_DAILY, 100);
    public void DebugDecreaseHealthParameter() => ChangeParameter(EStat.HEALTH, EStat.HEALTH_DAILY, -100);
    public void DebugIncreaseEcologyParameter() => ChangeParameter(EStat.ECOLOGY, EStat.ECOLOGY_DAILY, 100);
    public void DebugDecreaseEcologyParameter() => ChangeParameter(EStat.ECOLOGY, EStat.ECOLOGY_DAILY, -100);
    public void DebugIncreaseProsperityParameter() => ChangeParameter(EStat.PROSPERITY, EStat.PROSPERITY_DAILY, 100);
    public void DebugDecreaseProsperityParameter() => ChangeParameter(EStat.PROSPERITY, EStat.PROSPERITY_DAILY, -100);
    public void DebugIncreasePeaceParameter() => ChangeParameter(EStat.PEACE, EStat.PEACE_DAILY, 100);
    public void DebugDecreasePeaceParameter() => ChangeParameter(EStat.PEACE, EStat.PEACE_DAILY, -100);
    /// <summary>
    /// Loyalty goes through ModifyStat directly: no daily stat, no new best and worst, no globe
    /// update.
    /// </summary>
    public void DebugIncreaseLoyalty() => SaveManager.GetCurrentPlayerState()?.ModifyStat(EStat.LOYALTY, 100);
    public void DebugDecreaseLoyalty() => SaveManager.GetCurrentPlayerState()?.ModifyStat(EStat.LOYALTY, -100);

    public void DebugClearSave()
    {
        if (SaveManager.instance is { } save)
        {
            // As a new game does: both states (their counters fresh) and every variable afresh, a new spawn counter.
            save.ClearSave();
            // Must follow ClearSave, which starts the player state afresh and would discard a
            // counter set earlier.
            save.LocalCopyOfData.CurrentPlayerState.SetSpawnCounter(GameContext.Range(10, 100));
            save.MarkSavegameDirty();
        }
    }

    /// <summary>
    /// Makes the same final call as the fax, but without the transmission or its NotifyEndDay to
    /// the paperwork.
    /// </summary>
    public void DebugFinishDay() => DesktopManager.instance?.FinishDay();

    public void DebugSetGameFinished() => Db.SetBool("game.finished", true);

    public void DebugSetEvilTriggerEco() => SetAndSave(GlobalVars.EvilEcologyTrigger);
    public void DebugSetEvilTriggerPeace() => SetAndSave(GlobalVars.EvilPeaceTrigger);
    public void DebugSetEvilTriggerHealth() => SetAndSave(GlobalVars.EvilHealthTrigger);
    public void DebugSetEvilTriggerProsperity() => SetAndSave(GlobalVars.EvilProsperityTrigger);

    private static void SetAndSave(string flag)
    {
        // Sets the variable first and then marks the savegame, so the mark covers the change.
        Db.SetBool(flag, true);
        SaveManager.instance?.MarkSavegameDirty();
    }

    public void DebugSetSubplotFinaleActive()
    {
        Db.SetBool("game.finished", false);
        Db.SetBool("game.subplot_finale_activated", true);
        GameManager.instance?.FatePaperworkProfile?.SetBool(Fields.ProfileIsEnabled, true);
        var player = SaveManager.GetCurrentPlayerState();
        if (ProfileManager.instance is not { } profiles || GameContext.Database is not { } db)
        {
            return;
        }
        foreach (var profile in profiles.SubplotProfiles)
        {
            // Both instructions are run for each subplot profile, as if it had been both killed
            // and spared, so the effects of either fate are in place for the finale.
            db.RunInstruction(profile, "profile_death_instruction");
            db.RunInstruction(profile, "profile_spare_instruction");
            // The order decides conflicts: a profile named by both the spare enabler and the death
            // disabler ends up disabled, because the later entry overwrites the earlier one.
            foreach (var (field, enable) in new[] { ("profile_spare_disabler", false), ("profile_spare_enabler", true), ("profile_death_disabler", false), ("profile_death_enabler", true) })
            {
                foreach (var other in profile.GetReferences(field))
                {
                    other.SetBool(Fields.ProfileIsEnabled, enable);
                    if (enable)
                    {
                        // The player state records the same change as the profile, so the two must
                        // be kept in step.
                        player?.AddEnabledProfile(other.Id);
                    }
                    else
                    {
                        player?.AddDisabledProfile(other.Id);
                    }
                }
            }
        }
    }

    public void DebugSetSelfiePrimed()
    {
        // Both values are overwritten, not added to. Nothing is marked for saving here; the N key
        // calls DebugForceSave afterwards.
        Db.SetInt(GlobalVars.Loyalty, 1400);
        Db.SetInt("game.work_complaint_counter", 3);
    }

    /// <summary>
    /// Ownership variables of the shop items. The piggy bank is left out, since owning it makes
    /// SpawnSalary bank the money instead of laying out coins.
    /// </summary>
    public static readonly string[] AllItemVariables =
    {
        "inventory.cactus", "inventory.eraser", "inventory.radio", "inventory.fidget_thing", "inventory.toy_cat",
        "inventory.desklamp", "inventory.coin", "inventory.calendar", "inventory.award_plaque", "inventory.snowglobe",
        "inventory.sin_bulb", "inventory.mirror", "inventory.spiritometer",
    };

    public void DebugAddAllItems()
    {
        foreach (string variable in AllItemVariables)
        {
            Db.SetBool(variable, true);
        }
        // Comes after the loop because the items read these variables to decide whether to show
        // themselves, as the eraser does.
        GrimDesk.instance?.UpdateDeskItemOwnedStatus();
        DeskLampLight.instance?.CheckSinBulbActive();
    }

    /// <summary>Everything of <see cref="DebugAddAllItems"/>, and the gadgets it leaves out: the piggy bank, the
    /// five spirits and the secret egg.</summary>
    public void DebugAddAllGadgets()
    {
        Db.SetBool(PiggyBank.OwnedVariable, true);
        Db.SetBool(Egg.UnlockedVariable, true);
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
        {
            // Runs through the enum from the first spirit up to, but not including, MAX, so a
            // value added between them is handed out too. The Contains test keeps repeated use
            // from adding duplicates.
            for (var spirit = ECustomName.Gravemint; spirit < ECustomName.MAX; spirit++)
            {
                if (!carry.OwnedSpirits.Contains(spirit))
                {
                    carry.OwnedSpirits.Add(spirit);
                }
            }
        }
        // Called last because it refreshes the desk, which then also sees the variables set above.
        DebugAddAllItems();
    }

    public void DebugCheatMoney()
    {
        // Salary is switched on before the money is added. The notification gets the same 500, so
        // the two numbers must be changed together.
        Db.SetBool(GlobalVars.SalaryOn, true);
        SaveManager.GetCurrentPlayerState()?.ModifyMoney(500);
        MoneyNotification.instance?.ShowMoneyNotification(500);
    }

    public void DebugAddAllAccessories()
    {
        GameContext.Log.Info("Developer: all accessories requested from the shop.");
        ShopManager.instance?.AddAllAccessories();
    }

    /// <summary>
    /// Tells only the shop that a day starts; the desk, the documents and the fax counters stay as
    /// they are.
    /// </summary>
    public void DebugResetDayAlsoRefreshesShop() => ShopManager.instance?.NotifyStartDay(false);

    public void DebugForceSave() => SaveManager.instance?.MarkSavegameDirty();
}
