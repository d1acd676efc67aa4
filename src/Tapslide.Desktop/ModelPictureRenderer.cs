using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Renders the game's requested model pictures into textures and hands them to the UI by sprite id.</summary>
public sealed class ModelPictureRenderer : IDisposable
{
    // Sized for every picture the screens ask for, so that none of them grows it mid-game.
    readonly Dictionary<string, RenderTexture2D> textures = new(128);

    /// <summary>Call once per frame before the scene is drawn; a few pictures per frame keep a burst of requests from stalling one.</summary>
    public void Update(SceneRenderer renderer, int budget = 4)
    {
        for (int i = 0; i < budget && ModelPictures.TryTake(out var p); i++)
        {
            int w = Math.Clamp(p.width, 8, 2048), h = Math.Clamp(p.height, 8, 2048);
            if (!textures.TryGetValue(p.spriteId, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
            {
                if (rt.Id != 0) { UiDrawer.RemoveTexture(p.spriteId); Raylib.UnloadRenderTexture(rt); }
                rt = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                textures[p.spriteId] = rt;
            }
            renderer.RenderPicture(p, rt);
            // GL textures rendered to are upside down.
            UiDrawer.SetTexture(p.spriteId, rt.Texture, flipY: true);
        }
    }

    public void Dispose()
    {
        foreach (var kv in textures)
        {
            UiDrawer.RemoveTexture(kv.Key);
            Raylib.UnloadRenderTexture(kv.Value);
        }
        textures.Clear();
    }
}
