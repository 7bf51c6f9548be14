using System.Numerics;

namespace Plinkaboo.Engine.Input;

public enum TouchStage { Down, Move, Hold, Up, Cancelled }

/// <summary>One finger in this frame's touch list.</summary>
public struct TouchPoint
{
    /// <summary>Small stable id for the life of one contact: the lowest id free when the finger landed.</summary>
    public int fingerId;
    /// <summary>Screen position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 moved;
    public TouchStage phase;
}
