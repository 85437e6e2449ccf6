using System.Collections;
using Gravemint.Platform.Core;

namespace Gravemint.Platform.Routines;

/// <summary>
/// Linear fades as routines: <c>yield return Fade.Linear(engine, 0.5f, a =&gt; sprite.Tint = ...)</c>. The value
/// goes from 0 to 1 over the duration, clamped, one step per frame, and the end value 1 is always written on
/// the last frame (also for a zero or negative duration, which ends in the frame it starts).
/// </summary>
public static class Fade
{
    public static IEnumerator Linear(Engine engine, float duration, Action<float> apply, bool unscaledTime = false)
    {
        if (!(duration > 0))
        {
            apply(1f);
            yield break;
        }
        double start = unscaledTime ? engine.Time.UnscaledTime : engine.Time.Time;
        apply(0f);
        while (true)
        {
            yield return null;
            double now = unscaledTime ? engine.Time.UnscaledTime : engine.Time.Time;
            float t = (float)Math.Clamp((now - start) / duration, 0.0, 1.0);
            if (t >= 1f - 1e-6f)
            {
                apply(1f);
                yield break;
            }
            apply(t);
        }
    }

    /// <summary>A fade from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static IEnumerator Between(Engine engine, float from, float to, float duration, Action<float> apply, bool unscaledTime = false) =>
        Linear(engine, duration, t => apply(from + (to - from) * t), unscaledTime);
}
