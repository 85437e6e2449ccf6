/*
 * Moves the figure sideways in short random walks with rests between them. Tick either counts down
 * to the next step or counts down the rest, and StartMoving then picks a side and a number of
 * steps. Step carries them out one at a time until Stop begins a new rest. CurrentStepDelta holds
 * the signed distance from the starting place in steps, right being positive, and keeps the walks
 * within the allowed steps.
 */
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>A small figure in a window of the building that now and then walks a few steps and back.</summary>
public sealed class ChibiController : Behaviour
{
    public SpriteRenderer? ChibiRenderer;
    public int AllowedStepsLeft;
    public int AllowedStepsRight;
    public float StepDelay = 0.2f;
    public float StepLength = 0.15f;
    public int PendingSteps;
    public int CurrentStepDelta;
    public float CurrentStepDelay;
    public bool bIsMoving;
    public ELeftOrRight CurrentStepDirection = ELeftOrRight.Right;
    public ELeftOrRight CurrentStepRotation = ELeftOrRight.Left;
    public float MovementDelayTimer;

    protected override void OnStart() => MovementDelayTimer = GameContext.Random.Range(5f, 10f);

    protected override void OnUpdate() => Tick(Engine.Time.DeltaTime);

    public void Tick(float dt)
    {
        if (bIsMoving)
        {
            CurrentStepDelay -= dt;
            if (CurrentStepDelay <= 0f)
            {
                // Takes at most one step per tick, however long the frame was.
                Step();
            }
            return;
        }
        // A figure with no allowed steps stands still, and its rest timer does not run.
        if (AllowedStepsLeft == 0 && AllowedStepsRight == 0)
        {
            return;
        }
        MovementDelayTimer -= dt;
        if (MovementDelayTimer <= 0f)
        {
            StartMoving();
        }
    }

    public void StartMoving()
    {
        // A zero delay makes the first step fall on the next tick.
        CurrentStepDelay = 0f;
        bIsMoving = true;
        int delta = CurrentStepDelta;
        // With no steps allowed on the right, going right is still possible from the left of the
        // start, as the way back; the next line mirrors this.
        bool right = (AllowedStepsRight > 0 && delta < AllowedStepsRight) || (AllowedStepsRight == 0 && delta < 0);
        bool left = (AllowedStepsLeft > 0 && delta > -AllowedStepsLeft) || (AllowedStepsLeft == 0 && delta > 0);
        int all = AllowedStepsLeft + AllowedStepsRight;
        if (right && !left)
        {
            Face(ELeftOrRight.Right);
            // Only one side is open at an end of the range, so the full span lies ahead.
            PendingSteps = GameContext.Random.Range(1, all + 1);
        }
        else if (left && !right)
        {
            Face(ELeftOrRight.Left);
            PendingSteps = GameContext.Random.Range(1, all + 1);
        }
        else if (left && right)
        {
            if (GameContext.Random.Chance(0.5f))
            {
                Face(ELeftOrRight.Right);
                // Counts the steps left on the chosen side: with 2 allowed left, 3 right and a
                // delta of 1, that is 2 to the right or 3 to the left.
                PendingSteps = GameContext.Random.Range(1, Math.Abs(AllowedStepsRight - delta) + 1);
            }
            else
            {
                Face(ELeftOrRight.Left);
                PendingSteps = GameContext.Random.Range(1, Math.Abs(AllowedStepsLeft + delta) + 1);
            }
        }
        else
        {
            // Nowhere to go: rest again.
            Stop();
        }
    }

    private void Face(ELeftOrRight side)
    {
        CurrentStepDirection = side;
        if (ChibiRenderer is not null)
        {
            ChibiRenderer.FlipX = side == ELeftOrRight.Left;
        }
    }

    private void Step()
    {
        bool lastRight = CurrentStepRotation == ELeftOrRight.Right;
        // Tilts to the other side at each step, which gives a waddle; Stop sets the figure
        // upright.
        Node.LocalRotation = lastRight ? -15f : 15f;
        CurrentStepRotation = lastRight ? ELeftOrRight.Left : ELeftOrRight.Right;
        PendingSteps -= 1;
        CurrentStepDelay = StepDelay;
        int dir = CurrentStepDirection == ELeftOrRight.Right ? 1 : -1;
        CurrentStepDelta += dir;
        var p = Node.LocalPosition;
        Node.LocalPosition = p with { X = p.X + dir * StepLength };
        if (PendingSteps <= 0)
        {
            Stop();
        }
    }

    private void Stop()
    {
        bIsMoving = false;
        PendingSteps = 0;
        Node.LocalRotation = 0f;
        MovementDelayTimer = GameContext.Random.Range(1f, 10f);
    }
}
