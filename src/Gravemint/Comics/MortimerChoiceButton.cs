/*
 * Animates one coin on the counter and carries out its choice. MortimerPostGame drives it: it
 * calls SetHover while the pointer moves over the coins and SetChosen, through Choose, on a click.
 * Step runs each frame and turns SpinSpeed into an angle, a picture width and a bobbing position,
 * while ChosenRoutine only raises SpinSpeed and keeps the time. When that time is up, the routine
 * runs the Chosen hook if one is set, else loads the credits or restarts the game.
 */
using System.Collections;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Comics;

/// <summary>
/// One of the shopkeeper's two coins after the game: it bobs and spins while the pointer is over it, and once
/// chosen spins ever faster for three seconds before it takes the player to a new chance or to the credits.
/// </summary>
public sealed class MortimerChoiceButton : Behaviour
{
    public const float ChosenSeconds = 3f;

    public TextRenderer? Text;
    public SpriteRenderer? CoinRenderer;
    public Button? Button;
    public Color HighlightColor = new(255, 227, 154);
    public EMortimerChoice Choice;
    public Vector3 HoverMax;
    public Vector3 HoverMin;
    public bool bIsHovering;
    /// <summary>
    /// Position between HoverMin at 0 and HoverMax at 1.
    /// </summary>
    public float HoverAlpha = 0.5f;
    public bool bHoverAlphaUp;
    public Vector3 OriginPos;
    public float SpinSpeed;

    /// <summary>The coin picture's size on the counter.</summary>
    public float PictureScale = 1f;

    /// <summary>The coin's turn about the up axis, degrees.</summary>
    public float SpinAngle;

    public bool bChosen { get; private set; }

    /// <summary>What a chosen coin does at the end of its spin (the default restarts or loads the credits).</summary>
    public static Action<EMortimerChoice>? Chosen;

    protected override void OnStart()
    {
        // The resting place is read once here, so the node must be positioned before it starts;
        // later the coin is put back to it when hovering ends.
        OriginPos = Node.LocalPosition;
        // Derives the bob range only when neither end was set. PostGameScene sets both, so its
        // values stand.
        if (HoverMax == default && HoverMin == default)
        {
            HoverMax = OriginPos + new Vector3(0, -26, 0);
            HoverMin = OriginPos + new Vector3(0, 6, 0);
        }
    }

    private static bool Talking => SpeechBubbleManager.instance?.IsBubbleSpeechActive() == true;

    protected override void OnUpdate() => Step(Engine.Time.DeltaTime);

    public void Step(float dt)
    {
        // Speech freezes both spin and bob where they are.
        if (Talking)
        {
            return;
        }
        SpinAngle = (SpinAngle + SpinSpeed * dt) % 360f;
        if (CoinRenderer is not null)
        {
            // The turn is faked by narrowing the picture: 60 degrees gives half width, and 90
            // degrees the 0.04 floor, so the coin stays a thin sliver at its edge. The absolute
            // value keeps the back from being mirrored.
            float turn = MathF.Cos(SpinAngle * MathF.PI / 180f);
            CoinRenderer.Node.LocalScale = new Vector2(Math.Max(0.04f, Math.Abs(turn)) * PictureScale, PictureScale);
            CoinRenderer.Tint = bIsHovering || bChosen ? HighlightColor.WithAlpha(255) : Color.White;
        }
        if (!bIsHovering)
        {
            if (!bChosen)
            {
                Node.LocalPosition = OriginPos;
            }
            return;
        }
        // A full sweep takes three seconds. From the 0.5 start, moving down, the coin reaches
        // HoverMin after 1.5 seconds and then turns back.
        HoverAlpha += (bHoverAlphaUp ? 1f : -1f) * dt / 3f;
        if (HoverAlpha >= 1f)
        {
            HoverAlpha = 1f;
            bHoverAlphaUp = false;
        }
        else if (HoverAlpha <= 0f)
        {
            HoverAlpha = 0f;
            bHoverAlphaUp = true;
        }
        Node.LocalPosition = Vector3.Lerp(HoverMin, HoverMax, HoverAlpha);
    }

    public void SetHover(bool hover)
    {
        if (hover)
        {
            // MortimerPostGame calls this on each frame of hovering. Without the guard HoverAlpha
            // would return to 0.5 every time and the bob would never get going.
            if (!bIsHovering)
            {
                bIsHovering = true;
                SpinSpeed = 120f;
                HoverAlpha = 0.5f;
                bHoverAlphaUp = false;
            }
            return;
        }
        if (!bIsHovering)
        {
            return;
        }
        bIsHovering = false;
        SpinSpeed = 0f;
        SpinAngle = 0f;
        if (CoinRenderer is not null)
        {
            CoinRenderer.Node.LocalScale = new Vector2(PictureScale);
        }
        Node.LocalPosition = OriginPos;
    }

    public void SetChosen()
    {
        // Comes before the routine because it stops the bob and zeroes a hovered coin's speed, so
        // the chosen spin builds up from rest.
        SetHover(false);
        bChosen = true;
        StartRoutine(ChosenRoutine());
    }

    private IEnumerator ChosenRoutine()
    {
        if (AudioManager.instance is { } audio)
        {
            audio.PlayOneShotEffect(audio.ClipMortimerCoin, 1f);
        }
        float t = 0f;
        while (t < ChosenSeconds)
        {
            // Each pass of the loop is one frame; Step turns the raised speed into the visible
            // spin.
            SpinSpeed += 50f;
            t += Engine.Time.DeltaTime;
            yield return null;
        }
        // Released before the action runs, so Choose accepts a coin again if the handler leaves
        // this scene in place.
        if (MortimerPostGame.instance is { } post)
        {
            post.bChoiceMade = false;
        }
        // A handler replaces both default actions. The field is static, so it outlives the coin
        // and applies to both coins until it is cleared.
        if (Chosen is { } chosen)
        {
            chosen(Choice);
        }
        else if (Choice == EMortimerChoice.End)
        {
            Node.Engine?.Scenes.LoadScene(CreditsScene.Name);
        }
        else
        {
            GameManager.instance?.RestartGame(true);
        }
    }
}
