namespace ParameterName;

/// <summary>How the items of a catalogue page are had.</summary>
public enum PagePattern
{
    /// <summary>Not known yet: no row of the page named a pattern the game knows.</summary>
    None = -1,
    /// <summary>Bought for coins, one random missing item at a time.</summary>
    RandomGet = 0,
    LuckyBox = 1,
    ChestRoom = 2,
    /// <summary>The empty last page.</summary>
    ComingSoon = 3,
}
