/*
 * Drives the Level of its sprite's material from one endless routine: hold at 0, ramp to 1, hold
 * half as long, ramp back. With the defaults a round takes about 6.8 seconds (2.4 held, 4.4
 * fading).
 */
using System.Collections;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Routines;

namespace Gravemint.Showcase;

/// <summary>Dissolves its sprite away and back again, forever: shown, burn away, gone, burn back in.</summary>
public sealed class DissolveLoop : Behaviour
{
    public float HoldSeconds { get; set; } = 1.6f;
    public float FadeSeconds { get; set; } = 2.2f;

    protected override void OnStart() => StartRoutine(LoopRoutine());

    private IEnumerator LoopRoutine()
    {
        // The node must already carry a SpriteRenderer; its material is fetched once and used for
        // every round.
        var material = Node.GetBehaviour<SpriteRenderer>()!.Material;
        while (true)
        {
            material.SetFloat(Material.Level, 0f);
            yield return new WaitSeconds(HoldSeconds);
            yield return FadeRoutine(material, 0f, 1f);
            yield return new WaitSeconds(HoldSeconds * 0.5f);
            yield return FadeRoutine(material, 1f, 0f);
        }
    }

    private IEnumerator FadeRoutine(Material material, float from, float to)
    {
        float elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            float t = Math.Clamp(elapsed / FadeSeconds, 0f, 1f);
            material.SetFloat(Material.Level, from + (to - from) * t);
            yield return null;
        }
        // With FadeSeconds at zero the loop above is skipped, and only this line moves the level.
        material.SetFloat(Material.Level, to);
    }
}
