using System.Numerics;
using R3;
using Tapslide.Content.Track;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Tests.Fixtures;
using Tapslide.Track;
using Xunit;
using GateState = Tapslide.Track.BonusPointsGate.PointGateState;

namespace Tapslide.Tests;

/// <summary>Bonus gates and combos: the looks, passages, completed and broken combos, resets.</summary>
public sealed class GateTests : IDisposable
{
    readonly ControlsFixture f;
    readonly Collider car;
    int activations;
    readonly Action onActivated;

    public GateTests()
    {
        f = new ControlsFixture(level: 3).Play();
        car = f.Car.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
        onActivated = () => activations++;
        BonusPointsGate.OnActivated += onActivated;
    }

    public void Dispose() => BonusPointsGate.OnActivated -= onActivated;

    /// <summary>A gate group of <paramref name="gates"/> shipped gates 10 m apart, with a cone beside the first.</summary>
    internal static ChunkObjectsGroup Group(int gates, bool cone = true)
    {
        var go = Templates.Build(() =>
        {
            var root = new GameObject("gates");
            root.transform.Position = new Vector3(0f, 0f, 30f);
            var group = root.AddComponent(new ChunkObjectsGroup { type = GroupType.BonusGate });
            for (int i = 0; i < gates; i++) TrackObjects.Gate(root.transform, 6.5f).transform.LocalPosition = new Vector3(0f, 0f, i * 10f);
            if (cone) TrackObjects.Cone(root.transform).transform.LocalPosition = new Vector3(3f, 0f, 2f);
            group.FillObjects();
            return root;
        });
        var g = go.GetComponent<ChunkObjectsGroup>();
        g.RandomGroupObjects(null);
        return g;
    }

    int Multiplier => f.Gm.PointsMuliplier.CurrentValue;

    // ---- looks ----

    [Theory]
    // state set, state before it, then shown: activated, passed, failed, combo
    [InlineData(GateState.Activated, GateState.Failed, true, false, false, false)]
    [InlineData(GateState.Passed, GateState.Activated, false, true, false, false)]
    [InlineData(GateState.Failed, GateState.Passed, false, false, true, false)]
    [InlineData(GateState.SuccessedCombo, GateState.Passed, false, true, false, true)]      // the passed look stays under the combo look
    [InlineData(GateState.SuccessedCombo, GateState.Activated, false, false, false, true)] // ... and is not brought back when it was off
    public void Each_state_has_its_look(GateState state, GateState before, bool activated, bool passed, bool failed, bool combo)
    {
        GameObject Look(string name) => new(name);
        var gate = new GameObject("gate").AddComponent(new BonusPointsGate
        {
            activatedVisual = Look("a"), passedVisual = Look("p"), failedVisual = Look("f"), comboVisual = Look("c"),
        });
        gate.CurrentState = before;
        gate.CurrentState = state;
        Assert.Equal(state, gate.CurrentState);
        Assert.Equal(new[] { activated, passed, failed, combo },
            new[] { gate.activatedVisual.ActiveSelf, gate.passedVisual.ActiveSelf, gate.failedVisual.ActiveSelf, gate.comboVisual.ActiveSelf });
    }

    // ---- passages and combos ----

    [Fact]
    public void A_one_gate_group_completes_its_combo_on_its_single_passage()
    {
        var group = Group(1, cone: false);
        var gate = group.pointGates[0];
        int broken = 0;
        using var sub = f.Gm.OnComboHaveBeenBroken.Subscribe(_ => broken++);

        gate.OnTriggerEnter(car);

        Assert.Equal(GateState.SuccessedCombo, gate.CurrentState);
        Assert.True(gate.passedVisual.ActiveSelf && gate.comboVisual.ActiveSelf);
        Assert.Equal(4, Multiplier);
        Assert.Equal(GameManager.WaveFov, f.Gm.TargetFOV);
        Assert.Equal(1, activations);
        Assert.Equal(0, broken);

        // Passed once per reset: driving through again changes nothing.
        gate.OnTriggerEnter(car);
        Assert.Equal(4, Multiplier);
        Assert.Equal(1, activations);
    }

    [Fact]
    public void Every_gate_of_the_group_must_be_passed_before_the_combo_counts()
    {
        var gates = Group(3).pointGates;
        gates[0].OnTriggerEnter(car);
        gates[2].OnTriggerEnter(car);
        Assert.Equal(new[] { GateState.Passed, GateState.Activated, GateState.Passed }, gates.Select(g => g.CurrentState));
        Assert.Equal(1, Multiplier);

        gates[1].OnTriggerEnter(car);
        Assert.All(gates, g => Assert.Equal(GateState.SuccessedCombo, g.CurrentState));
        Assert.Equal(4, Multiplier);
        Assert.Equal(3, activations);
    }

    [Theory]
    [InlineData("Bot")]
    [InlineData("Magnet")]
    [InlineData("Untagged")]
    public void Only_the_players_car_passes_a_gate(string tag)
    {
        var gate = Group(1, cone: false).pointGates[0];
        gate.OnTriggerEnter(new GameObject("other") { tag = tag }.AddComponent(new BoxCollider()));
        Assert.Equal(GateState.Activated, gate.CurrentState);
        Assert.Equal(0, activations);
        Assert.Equal(1, Multiplier);
    }

    [Theory]
    // seconds from the first group's last gate to the second group's, multiplier just before the second completes
    [InlineData(0.5f, 4)]   // inside the window: the second combo adds to the first
    [InlineData(1.0f, 1)]   // the first combo broke 0.8 s after its last gate
    public void A_completed_group_opens_the_combo_window_and_passing_gates_alone_keeps_nothing(float gap, int before)
    {
        var first = Group(1, cone: false);
        var second = Group(2, cone: false);
        // The combo window runs while the car is turning toward its target.
        f.Face(5f);
        int broken = 0;
        using var sub = f.Gm.OnComboHaveBeenBroken.Subscribe(_ => broken++);

        first.pointGates[0].OnTriggerEnter(car);
        f.Run(gap * 0.5f);
        // A gate that does not complete its group leaves the window as it was.
        second.pointGates[0].OnTriggerEnter(car);
        f.Run(gap * 0.5f);
        Assert.Equal(before, Multiplier);
        second.pointGates[1].OnTriggerEnter(car);
        Assert.Equal(before + 3, Multiplier);

        f.Run(0.75f);
        Assert.Equal(before + 3, Multiplier);
        f.Run(0.1f);
        Assert.Equal(1, Multiplier);
        Assert.Equal(gap < 0.8f ? 1 : 2, broken);
        Assert.Equal(GameManager.DefaultFov, f.Gm.TargetFOV);
    }

    [Theory]
    // multiplier before the group, combo events expected
    [InlineData(1, 0)]   // nothing was running: the multiplier stays and no event fires
    [InlineData(4, 1)]   // a running combo ends once, though the obstacle and its group both break it
    public void Hitting_a_combo_breaking_obstacle_of_the_group_fails_every_gate(int multiplier, int events)
    {
        if (multiplier > 1) f.Gm.PointsGateMultiplierIncrease(multiplier - 1);
        var group = Group(3);
        int broken = 0;
        using var sub = f.Gm.OnComboHaveBeenBroken.Subscribe(_ => broken++);
        group.pointGates[0].OnTriggerEnter(car);
        group.pointGates[1].OnTriggerEnter(car);
        var cone = group.obstacles[0];
        // The passages threw the cone off; it is hit where it landed.
        cone.OnCollisionEnter(new Collision { collider = car });

        Assert.All(group.pointGates, g => Assert.Equal(GateState.Failed, g.CurrentState));
        Assert.Equal(1, Multiplier);
        Assert.Equal(events, broken);
        Assert.Equal(GameManager.DefaultFov, f.Gm.TargetFOV);
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]   // before the first restart: left alone
    [InlineData(7, 1, 1)]
    public void ComboBroken_resets_only_a_running_multiplier(int before, int after, int events)
    {
        f.Gm.PointsGateMultiplierIncrease(before - Multiplier);
        int broken = 0;
        using var sub = f.Gm.OnComboHaveBeenBroken.Subscribe(_ => broken++);
        f.Gm.ComboBroken();
        Assert.Equal(after, Multiplier);
        Assert.Equal(events, broken);
    }

    // ---- resets ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a piece added since the gate recorded its pieces: the pieces stay where they are
    public void A_group_reset_brings_the_gates_back_and_their_pieces_home(bool piecesChanged)
    {
        var group = Group(2, cone: false);
        foreach (var g in group.pointGates) g.OnTriggerEnter(car);
        var gate = group.pointGates[0];
        var piece = gate.gateObjects[0];
        var home = piece.transform.LocalPosition;
        piece.transform.LocalPosition = home + new Vector3(2f, 0.5f, 3f);
        piece.transform.LocalRotation = Quat.Euler(40f, 10f, 0f);
        piece.velocity = new Vector3(5f, 1f, 0f);
        if (piecesChanged)
            gate.gateObjects = gate.gateObjects.Append(new GameObject("extra", gate.transform).AddComponent<Rigidbody>()).ToArray();

        group.ResetGroupObjects();

        Assert.All(group.pointGates, g => Assert.Equal(GateState.Activated, g.CurrentState));
        Assert.True(gate.activatedVisual.ActiveSelf);
        Assert.False(gate.passedVisual.ActiveSelf || gate.comboVisual.ActiveSelf);
        if (piecesChanged)
        {
            Assert.Equal(home + new Vector3(2f, 0.5f, 3f), piece.transform.LocalPosition);
        }
        else
        {
            Assert.Equal(home, piece.transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, piece.transform.LocalRotation);
            Assert.Equal(Vector3.Zero, piece.velocity);
        }
        // Reset, the gates count again.
        foreach (var g in group.pointGates) g.OnTriggerEnter(car);
        Assert.Equal(7, Multiplier);
    }
}
