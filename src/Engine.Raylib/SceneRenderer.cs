namespace Curbside.Engine.Raylib;

/// <summary>Draws the cameras' views of the scene.</summary>
public sealed class SceneRenderer : IDisposable
{
    public SceneRenderer(TextureStore textures, FontStore fonts) { _ = textures; _ = fonts; }
    public void Draw(World world, int width, int height) { _ = world; _ = width; _ = height; }
    public void Dispose() { }
}
