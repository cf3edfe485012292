using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Draws the 3D scene at a share of the window's size into a render texture and lays it over the window
/// scaled up, so a software renderer, whose cost follows the pixels shaded, keeps its frame rate; the
/// interface is drawn afterwards at full size and stays sharp. "Auto" steps down while frames run over
/// their budget and back up once a sharper step would fit, on a software renderer only: a graphics card
/// always draws at full size, with its multisampling.
/// </summary>
internal sealed class SceneScaler : IDisposable
{
    /// <summary>The shares Auto steps through, sharpest first; Half is the last.</summary>
    private static readonly float[] s_steps = [1f, 0.75f, 0.5f];

    // Frames an average of the work spans (about half a second), and how long a step is kept before the next.
    private const float Smoothing = 1f / 30f;
    private const int SettleFrames = 60;
    // A sharper step costs about its share of pixels more; going up waits until that would leave this margin.
    private const float UpMargin = 0.7f;

    private readonly bool _software;
    private RenderTexture2D _target;
    private int _autoStep;
    private float _averageWork;
    private int _framesSinceChange;

    public SceneScaler(bool software) => _software = software;

    /// <summary>The share of the window's width and height the scene is drawn at this frame.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Picks this frame's share from the wanted resolution and the work of the frames before.</summary>
    public void Choose(SceneResolution wanted, float lastWorkSeconds, float budgetSeconds)
    {
        _averageWork = _averageWork <= 0f ? lastWorkSeconds : _averageWork + ((lastWorkSeconds - _averageWork) * Smoothing);
        _framesSinceChange++;
        if (wanted == SceneResolution.Auto && _software && _framesSinceChange >= SettleFrames)
        {
            var step = _autoStep;
            if (_averageWork > budgetSeconds && step < s_steps.Length - 1) step++;
            else if (step > 0)
            {
                var grow = s_steps[step - 1] / s_steps[step];
                if (_averageWork * grow * grow < budgetSeconds * UpMargin) step--;
            }
            if (step != _autoStep)
            {
                _autoStep = step;
                _framesSinceChange = 0;
            }
        }
        Scale = wanted switch
        {
            SceneResolution.Full => 1f,
            SceneResolution.Half => s_steps[^1],
            _ => _software ? s_steps[_autoStep] : 1f,
        };
    }

    /// <summary>
    /// Starts drawing the scene; returns the size to draw it at. Below full size that is into the render
    /// texture, which <see cref="End"/> lays over the window.
    /// </summary>
    public (int Width, int Height) Begin(int screenWidth, int screenHeight)
    {
        if (Scale >= 1f) return (screenWidth, screenHeight);
        var width = Math.Max(1, (int)MathF.Round(screenWidth * Scale));
        var height = Math.Max(1, (int)MathF.Round(screenHeight * Scale));
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        BeginTextureMode(_target);
        return (width, height);
    }

    /// <summary>Lays the scene drawn below full size over the whole window.</summary>
    public void End(int screenWidth, int screenHeight)
    {
        if (Scale >= 1f) return;
        EndTextureMode();
        var texture = _target.Texture;
        // Render textures are stored bottom row first: a negative height turns them the right way up. The scene
        // covers the window, so it goes down unblended: nothing of the window's last frame shows through where
        // something translucent lowered the picture's alpha, and software GL skips reading the window back.
        Rlgl.DisableColorBlend();
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = default;
    }
}
