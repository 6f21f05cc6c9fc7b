using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The mode's gestures, read by distance in canvas units: a sideways drag of 60 steps a column, a downward drag
/// past 45 sets the fast-fall level, a release without a drag turns, a short downward flick asks for the hard drop.
/// </summary>
public sealed class TetrisTouchInput
{
    public const float StepDistanceX = 60f;
    public const float StepDistanceY = 45f;
    public const float LevelDistance = 18f;
    public const float FlickTime = 0.2f;

    public enum Gesture
    {
        None,
        StepLeft,
        StepRight,
        Turn,
        Rocket,
    }

    /// <summary>The drag-down level: rows a fast fall moves per frame, plus one; 0 when not dragging down.</summary>
    public int shapeStepIsFast;
    public float dragDownTime;
    public bool isDrag;
    public bool isDragDown;
    public Vector2 anchor;

    public void OnPress()
    {
        shapeStepIsFast = 0;
        dragDownTime = 0f;
        isDrag = false;
        isDragDown = false;
    }

    public void OnBeginDrag(Vector2 canvasPosition)
    {
        isDrag = true;
        anchor = canvasPosition;
    }

    public Gesture OnDrag(Vector2 canvasPosition)
    {
        shapeStepIsFast = 0;
        float dx = MathF.Abs(canvasPosition.x - anchor.x);
        float dy = MathF.Abs(canvasPosition.y - anchor.y);
        if (dx < StepDistanceX && dy < StepDistanceY)
            return Gesture.None;
        var old = anchor;
        anchor = canvasPosition;
        if (dx >= dy)
        {
            isDragDown = false;
            dragDownTime = 0f;
            return canvasPosition.x > old.x ? Gesture.StepRight : Gesture.StepLeft;
        }
        // Canvas y grows upward: down is a smaller y.
        if (canvasPosition.y < old.y)
        {
            shapeStepIsFast = (int)((dy - StepDistanceY) / LevelDistance) + 1;
            isDragDown = true;
        }
        return Gesture.None;
    }

    /// <summary>Once a frame while the game runs.</summary>
    public void Tick(float deltaTime)
    {
        if (isDragDown)
            dragDownTime += deltaTime;
    }

    public Gesture OnRelease()
    {
        var g = !isDrag ? Gesture.Turn
            : isDragDown && dragDownTime <= FlickTime ? Gesture.Rocket
            : Gesture.None;
        OnPress();
        return g;
    }

    /// <summary>This frame's keys, each tested: W or Up turns, A or Left and D or Right step, S asks for the hard drop.</summary>
    public static void ApplyKeys(TetrisShape? shape)
    {
        if (Input.GetKeyDown(KeyCode.W) || Input.GetKeyDown(KeyCode.UpArrow))
            Apply(Gesture.Turn, shape);
        if (Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.LeftArrow))
            Apply(Gesture.StepLeft, shape);
        if (Input.GetKeyDown(KeyCode.D) || Input.GetKeyDown(KeyCode.RightArrow))
            Apply(Gesture.StepRight, shape);
        if (Input.GetKeyDown(KeyCode.S))
            Apply(Gesture.Rocket, shape);
    }

    public static void Apply(Gesture g, TetrisShape? shape)
    {
        if (shape is null)
            return;
        switch (g)
        {
            case Gesture.StepLeft:
                shape.StepLeft();
                break;
            case Gesture.StepRight:
                shape.StepRight();
                break;
            case Gesture.Turn:
                shape.RotateShape();
                break;
            case Gesture.Rocket:
                shape.Rocket();
                break;
        }
    }
}
