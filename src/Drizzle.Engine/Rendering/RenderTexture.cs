namespace Drizzle.Engine.Rendering;

/// <summary>
/// A texture that blits, clears and mesh passes draw into. With <see cref="UseMipMap"/> and
/// <see cref="AutoGenerateMips"/> its mip chain follows every write, so a plain blit into a smaller target
/// reads the mean of each block. Storage is made by <see cref="Create"/> or by the first use.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, TextureFormat format = TextureFormat.RGBA32)
        : base(width, height, format, false)
    {
        Depth = depth;
        Name = "RenderTexture";
    }

    /// <summary>The target drawn into when none is named: read by <see cref="Texture2D.ReadPixels"/>. One per world.</summary>
    public static RenderTexture? Active
    {
        get => World.CurrentOrNull?.Graphics.ActiveRenderTarget;
        set => World.Current.Graphics.ActiveRenderTarget = value;
    }

    /// <summary>Bits of the depth buffer asked for; passes run without one.</summary>
    public int Depth { get; }

    public bool UseMipMap
    {
        get => HasMipChainCore;
        set => HasMipChainCore = value;
    }

    public bool AutoGenerateMips { get; set; } = true;

    /// <summary>Makes the storage now (all zero) instead of at first use.</summary>
    public bool Create()
    {
        EnsureStorage();
        return true;
    }

    /// <summary>Drops the storage; the next use makes it again, cleared.</summary>
    public void Release() => ReleaseStorage();

    private protected override bool MipsFollowWrites => UseMipMap && AutoGenerateMips;

    private protected override void OnWritten()
    {
        if (UseMipMap && AutoGenerateMips) MipsStale = true;
    }
}
