using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>A picture of an object tree that the backend renders once into an image, shown by UI images of its sprite id.</summary>
public sealed class ModelPicture
{
    public string? spriteId;
    /// <summary>Drawn whether or not it is active itself (so a model kept switched off still has its picture); its children's own flags count.</summary>
    public GameObject? root;
    public Vector3 eye, target;
    public float fieldOfView = 30f;
    /// <summary>Clear lets the UI show the model over its own background.</summary>
    public Color background = Color.Clear;
    public int width = 256, height = 256;
}

/// <summary>
/// Requests for pictures rendered from models (cars in the garage, for instance). The game asks; the backend
/// renders each request once, then the UI draws it wherever an image uses the sprite id. Asking again for the
/// same id replaces its picture (after a colour change, say). Headless runs render nothing.
/// </summary>
public static class ModelPictures
{
    static readonly Queue<ModelPicture> pending = new();

    public static ModelPicture? Request(string spriteId, GameObject root, Vector3 eye, Vector3 target, float fieldOfView = 30f, int size = 256)
    {
        if (string.IsNullOrEmpty(spriteId) || root == null) return null;
        var p = new ModelPicture { spriteId = spriteId, root = root, eye = eye, target = target, fieldOfView = fieldOfView, width = size, height = size };
        pending.Enqueue(p);
        return p;
    }

    public static void Request(ModelPicture picture)
    {
        if (picture?.root != null && !string.IsNullOrEmpty(picture.spriteId)) pending.Enqueue(picture);
    }

    public static int PendingCount => pending.Count;

    /// <summary>Backend: the next picture to render.</summary>
    public static bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ModelPicture? picture) => pending.TryDequeue(out picture);

    public static void Clear() => pending.Clear();
}
