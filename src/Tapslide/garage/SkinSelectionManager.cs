using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Garage;

/// <summary>
/// Keeps one display copy of every car of the catalogue (the cars the garage shows), tints the locked ones, tracks
/// the selection, puts the selected car on the player's car, dresses the opponents, and moves the camera and the
/// display car into and out of the garage view.
/// </summary>
public class SkinSelectionManager : Singleton<SkinSelectionManager>
{
    public const string SKINS_PATH = "Skins/";
    public const string REPLACE_COLOR = "_ReplaceColor";
    public const string REPLACE_COLOR_FACTOR = "_ReplaceColorFactor";
    public static readonly Vector3 EntryPosition = new(0f, -0.23f, 0f);
    public const float EntryYaw = 77.65401f;

    public BalanceSettings balance;
    public ParticleSystem skinUnlockedFx;
    public ShowHideTween cameraShowGarageAnimation, cameraHideGarageAnimation;
    public Behaviour cameraController;
    /// <summary>The camera's pose in the garage view; its moves go from wherever the camera is, and back there.</summary>
    public Transform garageCameraPoint;
    public Transform carAnimationRoot;
    public ShowHideTween carShowGarageAnimation, carHideGarageAnimation, rotationCarAnimation;
    public Color lockedCarColor = new(0.16f, 0.18f, 0.24f);
    /// <summary>The SkinLoader of the player's car.</summary>
    public SkinLoader skinLoader;

    public readonly List<Skin> skinEntries = new();
    public int selectedIndex;
    List<Skin> avaliableSkins;
    readonly List<Skin> botBag = new();
    ReactiveProperty<SkinType> selectedSkin;
    Transform cachedTransform;

    public ReadOnlyReactiveProperty<SkinType> SelectedSkin => selectedSkin;
    public IReadOnlyList<Skin> SkinEntries => skinEntries;
    public Skin SelectedEntry => selectedIndex >= 0 && selectedIndex < skinEntries.Count ? skinEntries[selectedIndex] : null;

    /// <summary>The manager of the scene, or null when it has none (never made on demand).</summary>
    public static SkinSelectionManager Current => HasInstance ? Instance : null;

    protected override void Awake()
    {
        base.Awake();
        cachedTransform = transform;
        Prefs.SetInt(BalanceSettings.IS_FIRST_LOAD_KEY, 1);
        balance ??= GameManager.HasInstance ? GameManager.Instance.Balance : null;
        balance ??= Content.DefaultBalance.Create();
        if (skinLoader == null && GameManager.HasInstance) skinLoader = GameManager.Instance.player?.GetComponent<SkinLoader>();
        selectedSkin = new ReactiveProperty<SkinType>(balance.GetCurrentSkin());
        gameObject.OnDestroyDispose(selectedSkin);
        UpdateSkinSelection();
        Shader.SetGlobalColor(REPLACE_COLOR, lockedCarColor);
    }

    protected override void Start()
    {
        if (!balance.IsSkinAvaliable(selectedSkin.Value))
        {
            // An edited store may name a car the player does not own: they drive the one unlocked last.
            var last = balance.LastUnlockedSkin;
            if (!balance.IsSkinAvaliable(last)) last = balance.AvaliableSkins.Count > 0 ? balance.AvaliableSkins[0] : balance.DefaultSkin;
            Log.Warning($"Garage: the stored car {selectedSkin.Value} is not owned; {last} is driven instead.");
            selectedSkin.Value = last;
            balance.SetSkin(last);
        }
        UpdateSkinSelection();
        LoadSkinEntries();
        var entry = SelectedEntry;
        if (entry != null && skinLoader != null) skinLoader.LoadVisual(entry);
        if (GameManager.HasInstance && GameManager.Instance.CurrentState != null)
            GameManager.Instance.CurrentState.Subscribe(s => gameObject.SetActive(s != State.Level_Playing)).AddTo(this);
    }

    /// <summary>Builds the display copies anew, in catalogue order, tinting the locked ones.</summary>
    public void LoadSkinEntries()
    {
        foreach (var e in skinEntries) if (e.Alive()) GameObject.Destroy(e.gameObject);
        skinEntries.Clear();
        foreach (var category in balance.SkinCategories ?? [])
        {
            if (category?.skins == null) continue;
            foreach (var type in category.skins)
            {
                var skin = CreateSkin(type, cachedTransform);
                if (skin == null) continue;
                var t = skin.transform;
                t.SetLocalPositionAndRotation(EntryPosition, Quat.Euler(0f, EntryYaw, 0f));
                t.LocalScale = Vector3.One;
                SetTint(skin, balance.IsSkinAvaliable(type) ? 0f : 1f);
                skinEntries.Add(skin);
            }
        }
        UpdateSkinSelection();
    }

    /// <summary>A fresh copy of the skin's template under <paramref name="parent"/>, or null when it has none.</summary>
    public static Skin CreateSkin(SkinType type, Transform parent)
    {
        var name = SKINS_PATH + type;
        if (!Templates.Exists(name)) return null;
        var go = Templates.Create(name, parent);
        var skin = go.GetComponent<Skin>();
        if (skin == null) { GameObject.Destroy(go); return null; }
        return skin;
    }

    static void SetTint(Skin skin, float factor)
    {
        if (skin?.MyRenderers == null) return;
        foreach (var r in skin.MyRenderers) r?.GetOrCreatePropertyBlock().SetFloat(REPLACE_COLOR_FACTOR, factor);
    }

    /// <summary>Shows the entry of the selected skin and hides the others.</summary>
    public void UpdateSkinSelection()
    {
        for (int i = 0; i < skinEntries.Count; i++)
        {
            bool selected = skinEntries[i].Type == selectedSkin.Value;
            if (selected) selectedIndex = i;
            skinEntries[i].gameObject.SetActive(selected);
        }
        ClampIndex();
        SelectedIndexUpdated();
    }

    void ClampIndex() => selectedIndex = Math.Clamp(selectedIndex, 0, Math.Max(0, skinEntries.Count - 1));

    /// <summary>Exactly the entry at the selected index is visible.</summary>
    public void SelectedIndexUpdated()
    {
        for (int i = 0; i < skinEntries.Count; i++) skinEntries[i].gameObject.SetActive(i == selectedIndex);
    }

    int IndexOf(SkinType type)
    {
        for (int i = 0; i < skinEntries.Count; i++) if (skinEntries[i].Type == type) return i;
        return -1;
    }

    /// <summary>A car chosen in the garage: shown at once, and driven from now on when the player owns it.</summary>
    public void OnGarageSkinSelected(SkinType type)
    {
        int i = IndexOf(type);
        if (i >= 0) selectedIndex = i;
        selectedSkin.Value = type;
        if (balance.IsSkinAvaliable(type)) balance.SetSkin(type);
        ClampIndex();
        SelectedIndexUpdated();
    }

    /// <summary>Records the skin as owned and shows its display copy untinted.</summary>
    public void UnlockSkin(SkinType t)
    {
        balance.UnlockSkin(t);
        foreach (var e in skinEntries) if (e.Type == t) SetTint(e, 0f);
    }

    public void PlayBoughtFx() => skinUnlockedFx?.Play();

    /// <summary>Takes the player's car into the garage view: the camera moves in, the car turns to show its side.</summary>
    public void EnterSelectionMode(Action onFinished)
    {
        cachedTransform.LocalRotation = Quaternion.Identity;
        var entry = SelectedEntry;
        // Played back from its end state: the car starts where it stands.
        if (carShowGarageAnimation != null && !carShowGarageAnimation.IsInEndState) carShowGarageAnimation.ShowAtOnce();
        if (entry != null && carAnimationRoot != null) entry.transform.SetParent(carAnimationRoot, true);
        if (cameraController != null) cameraController.Enabled = false;
        PrepareCameraMoves();

        void Finish()
        {
            if (entry.Alive()) entry.transform.SetParent(cachedTransform, true);
            onFinished?.Invoke();
            rotationCarAnimation?.Show();
        }

        float cam = cameraShowGarageAnimation?.TotalDuration ?? 0f, car = carShowGarageAnimation?.TotalDuration ?? 0f;
        cameraShowGarageAnimation?.OnEnd.RemoveAllListeners();
        cameraShowGarageAnimation?.Show();
        carShowGarageAnimation?.OnBegin.RemoveAllListeners();
        if (car > cam && carShowGarageAnimation != null) carShowGarageAnimation.OnBegin.AddListener(Finish);
        else if (cameraShowGarageAnimation != null) cameraShowGarageAnimation.OnEnd.AddListener(Finish);
        carShowGarageAnimation?.Hide();
        if (cameraShowGarageAnimation == null && carShowGarageAnimation == null) Finish();
    }

    /// <summary>
    /// Leaves the garage view with the car the player drives (a locked one browsed last goes back), and puts it on
    /// the player's car. Returns the seconds the moves take.
    /// </summary>
    public float ExitSelectionMode(Action onFinished)
    {
        rotationCarAnimation?.HideAtOnce();
        cachedTransform.LocalRotation = Quaternion.Identity;
        int i = IndexOf(balance.GetCurrentSkin());
        if (i >= 0) selectedIndex = i;
        ClampIndex();
        SelectedIndexUpdated();
        var entry = SelectedEntry;
        if (entry != null)
        {
            selectedSkin.Value = entry.Type;
            if (carAnimationRoot != null) entry.transform.SetParent(carAnimationRoot, true);
        }

        void Finish()
        {
            if (entry != null && skinLoader != null) skinLoader.LoadVisual(entry);
            if (cameraController != null) cameraController.Enabled = true;
            onFinished?.Invoke();
        }

        float cam = cameraHideGarageAnimation?.TotalDuration ?? 0f, car = carHideGarageAnimation?.TotalDuration ?? 0f;
        cameraHideGarageAnimation?.OnEnd.RemoveAllListeners();
        cameraHideGarageAnimation?.Show();
        carHideGarageAnimation?.OnEnd.RemoveAllListeners();
        if (car > cam && carHideGarageAnimation != null) carHideGarageAnimation.OnEnd.AddListener(Finish);
        else if (cameraHideGarageAnimation != null) cameraHideGarageAnimation.OnEnd.AddListener(Finish);
        carHideGarageAnimation?.Show();
        if (cameraHideGarageAnimation == null && carHideGarageAnimation == null) Finish();
        return MathF.Max(cam, car);
    }

    /// <summary>Aims the camera moves: in from the camera's pose now to the garage pose, and out back to it.</summary>
    void PrepareCameraMoves()
    {
        var cam = cameraController?.gameObject;
        if (cam == null || garageCameraPoint == null) return;
        var t = cam.transform;
        Vector3 fromPos = t.LocalPosition, fromRot = t.LocalEulerAngles;
        var toPos = garageCameraPoint.Position;
        var toRot = NearestAngles(garageCameraPoint.EulerAngles, fromRot);
        Aim(cameraShowGarageAnimation, cam, fromPos, toPos, fromRot, toRot);
        Aim(cameraHideGarageAnimation, cam, toPos, fromPos, toRot, fromRot);
    }

    static void Aim(ShowHideTween tween, GameObject cam, Vector3 fromPos, Vector3 toPos, Vector3 fromRot, Vector3 toRot)
    {
        if (tween == null) return;
        foreach (var e in tween.Entries)
        {
            if (e.target != cam) continue;
            if (e.kind == TweenKind.Position) { e.begin = fromPos; e.end = toPos; }
            else if (e.kind == TweenKind.Rotation) { e.begin = fromRot; e.end = toRot; }
        }
    }

    /// <summary>Euler angles equal to <paramref name="angles"/>, each within 180 degrees of <paramref name="near"/>, so a blend takes the short way.</summary>
    static Vector3 NearestAngles(Vector3 angles, Vector3 near)
    {
        static float N(float a, float n) => n + ((a - n) % 360f + 540f) % 360f - 180f;
        return new Vector3(N(angles.X, near.X), N(angles.Y, near.Y), N(angles.Z, near.Z));
    }

    /// <summary>The tutorial's opponent car, a copy of its own; any other when the catalogue has none.</summary>
    public Skin GetTutorialBotSkin()
    {
        int i = IndexOf(SkinType.CLASSIC_4);
        if (i < 0) return GetRandomBotSkin();
        return Copy(skinEntries[i]);
    }

    /// <summary>
    /// An opponent's car, a copy of its own: never the car shown when the first opponent was dressed, and no car
    /// twice until every other one is out.
    /// </summary>
    public Skin GetRandomBotSkin()
    {
        if (avaliableSkins == null)
        {
            var shown = SelectedEntry?.Type;
            avaliableSkins = skinEntries.Where(e => e.Type != shown).ToList();
        }
        // Nor the car the player drives now, which the garage may have changed since.
        var driven = skinLoader?.CurrentVisual?.Type;
        if (!avaliableSkins.Exists(e => e.Type != driven)) return null;
        if (!botBag.Exists(e => e.Type != driven)) { botBag.Clear(); botBag.AddRange(avaliableSkins); }
        int k;
        do k = GameRandom.LooksIndex(botBag.Count); while (botBag[k].Type == driven);
        var pick = botBag[k];
        botBag.RemoveAt(k);
        return Copy(pick);
    }

    /// <summary>The skins opponents may drive (set at the first opponent's choice).</summary>
    public IReadOnlyList<Skin> BotSkins => avaliableSkins;

    static Skin Copy(Skin entry)
    {
        var copy = CreateSkin(entry.Type, null);
        if (copy == null) return null;
        SetTint(copy, 0f);
        copy.gameObject.SetActive(true);
        return copy;
    }
}
