namespace ParameterName;

/// <summary>States of the skin screen's animator.</summary>
public enum UISkinState
{
    Disable = 0,
    Enable = 1,
    Hide = 2,
}
