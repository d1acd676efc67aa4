using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Track;

/// <summary>
/// A bonus gate on the road. The player's car passes it once per reset; its group turns a full set of passages
/// into a combo. Each state has its own look, and the gate's loose pieces can be knocked about and put back.
/// </summary>
public class BonusPointsGate : Behaviour
{
    public enum PointGateState
    {
        Activated = 0,
        Passed = 1,
        Failed = 2,
        SuccessedCombo = 3,
    }

    /// <summary>Raised at every passage of any gate (the daily missions count them).</summary>
    public static event Action OnActivated;

    public GameObject activatedVisual, passedVisual, failedVisual, comboVisual;
    /// <summary>Loose physical pieces of the gate.</summary>
    public Rigidbody[] gateObjects = Array.Empty<Rigidbody>();

    readonly List<Vector3> initialPositions = new();
    readonly List<Quaternion> initialRotations = new();
    bool piecesRecorded;
    PointGateState currentState = PointGateState.Activated;

    /// <summary>The group the gate belongs to (set by the group's Init).</summary>
    public ChunkObjectsGroup ParentGroup { get; set; }

    public PointGateState CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            switch (value)
            {
                case PointGateState.Activated: Show(true, false, false, false); break;
                case PointGateState.Passed: Show(false, true, false, false); break;
                case PointGateState.Failed: Show(false, false, true, false); break;
                case PointGateState.SuccessedCombo:
                    // The passed look stays: the combo look is laid over it.
                    activatedVisual?.SetActive(false);
                    failedVisual?.SetActive(false);
                    comboVisual?.SetActive(true);
                    break;
            }
        }
    }

    void Show(bool activated, bool passed, bool failed, bool combo)
    {
        activatedVisual?.SetActive(activated);
        passedVisual?.SetActive(passed);
        failedVisual?.SetActive(failed);
        comboVisual?.SetActive(combo);
    }

    protected override void Awake() => RecordPieces();

    /// <summary>Records the local pose of every loose piece, once (at creation, or when the group wires a gate built hidden).</summary>
    public void RecordPieces()
    {
        if (piecesRecorded) return;
        piecesRecorded = true;
        initialPositions.Clear();
        initialRotations.Clear();
        if (gateObjects == null) return;
        foreach (var piece in gateObjects)
        {
            initialPositions.Add(piece != null ? piece.transform.LocalPosition : Vector3.Zero);
            initialRotations.Add(piece != null ? piece.transform.LocalRotation : Quaternion.Identity);
        }
    }

    /// <summary>Back to waiting; the pieces go back to where they stood, unless the set of pieces changed since it was recorded.</summary>
    public virtual void ResetGate()
    {
        CurrentState = PointGateState.Activated;
        if (gateObjects == null || initialPositions.Count != gateObjects.Length || initialRotations.Count != gateObjects.Length) return;
        for (int i = 0; i < gateObjects.Length; i++)
        {
            var piece = gateObjects[i];
            if (piece == null) continue;
            piece.velocity = Vector3.Zero;
            piece.angularVelocity = Vector3.Zero;
            piece.transform.LocalPosition = initialPositions[i];
            piece.transform.LocalRotation = initialRotations[i];
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (currentState != PointGateState.Activated || other == null || !other.CompareTag("Player")) return;
        CurrentState = PointGateState.Passed;
        ParentGroup?.PointGateActivated(other.transform.Position);
        OnActivated?.Invoke();
    }
}
