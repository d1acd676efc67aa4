using R3;
using Tapslide.CameraRig;
using Tapslide.Core;
using Tapslide.Platform;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Vehicle;

/// <summary>
/// What a wreck looks like on the player's car: a burst of debris and smoke where the car is, a short jolt of the
/// camera, and, once the run has failed, the car held where it ended so it does not go on falling behind the
/// result screen. The crash sound is the audio manager's.
/// </summary>
public sealed class CrashFeedback : Behaviour
{
    // Designer-set.
    public ParticleEffect burst;
    public ParticleEffect smoke;
    /// <summary>A big, brief pop of light at the moment of impact.</summary>
    public ParticleEffect flash;
    public CameraShake shake;
    public float shakeScale = 1f;

    GameManager gm;
    Rigidbody body;

    public int Crashes { get; private set; }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm?.CurrentState == null) return;
        gm.Crashed += OnCrashed;
        gm.CurrentState.Subscribe(s => { if (s == State.Level_Failed) Hold(); }).AddTo(this);
    }

    protected override void OnDestroy()
    {
        if (gm != null) gm.Crashed -= OnCrashed;
    }

    void OnCrashed()
    {
        Crashes++;
        // The effects ride on the car at their own heights; they simulate in world space, so they stay where it crashed.
        burst?.Play();
        smoke?.Play();
        flash?.Play();
        shake?.Shake(shakeScale);
    }

    /// <summary>The wreck stays put: a revive or the next level's reset sets the car going again.</summary>
    void Hold()
    {
        if (body == null || body.isKinematic) return;
        body.velocity = System.Numerics.Vector3.Zero;
        body.angularVelocity = System.Numerics.Vector3.Zero;
        body.isKinematic = true;
    }
}
