using System.Numerics;
using Gravemint.Frontend;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.UI;

namespace Gravemint.Desk;

/// <summary>
/// Keyboard play in the scenes (the desk, the floors of the building): the next key (Tab; Shift goes back) walks
/// every <see cref="KeyboardFocusable"/> that can be seen and reached, top to bottom and left to right; the arrows
/// go to the nearest one that way; the use key (Enter) or Space uses it. A ring shows the one chosen and its hover
/// text is on the hover line. On the desk the player's keys pick up the marker or the eraser, mark the open
/// document (or the chosen one, which opens) to die or to be spared, jump to the next document still unmarked and
/// send the fax. The pointer takes over again as soon as it moves. Run by the <see cref="InputManager"/>'s route.
/// </summary>
public sealed class KeyboardPlay
{
    private readonly InputManager _input;
    private FocusRing? _ring;
    private readonly List<Collider> _hits = new();
    private readonly Dictionary<KeyboardFocusable, RectF> _bounds = new();
    private Paperwork? _pendingMark;

    /// <summary>Something else had the input (a dialog): the chosen thing's text is shown again when it is gone.</summary>
    private bool _covered;
    private EPaperworkMarkType _pendingType;

    public KeyboardPlay(InputManager input) => _input = input;

    /// <summary>The thing the keyboard is on, if any.</summary>
    public KeyboardFocusable? Focused { get; private set; }

    /// <summary>Where the ring is drawn, design pixels (empty while it is hidden).</summary>
    public RectF RingArea => _ring is { Visible: true } ring ? ring.Area : default;

    private Engine Engine => _input.Node.Engine!;

    /// <summary>Whether the ring shows: keys in use, something chosen, and no screen of buttons on top.</summary>
    public bool Active => Engine.Input.KeyboardMode && Focused is not null && Engine.Ui.KeyboardTop is null;

    /// <summary>Every thing the keyboard can stop at now, in reading order (top to bottom, then left to right).</summary>
    public List<KeyboardFocusable> Candidates()
    {
        _bounds.Clear();
        foreach (var c in Engine.Picking.Colliders)
        {
            if (c.Layer == InputManager.DrawerLayer || !c.Enabled || !c.Node.ActiveInHierarchy)
            {
                continue;
            }
            if (c.Node.GetInParents<KeyboardFocusable>() is not { } f || f is Behaviour { IsDestroyed: true })
            {
                continue;
            }
            var b = c.WorldBounds;
            _bounds[f] = _bounds.TryGetValue(f, out var had) ? Union(had, b) : b;
        }
        var view = Engine.Camera.VisibleWorld;
        var list = new List<KeyboardFocusable>();
        foreach (var (f, b) in _bounds)
        {
            if (f is Behaviour { Node.ActiveInHierarchy: false } || !f.CanTakeKeyboardFocus() || b.Intersect(view).IsEmpty || FocusPoint(f, b) is null)
            {
                continue;
            }
            list.Add(f);
        }
        list.Sort((a, b) =>
        {
            var pa = Design(_bounds[a].Center);
            var pb = Design(_bounds[b].Center);
            return MathF.Abs(pa.Y - pb.Y) > 60f ? pa.Y.CompareTo(pb.Y) : pa.X.CompareTo(pb.X);
        });
        return list;
    }

    private Vector2 Design(Vector2 world) => Engine.Camera.WorldToDesign(world);

    private static RectF Union(RectF a, RectF b) => RectF.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>A point of the thing where a click would reach it (not covered by something in front), or null.</summary>
    private Vector2? FocusPoint(KeyboardFocusable f, RectF b)
    {
        var c = b.Center;
        var h = new Vector2(b.Width, b.Height) * 0.3f;
        Span<Vector2> samples = stackalloc Vector2[] { c, c + new Vector2(-h.X, h.Y), c + h, c - h, c + new Vector2(h.X, -h.Y), c + new Vector2(0, h.Y), c - new Vector2(0, h.Y) };
        foreach (var p in samples)
        {
            if (TopAt(p) == f)
            {
                return p;
            }
        }
        return null;
    }

    private KeyboardFocusable? TopAt(Vector2 world)
    {
        _hits.Clear();
        Engine.Picking.PickAll(world, _hits);
        foreach (var hit in _hits)
        {
            if (hit.Layer != InputManager.DrawerLayer)
            {
                return hit.Node.GetInParents<Interactable>() as KeyboardFocusable;
            }
        }
        return null;
    }

    /// <summary>The chosen thing's rectangle in the world, if it can still be chosen.</summary>
    private RectF? BoundsOf(KeyboardFocusable f)
    {
        RectF? bounds = null;
        if (f is not Behaviour behaviour || behaviour.IsDestroyed || !behaviour.Node.ActiveInHierarchy)
        {
            return null;
        }
        _hits.Clear();
        foreach (var c in Engine.Picking.Colliders)
        {
            if (c.Layer != InputManager.DrawerLayer && c.Enabled && c.Node.ActiveInHierarchy && c.Node.GetInParents<KeyboardFocusable>() == f)
            {
                bounds = bounds is { } had ? Union(had, c.WorldBounds) : c.WorldBounds;
            }
        }
        return bounds;
    }

    /// <summary>Puts the keyboard on <paramref name="f"/>: the old thing is left, the new one hovered and its text shown.</summary>
    public void Focus(KeyboardFocusable? f)
    {
        if (ReferenceEquals(f, Focused))
        {
            RefreshText();
            return;
        }
        Focused = f;
        if (!ReferenceEquals(_input.LastHitInteractable, f))
        {
            _input.LastHitInteractable?.Unhover();
            _input.LastHitInteractable = f;
            f?.Hover();
        }
        RefreshText();
    }

    private void RefreshText() => HUDManager.instance?.SetHoverText(Focused?.GetHoverText() ?? "");

    /// <summary>Forgets the chosen thing (a scene switch, the thing went away).</summary>
    public void Clear()
    {
        Focused = null;
        _pendingMark = null;
        if (_ring is not null)
        {
            _ring.Visible = false;
        }
    }

    /// <summary>Hides the ring while something else has the input (a dialog, a dialogue); the choice is kept.</summary>
    public void HideRing()
    {
        _covered = true;
        if (_ring is not null)
        {
            _ring.Visible = false;
        }
    }

    /// <summary>The pointer was used: what it is over becomes the keyboard's starting point.</summary>
    public void FollowPointer(Interactable? hovered)
    {
        if (hovered is KeyboardFocusable f)
        {
            Focused = f;
        }
    }

    /// <summary>One frame of keys; <paramref name="desk"/> is true on the desk (the marking keys work there).</summary>
    public void Update(bool desk, bool elevator)
    {
        var input = Engine.Input;
        if (Focused is not null && BoundsOf(Focused) is null)
        {
            Focused = null;
        }
        if (Engine.Ui.KeyboardTop is not null)
        {
            _covered = true;
            UpdateRing();
            return; // a screen of buttons on top has the keys
        }
        if (_covered)
        {
            _covered = false;
            if (Focused is not null && input.KeyboardMode)
            {
                RefreshText();
            }
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (KeyboardKeys.NextDown(input))
        {
            Step(shift ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Left))
        {
            Toward(new Vector2(-1, 0));
        }
        else if (input.GetKeyDown(Key.Right))
        {
            Toward(new Vector2(1, 0));
        }
        else if (!elevator && input.GetKeyDown(Key.Up))
        {
            Toward(new Vector2(0, 1));
        }
        else if (!elevator && input.GetKeyDown(Key.Down))
        {
            Toward(new Vector2(0, -1));
        }
        else if (KeyboardKeys.ActivateDown(input) && !alt)
        {
            if (Focused is null || !input.KeyboardModeWas)
            {
                // The first thing is hovered as Tab would (its light, the shop's name plate and price).
                Focus(Focused ?? Candidates().FirstOrDefault());
            }
            else
            {
                Focused.KeyboardInteract();
                RefreshText();
            }
        }
        else if (desk)
        {
            DeskKeys(input);
        }
        UpdatePendingMark();
        UpdateRing();
    }

    private void Step(int step)
    {
        var list = Candidates();
        if (list.Count == 0)
        {
            Focus(null);
            return;
        }
        int at = Focused is null ? -1 : list.IndexOf(Focused);
        Focus(at < 0 ? (step > 0 ? list[0] : list[^1]) : list[((at + step) % list.Count + list.Count) % list.Count]);
    }

    /// <summary>The nearest thing in a direction (world axes, y up): along the way counts once, off to the side twice.</summary>
    private void Toward(Vector2 direction)
    {
        var list = Candidates();
        if (Focused is null || !_bounds.TryGetValue(Focused, out var from))
        {
            Focus(list.FirstOrDefault());
            return;
        }
        KeyboardFocusable? best = null;
        float bestScore = float.MaxValue;
        foreach (var f in list)
        {
            if (ReferenceEquals(f, Focused))
            {
                continue;
            }
            var d = _bounds[f].Center - from.Center;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.05f)
            {
                continue;
            }
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = f;
            }
        }
        if (best is not null)
        {
            Focus(best);
        }
        else
        {
            RefreshText();
        }
    }

    // --- The desk's keys ---------------------------------------------------------------------------

    private static Paperwork? OpenDocument => PaperworkManager.instance?.PaperworkList
        .FirstOrDefault(p => !p.IsDestroyed && p.Node.ActiveInHierarchy && p.Status == EPaperworkStatus.FOCUS);

    private void DeskKeys(Platform.Input.InputState input)
    {
        if (KeyBindings.Down(input, EInputAction.Marker))
        {
            if (MarkerOfDeath.instance is { } marker && marker.Node.ActiveInHierarchy && marker.Level < 1f)
            {
                marker.Interact();
                RefreshText();
            }
        }
        else if (KeyBindings.Down(input, EInputAction.Eraser))
        {
            if (Eraser.instance is { } eraser && eraser.Node.ActiveInHierarchy)
            {
                eraser.Interact();
                RefreshText();
            }
        }
        else if (KeyBindings.Down(input, EInputAction.MarkDie))
        {
            Mark(EPaperworkMarkType.Die);
        }
        else if (KeyBindings.Down(input, EInputAction.MarkSpare))
        {
            Mark(EPaperworkMarkType.Live);
        }
        else if (KeyBindings.Down(input, EInputAction.SendFax))
        {
            if (FaxMachine.instance is { } fax && fax.Node.ActiveInHierarchy && !fax.IsInDrawer())
            {
                Focus(fax);
                ((KeyboardFocusable)fax).KeyboardInteract();
            }
        }
        else if (KeyBindings.Down(input, EInputAction.NextDocument))
        {
            NextDocument();
        }
    }

    /// <summary>The next document still to be marked after the chosen one (an open one is put back first).</summary>
    public void NextDocument()
    {
        var docs = PaperworkManager.instance?.PaperworkList.Where(p => !p.IsDestroyed && p.Node.ActiveInHierarchy && p.Status != EPaperworkStatus.FAX).ToList() ?? new();
        if (docs.Count == 0)
        {
            return;
        }
        if (OpenDocument is { } open)
        {
            open.Interact();
        }
        int at = Focused is Paperwork p ? docs.IndexOf(p) : -1;
        for (int i = 1; i <= docs.Count; i++)
        {
            var next = docs[((at + i) % docs.Count + docs.Count) % docs.Count];
            if (!next.IsMarked())
            {
                Focus(next);
                return;
            }
        }
        Focus(docs[((at + 1) % docs.Count + docs.Count) % docs.Count]);
    }

    /// <summary>Marks the open document, or opens the chosen one and marks it once it is open.</summary>
    public void Mark(EPaperworkMarkType type)
    {
        var doc = OpenDocument ?? Focused as Paperwork;
        if (doc is null || doc.bFadingOut)
        {
            return;
        }
        if (doc.Status != EPaperworkStatus.FOCUS)
        {
            if (doc.IsMarked())
            {
                Focus(doc);
                return; // its hover text says how it is marked
            }
            doc.Interact();
        }
        if (!(Focused is PaperworkMark box && box.PaperworkParent == doc))
        {
            Focus(doc);
        }
        _pendingMark = doc;
        _pendingType = type;
        UpdatePendingMark();
    }

    private void UpdatePendingMark()
    {
        if (_pendingMark is not { } doc)
        {
            return;
        }
        if (doc.IsDestroyed || doc.bFadingOut || doc.Status == EPaperworkStatus.FAX)
        {
            _pendingMark = null;
            return;
        }
        if (doc.Status != EPaperworkStatus.FOCUS)
        {
            return;
        }
        _pendingMark = null;
        var box = _pendingType == EPaperworkMarkType.Die ? doc.MarkDie : doc.MarkLive;
        if (box is null)
        {
            return;
        }
        if (doc.IsMarked())
        {
            HUDManager.instance?.SetHoverText(box.GetHoverText());
            return;
        }
        if (Eraser.instance is { bIsPickedUp: true } eraser)
        {
            eraser.Interact();
        }
        if (MarkerOfDeath.instance is { bIsPickedUp: false } marker && marker.Node.ActiveInHierarchy)
        {
            marker.Interact();
        }
        if (MarkerOfDeath.instance?.bIsPickedUp == true)
        {
            box.Interact();
        }
        RefreshText();
    }

    // --- The ring -----------------------------------------------------------------------------------

    /// <summary>Where a held tool's tip goes while the keyboard plays: at the chosen thing's lower right, the tool
    /// lying out beyond it, over as little of it as it can.</summary>
    public Vector2? ToolTip()
    {
        if (!Active || Focused is null || BoundsOf(Focused) is not { } b)
        {
            return null;
        }
        return new Vector2(b.Right - Math.Min(0.25f, b.Width * 0.05f), b.Bottom + b.Height * 0.2f);
    }

    private void UpdateRing()
    {
        bool show = Active && BoundsOf(Focused!) is not null;
        if (!show)
        {
            if (_ring is not null)
            {
                _ring.Visible = false;
            }
            return;
        }
        if (_ring is null)
        {
            var node = _input.Node.CreateChild("KeyboardRing");
            _ring = node.AddBehaviour<FocusRing>();
            _ring.SortingLayer = "HUD";
            _ring.OrderInLayer = -10;
        }
        var b = BoundsOf(Focused!)!.Value;
        var a = Design(new Vector2(b.Left, b.Top));
        var z = Design(new Vector2(b.Right, b.Bottom));
        var area = RectF.FromMinMax(Vector2.Min(a, z), Vector2.Max(a, z));
        _ring.Area = new RectF(area.X - 6, area.Y - 6, area.Width + 12, area.Height + 12);
        _ring.Pulse = !KeyboardKeys.ReducedMotion;
        _ring.Visible = true;
    }
}
