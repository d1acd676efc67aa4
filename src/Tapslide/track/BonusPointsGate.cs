using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Track;

/// <summary>A bonus gate on the road; its group counts passages into a combo.</summary>
public class BonusPointsGate : Behaviour
{
    public enum PointGateState
    {
        Activated = 0,
        Passed = 1,
        Failed = 2,
        SuccessedCombo = 3,
    }

    public GameObject activatedVisual, passedVisual, failedVisual, comboVisual;
    public ChunkObjectsGroup ParentGroup { get; set; }
    PointGateState currentState = PointGateState.Activated;

    public PointGateState CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            activatedVisual?.SetActive(value == PointGateState.Activated);
            failedVisual?.SetActive(value == PointGateState.Failed);
            comboVisual?.SetActive(value == PointGateState.SuccessedCombo);
            if (value != PointGateState.SuccessedCombo) passedVisual?.SetActive(value == PointGateState.Passed);
        }
    }

    public virtual void ResetGate() => CurrentState = PointGateState.Activated;
}
