using System.Numerics;
using Gravemint.Platform.Core;

namespace Gravemint.Comics;

/// <summary>Lets a line-end marker breathe so the eye finds it.</summary>
public sealed class MarkerPulse : Behaviour
{
    private float _t;

    protected override void OnUpdate()
    {
        _t += Engine.Time.UnscaledDeltaTime;
        float s = 1f + 0.08f * MathF.Sin(_t * 5f);
        Node.LocalScale = new Vector2(s);
    }
}
