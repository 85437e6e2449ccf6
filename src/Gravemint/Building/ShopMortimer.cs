using Gravemint.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>
/// Mortimer behind his counter: sitting, or talking while one of his speech bubbles is up (his mouth moves
/// through the talking pictures).
/// </summary>
public sealed class ShopMortimer : SingletonBehaviour<ShopMortimer>
{
    public SpriteRenderer? MortimerRenderer;
    public Sprite? SpriteMortimerSitting;

    /// <summary>The talking pictures, shown in turn while he talks.</summary>
    public readonly List<Sprite?> SpriteMortimerTalking = new();

    /// <summary>Talking pictures per second.</summary>
    public float TalkFrameRate = 7f;

    public bool bIsTalking;
    private float _talkTime;

    public void SetMortimerTalking(bool isTalking)
    {
        bIsTalking = isTalking;
        _talkTime = 0f;
        ShowFrame();
    }

    protected override void OnUpdate()
    {
        if (!bIsTalking)
        {
            return;
        }
        _talkTime += Engine.Time.DeltaTime;
        ShowFrame();
    }

    /// <summary>The picture index shown now: -1 sitting, else the talking frame.</summary>
    public int CurrentFrame => !bIsTalking || SpriteMortimerTalking.Count == 0 ? -1 : (int)(_talkTime * TalkFrameRate) % SpriteMortimerTalking.Count;

    private void ShowFrame()
    {
        if (MortimerRenderer is null)
        {
            return;
        }
        int frame = CurrentFrame;
        var sprite = frame < 0 ? SpriteMortimerSitting : SpriteMortimerTalking[frame];
        if (sprite is not null)
        {
            MortimerRenderer.Sprite = sprite;
        }
    }
}
