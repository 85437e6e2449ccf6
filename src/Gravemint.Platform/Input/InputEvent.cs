using System.Numerics;
using Gravemint.Platform.Backend;

namespace Gravemint.Platform.Input;

/// <summary>
/// One timed event of an input script. It fires at frame <see cref="Frame"/> or, when <see cref="Seconds"/>
/// is set, at the first frame whose unscaled time reaches it. <see cref="Over"/> spreads a move over that many
/// frames (a straight line, ending on the target).
/// </summary>
public readonly record struct InputEvent(
    int Line,
    long Frame,
    double? Seconds,
    InputEventKind Kind,
    Vector2 Position = default,
    int Over = 0,
    PointerButton Button = PointerButton.Left,
    Key Key = Key.None,
    float Amount = 0f,
    string Text = "");
