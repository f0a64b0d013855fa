using System.Numerics;

namespace StarPath.Core;

/// <summary>One sample of a finger stroke: recorder-clock time and position in drawing space.</summary>
public struct ChronologicalPoint
{
    public float timeBeforeAppearance;
    public Vector2 point;

    public ChronologicalPoint(float time, Vector2 point)
    {
        timeBeforeAppearance = time;
        this.point = point;
    }
}

/// <summary>One finger stroke: its start time and its samples in recording order.</summary>
public struct Trace : IComparable<Trace>
{
    public float startTime;
    public List<ChronologicalPoint> points;

    public Trace(float startTime)
    {
        this.startTime = startTime;
        points = new List<ChronologicalPoint>();
    }

    /// <summary>
    /// +1 when the other stroke started earlier, -1 otherwise (equal start times included), never 0.
    /// Sorting with it gives ascending start times.
    /// </summary>
    public readonly int CompareTo(Trace other) => other.startTime < startTime ? 1 : -1;
}
