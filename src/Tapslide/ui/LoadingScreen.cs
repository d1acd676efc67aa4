using System.Collections;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// The first scene: shows the banner, waits for the services kit (at most 10 s), then loads the race scene
/// "Main", reporting the load's progress for the load bar.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const string MainSceneName = "Main";
    public const float KitWaitSeconds = 10f;

    public static float LoadProgress { get; set; }

    public string sceneToLoad = MainSceneName;
    public SceneLoadOperation Operation { get; private set; }

    protected override void Start()
    {
        StartCoroutine(LoadGame());
        LoadProgress = 0f;
    }

    IEnumerator LoadGame()
    {
        float start = Time.time;
        ZarvoKit.showBanner();
        while (!ZarvoKit.isInitialized && Time.time - start < KitWaitSeconds) yield return null;
        Operation = SceneLoader.LoadSceneAsync(sceneToLoad);
        while (!Operation.isDone)
        {
            LoadProgress = Operation.progress;
            yield return null;
        }
        LoadProgress = 1f;
    }
}

/// <summary>The load bar: its mask's width follows the kit's start-up (40 %) and the scene load (60 %).</summary>
public sealed class ZarvoKitLoadProgress : Behaviour
{
    public RectTransform mask;
    public float initialWidth;

    protected override void Awake()
    {
        if (mask != null && initialWidth <= 0f) initialWidth = mask.Width;
    }

    protected override void Update()
    {
        if (mask == null) return;
        float p = 0.4f * ZarvoKit.initializedProgress + 0.6f * LoadingScreen.LoadProgress;
        var size = mask.SizeDelta;
        mask.SizeDelta = new System.Numerics.Vector2(initialWidth * Mathf.Clamp01(p), size.Y);
    }
}
