namespace ParameterName;

/// <summary>What a tab of the skin screen sells; only skins are on offer.</summary>
public enum Category
{
    Skin = 10,
    Shoes = 20,
    Effect = 30,
}
