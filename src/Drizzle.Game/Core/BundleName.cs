namespace ParameterName;

/// <summary>Asset archives of the skins; the archive's file name is the enumerator's name.</summary>
public enum BundleName
{
    skin = 0,
    skinimage = 1,
}
