/*
 * Runs an endless routine that raises VisibleCharacters on its node's TextRenderer by frame time,
 * shows the whole text for HoldSeconds, then starts again from zero.
 */
using System.Collections;
using Gravemint.Platform.Core;
using Gravemint.Platform.Routines;
using Gravemint.Platform.Text;

namespace Gravemint.Showcase;

/// <summary>Reveals its text letter by letter, holds it, then starts over.</summary>
public sealed class TypewriterReveal : Behaviour
{
    public float CharactersPerSecond { get; set; } = 28f;
    public float HoldSeconds { get; set; } = 4f;

    protected override void OnStart() => StartRoutine(RevealRoutine());

    private IEnumerator RevealRoutine()
    {
        var text = Node.GetBehaviour<TextRenderer>()!;
        while (true)
        {
            float shown = 0f;
            text.VisibleCharacters = 0;
            int total = text.CharacterCount;
            while (shown < total)
            {
                shown += CharactersPerSecond * Engine.Time.DeltaTime;
                // The fraction stays in shown: at 28 characters a second and 60 frames a second,
                // each frame adds about 0.47, so a letter appears roughly every second frame.
                text.VisibleCharacters = Math.Min(total, (int)shown);
                yield return null;
            }
            text.VisibleCharacters = -1;
            yield return new WaitSeconds(HoldSeconds);
        }
    }
}
