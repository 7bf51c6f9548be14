using System.Numerics;

namespace Plinkaboo.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in this frame's touch list.</summary>
public struct Touch
{
    /// <summary>Small stable id for the life of one contact: the lowest id free when the finger landed.</summary>
    public int fingerId;
    /// <summary>Screen position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
