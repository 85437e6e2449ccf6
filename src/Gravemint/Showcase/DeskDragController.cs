using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;

namespace Gravemint.Showcase;

/// <summary>
/// Picks up the topmost desk card under the pointer when the button goes down, keeps it under the pointer
/// (at the point where it was grabbed) while the button is held, and brings it to the front of the desk layer.
/// One controller serves every card, so a press picks once however many cards there are.
/// </summary>
public sealed class DeskDragController : Behaviour
{
    public const string PickLayer = "Desk";

    private Node? _held;
    private Vector2 _grabOffset;
    private int _topOrder;

    /// <summary>Raised when a card is picked up.</summary>
    public event Action<Node>? PickedUp;

    /// <summary>The card being dragged, if any.</summary>
    public Node? Held => _held;

    /// <summary>Registers a card: it can be dragged and takes part in the front-to-back order.</summary>
    public void AddCard(SpriteRenderer card)
    {
        _topOrder = Math.Max(_topOrder, card.OrderInLayer);
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (_held == null && input.GetButtonDown(PointerButton.Left))
        {
            Collider? hit = Engine.Picking.PickPointer(PickLayer);
            if (hit != null && hit.Node.GetBehaviour<SpriteRenderer>() is { } renderer)
            {
                _held = hit.Node;
                Vector2 position = new(_held.LocalPosition.X, _held.LocalPosition.Y);
                _grabOffset = position - input.PointerWorld;
                renderer.OrderInLayer = ++_topOrder;
                _held.LocalScale = new Vector2(1.04f);
                PickedUp?.Invoke(_held);
            }
        }
        if (_held != null)
        {
            if (_held.IsDestroyed)
            {
                _held = null;
                return;
            }
            var target = input.PointerWorld + _grabOffset;
            _held.LocalPosition = new Vector3(target, _held.LocalPosition.Z);
            if (!input.GetButton(PointerButton.Left))
            {
                _held.LocalScale = Vector2.One;
                _held = null;
            }
        }
    }
}
