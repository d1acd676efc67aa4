using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>The gold crown that floats over the leading car: a band with five points and a jewel on each.</summary>
public static class CrownModel
{
    public static readonly Vector3 LocalPosition = new(0f, 1.75f, -0.25f);
    public const float PopDuration = 0.35f;

    static Mesh mesh;

    public static Mesh Mesh()
    {
        if (mesh != null) return mesh;
        var b = new MeshBuilder();
        var gold = Color.FromHex(0xFFC83D);
        var dark = Color.FromHex(0xE59A12);
        var jewel = Color.FromHex(0xE8433B);
        const int points = 5;
        const float r = 0.42f, band = 0.22f;
        b.Cylinder(Vector3.Zero, r, band, 10, gold, dark);
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / points;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.Cone(d * (r * 0.82f) + new Vector3(0f, band, 0f), 0.14f, 0.34f, 4, gold);
            b.Box(d * (r * 0.98f) + new Vector3(0f, band * 0.5f, 0f), new Vector3(0.08f, 0.08f, 0.08f), jewel);
        }
        return mesh = b.ToMesh("Crown");
    }

    /// <summary>
    /// A hidden crown on a car's model at <paramref name="localPosition"/>, and its pop tween (shown: full size;
    /// hidden: shrunk away, then switched off).
    /// </summary>
    public static ShowHideTween Build(Transform parent, Vector3 localPosition)
    {
        var root = new GameObject("Crown3D", parent) { layer = CarTuning.CarLayer };
        root.transform.LocalPosition = localPosition;
        MeshBuilder.Renderer(root.transform, "CrownMesh", Mesh(), CarModel.Material, castShadows: false);
        var tween = root.AddComponent(new ShowHideTween { unscaledTime = false });
        tween.Add(root, TweenKind.Scale, new Vector3(0.01f), Vector3.One, PopDuration, 0f, Ease.OutBack);
        tween.OnBegin.AddListener(() => root.SetActive(false));
        root.transform.LocalScale = new Vector3(0.01f);
        root.SetActive(false);
        return tween;
    }
}
