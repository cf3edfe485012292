using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Timing;

namespace Drizzle.Game.Rivals;

/// <summary>Where a fleeing walker runs: a move point beyond it, along the main axis it is told to go.</summary>
internal static class EscapePoints
{
    /// <summary>
    /// Index of a random move point lying past <paramref name="here"/> along the main axis of
    /// <paramref name="angle"/>, or -1 when there is none (and then nothing is drawn from <paramref name="random"/>).
    /// <paramref name="scratch"/> is the caller's own list, so a flight costs no allocation.
    /// </summary>
    public static int Pick(List<Transform> points, Vector3 here, Vector3 angle, List<int> scratch, GameRandom random)
    {
        var alongX = MathF.Abs(angle.X) > MathF.Abs(angle.Z);
        var sign = alongX ? angle.X : angle.Z;
        scratch.Clear();
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i].Position;
            var d = alongX ? p.X - here.X : p.Z - here.Z;
            if (sign > 0f ? d > 0f : d < 0f) scratch.Add(i);
        }
        if (scratch.Count == 0) return -1;
        var pick = scratch[random.Range(0, scratch.Count)];
        scratch.Clear();
        return pick;
    }
}
