/*
 * Steps a sprite renderer through a list of pictures and can blink its tint independently of the
 * frames. Callers supply the list and colours through the setters, and OnUpdate advances two
 * separate timers, one for frames and one for blinking. CurrentColor holds the resting tint that
 * blinking returns to, so colour changes belong in SetColor rather than on the renderer.
 */
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Frontend;

/// <summary>A frame-by-frame sprite animation, optionally blinking between two tints every half second.</summary>
public sealed class SpriteAnimator : Behaviour
{
    public SpriteRenderer? Renderer;
    public List<Sprite> SpriteList = new();
    public float AnimRate = 0.125f;
    public bool DestroyOnFinish;
    public int CurrentAnimationSpriteIndex;
    public float AnimTime;
    public float BlinkTime;
    public bool bIsBlinking;
    public bool blinkSwitch;
    public Color BlinkColor = new(255, 235, 4);
    public Color CurrentColor = Color.White;

    /// <summary>
    /// A renderer assigned beforehand is kept; otherwise the one on the same node is used.
    /// </summary>
    protected override void OnCreated() => Renderer ??= Node.GetBehaviour<SpriteRenderer>();

    /// <summary>
    /// Restarts from the first picture and shows it at once; an empty list hides the renderer. The
    /// list is kept by reference, so later changes to it affect the animation.
    /// </summary>
    public void SetSpriteList(List<Sprite> list)
    {
        SpriteList = list;
        AnimTime = 0;
        CurrentAnimationSpriteIndex = 0;
        if (Renderer is not null)
        {
            Renderer.Sprite = list.Count > 0 ? list[0] : null;
            Renderer.Visible = list.Count > 0;
        }
    }

    public void SetColor(Color color)
    {
        CurrentColor = color;
        if (Renderer is not null)
        {
            Renderer.Tint = color;
        }
    }

    public void ToggleAnimator(bool active) => Enabled = active;

    public void SetBlinking(bool isBlinking, Color color)
    {
        BlinkColor = color;
        bIsBlinking = isBlinking;
        // Puts the resting tint back, so switching blinking off cannot leave the blink colour
        // behind.
        SetColor(CurrentColor);
    }

    protected override void OnUpdate()
    {
        // An empty list stops blinking too, not just the frames.
        if (SpriteList.Count == 0)
        {
            return;
        }
        float dt = Engine.Time.DeltaTime;
        AnimTime += dt;
        if (AnimTime >= AnimRate)
        {
            // The list and index are public and can change between updates, so the index is
            // checked before use.
            if (CurrentAnimationSpriteIndex >= SpriteList.Count)
            {
                CurrentAnimationSpriteIndex = 0;
            }
            if (Renderer is not null)
            {
                Renderer.Sprite = SpriteList[CurrentAnimationSpriteIndex];
            }
            CurrentAnimationSpriteIndex++;
            // Leftover time is dropped, so a long update advances one picture at most.
            AnimTime = 0;
            if (CurrentAnimationSpriteIndex >= SpriteList.Count)
            {
                CurrentAnimationSpriteIndex = 0;
                if (DestroyOnFinish)
                {
                    Node.Destroy();
                    return;
                }
            }
        }
        if (bIsBlinking && Renderer is not null && AccessibilityManager.ReducedMotion)
        {
            // Less motion: no blinking; the highlight stays lit.
            Renderer.Tint = BlinkColor;
        }
        else if (bIsBlinking && Renderer is not null)
        {
            BlinkTime += dt;
            if (BlinkTime >= 0.5f)
            {
                BlinkTime = 0;
                bool was = blinkSwitch;
                blinkSwitch = !blinkSwitch;
                // Uses the value before the toggle: starting from false, the first half second
                // sets CurrentColor and the next sets BlinkColor.
                Renderer.Tint = was ? BlinkColor : CurrentColor;
            }
        }
    }
}
