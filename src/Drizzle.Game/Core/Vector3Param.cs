using System.Numerics;

namespace Common;

/// <summary>Shared vector constants for character code.</summary>
public static class Vector3Param
{
    public static readonly Vector3 zero = Vector3.Zero;
}
