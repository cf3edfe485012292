namespace ParameterName;

/// <summary>Sound effects; the number is the clip's index in the sound list.</summary>
public enum SE
{
    AttackWater = 0,
    Swing = 1,
    HitWater = 2,
    Bomb = 3,
    GimmickOn = 4,
    ScaleUp = 5,
    Gong = 6,
    Button = 7,
}
