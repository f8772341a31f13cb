using Engine;

namespace Desktop;

/// <summary>Draws one frame: the main camera's background and scene, then the UI.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly TextureLibrary _textures;
    private readonly FontLibrary _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly FrameClear _clear;

    /// <param name="window">Whether this draws the window's frames (see <see cref="FrameClear"/>), not an offscreen target.</param>
    public FrameRenderer(string? contentFolder, bool window = false)
    {
        _clear = new FrameClear(window);
        _textures = new TextureLibrary(contentFolder);
        _fonts = new FontLibrary(contentFolder);
        _scene = new SceneRenderer(_textures);
        _ui = new UiRenderer(_fonts, _textures);
    }

    public SceneRenderer Scene => _scene;

    /// <summary>The font the window's own menus draw with.</summary>
    public FontFace MenuFace => _fonts.Default;

    public UiRenderer Ui => _ui;

    /// <summary>True when labels have a TrueType font rather than the built-in bitmap one.</summary>
    public bool HasTrueTypeFont => !_fonts.Default.BuiltIn;

    /// <summary>Draws into the frame the window has begun.</summary>
    public void Draw(Runtime runtime)
    {
        Camera? camera = Camera.Main;
        _clear.Begin(camera == null ? new Raylib_cs.Color(0, 0, 0, 255) : UiColors.ToRaylib(camera.BackgroundColor), Raylib_cs.Rlgl.GetFramebufferWidth(), Raylib_cs.Rlgl.GetFramebufferHeight());
        if (camera != null)
        {
            _scene.Draw(runtime, camera);
        }
        _clear.EndScene();
        _ui.Draw(runtime, runtime.ScreenHeight);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
