using Drizzle.Engine.Timing;

namespace Drizzle.Engine.Particles;

/// <summary>A start value: one constant, or drawn uniformly between two constants for each particle.</summary>
public readonly struct ParticleRange(float min, float max)
{
    public ParticleRange(float value) : this(value, value) { }

    public float Min { get; } = min;
    public float Max { get; } = max;

    public bool IsConstant => Min == Max;

    public static implicit operator ParticleRange(float value) => new(value);

    public static ParticleRange FromSingle(float value) => new(value);

    /// <summary>A constant draws nothing from the generator.</summary>
    public float Evaluate(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);

    public override string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"[{Min}, {Max}]";
}
