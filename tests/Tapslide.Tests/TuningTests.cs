/*
 * Checks that tuning values reach what is built from them. TuningOverrides.Apply turns a text of
 * Name=value items into a changed Tuning, and the first tests cover its names, parsing and
 * warnings. The later ones pass such a tuning to RealRace.Build and read the values back from the
 * player, the bots, the camera and the road. Templates are created by name without a tuning
 * argument, so they show the values registered last, and the order of building, registering and
 * creating matters.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Content.Road;
using Tapslide.Lab;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Track;
using Tapslide.Vehicle;

namespace Tapslide.Tests;

/// <summary>The race is built with the tuning it is handed, and the lab's --tune builds changed copies by name.</summary>
public class TuningTests
{
    /// <summary>Every name the lab's --tune took when the tunings were static fields; sweeps in docs/tuning.md use them.</summary>
    static readonly string[] EarlierNames =
    {
        "PlayerStabilizationCoefTurn", "BotStabilizationCoefTurn", "ResetHeightOffset", "BotActivatorSize", "BotActivatorCenter",
        "StuckSeconds", "StuckSpeed", "PlayerBackOffSeconds", "PlayerBackOffSpeed", "RejoinAhead", "RejoinSeconds", "RejoinSteer",
        "RejoinReach", "RejoinPivotSpeed", "RejoinPivotRate", "DriftCircleSpeed", "DriftCircleAngle", "DriftCircleRadius",
        "DriftCircleDamping", "DriftCircleRotationDamping", "DriftCircleFadeCoef", "AutopilotReactionDelay", "AutopilotTutorOffset",
        "AutopilotTutorTapHold", "AutopilotMissFromChunk", "AutopilotTutorHandsOff", "AutopilotBendLead", "AutopilotOwnRadiusBase",
        "AutopilotOwnRadiusPerSpeed", "AutopilotUTurn", "AutopilotUTurnTapOffset", "AutopilotUsualRadius", "AutopilotLateMargin",
        "AutopilotForcedTapOffset", "AutopilotHoldSeconds", "AutopilotSharpTurn", "AutopilotHoldFromStart", "AutopilotHoldBeforeSharp",
        "AutopilotSettleTap", "AutopilotSettleAngle", "AutopilotMinTurn", "AutopilotSharpHoldFactor", "AutopilotUTurnHoldFactor",
        "AutopilotCircleLeaveDot",
        "BodyFriction",
        "MinTutorSpeedMultiplier", "MaxTutorSpeedMultiplier", "MinSpeedMultiplier", "MaxSpeedMultiplier", "StabilizationCoefTurn",
        "MarkerSpeedPerClass", "ActivationAccelerationTime", "EaseTutorialForTapControl", "FirstLevelEase", "ResurrectableDistance",
        "StallSeconds", "StallSpeed", "BackOffSeconds", "BackOffSpeed", "ContactSize", "GridAhead", "GridSide",
        "BarrierColliderHeight", "BarrierColliderExtraOut", "BumperRunOut", "BumperTaperIn", "BumperTaperLength", "BumperChunkGap",
        "BumperLeadIn", "BumperFlare", "InnerBumperFromTurn", "InnerBumperStart", "InnerBumperLeadIn", "InnerBumperFlare",
        "Small", "Medium", "Big", "UTurnRadius", "UTurnBigRadius", "StartLength",
    };

    [Fact]
    public void The_lab_still_takes_every_earlier_name_and_each_name_once()
    {
        // Except leaves the earlier names that are no longer offered, so new names may be added
        // freely but none may go. The count check catches a name offered twice, which would make
        // an override ambiguous.
        var names = TuningOverrides.Names().Select(n => n.name).ToList();
        Assert.Empty(EarlierNames.Except(names));
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void Overrides_build_a_changed_copy_of_each_kind_of_value_and_leave_the_shipped_tuning_alone()
    {
        // One item for each kind of value: number, flag, vector, array, curve and whole number.
        // Items are split at semicolons, and the spaces after them must not become part of the
        // name.
        var t = TuningOverrides.Apply(Tuning.Default,
            "RejoinSeconds=0.5; AutopilotSettleTap=false; BotActivatorSize=1,2,3; AutopilotLateMargin=2,4,6,8; " +
            "AutopilotOwnRadiusBase=45:10,180:5; FirstLevelWakeGap=2; BodyFriction=0.3; GridSide=3.5; FinishRotationSpeed=40");
        Assert.Equal(0.5f, t.Controls.RejoinSeconds);
        Assert.False(t.Controls.AutopilotSettleTap);
        Assert.Equal(new Vector3(1, 2, 3), t.Controls.BotActivatorSize);
        Assert.Equal(new[] { 2f, 4f, 6f, 8f }, t.Controls.AutopilotLateMargin);
        // The curve has the keys 45:10 and 180:5. The angle 112.5 lies halfway between them, so
        // the result is halfway from 10 to 5, which is 7.5.
        Assert.Equal(7.5f, t.Controls.AutopilotOwnRadiusBase.Evaluate(112.5f), 3);
        Assert.Equal(2, t.Bots.FirstLevelWakeGap);
        Assert.Equal(0.3f, t.Car.BodyFriction);
        Assert.Equal(3.5f, t.Bots.GridSide);
        Assert.Equal(40f, t.Camera.FinishRotationSpeed);
        // Untouched values stay shipped, and the shipped tuning is as it was.
        Assert.Equal(ControlTuning.Default.RejoinAhead, t.Controls.RejoinAhead);
        // Apply must work on a copy: Tuning.Default is shared, so a change written into it would
        // reach everything else that reads the shipped values.
        Assert.Equal(2f, Tuning.Default.Controls.RejoinSeconds);
        Assert.True(Tuning.Default.Controls.AutopilotSettleTap);
        Assert.Equal(0.6f, Tuning.Default.Bots.StabilizationCoefTurn);
        Assert.Equal(2.6f, Tuning.Default.Bots.GridSide);
    }

    [Theory]
    [InlineData("NoSuchValue=1", "Tuning: no settable value 'NoSuchValue'; ignored.")]
    [InlineData("Default=1", "Tuning: no settable value 'Default'; ignored.")]
    [InlineData("NominalMarkerSpeed=1", "Tuning: no settable value 'NominalMarkerSpeed'; ignored.")]
    [InlineData("RejoinSeconds=fast", "Tuning: 'fast' is not a value for 'RejoinSeconds'; ignored.")]
    [InlineData("BotActivatorSize=1,2", "Tuning: '1,2' is not a value for 'BotActivatorSize'; ignored.")]
    [InlineData("RejoinSeconds", "Tuning: 'RejoinSeconds' is not Name=value; ignored.")]
    public void A_bad_item_is_refused_by_name_and_the_rest_apply(string item, string warning)
    {
        // Emptied first, so that a warning left by an earlier row cannot satisfy the check below.
        Log.ClearRecent();
        // The good item comes after the bad one, so it is applied only if parsing carries on past
        // the refusal.
        var t = TuningOverrides.Apply(Tuning.Default, item + ";StallSeconds=7");
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.message == warning);
        Assert.Equal(7f, t.Bots.StallSeconds);
        // Some rows name a real control value but give it a bad value, so this also shows that a
        // failed parse leaves the old value in place.
        Assert.Equal(ControlTuning.Default, t.Controls);
    }

    [Fact]
    public void The_race_scene_hands_its_tuning_to_the_cars_the_road_and_the_camera()
    {
        var tuning = TuningOverrides.Apply(Tuning.Default,
            "ResetHeightOffset=-9;StuckSeconds=5;RejoinSeconds=1.5;PlayerStabilizationCoefTurn=0.7;BotActivatorSize=100,10,50;" +
            "StallSeconds=6;StabilizationCoefTurn=0.4;ContactSize=3,1,5;GridAhead=40,52;DriftCircleSpeed=99;" +
            "MarkerSpeedPerClass=25;BodyFriction=0.2;FinishRotationSpeed=30");
        // The overrides touch controls, bots, car and camera, each with a value unlike the shipped
        // one, so a part that ignored the tuning given here would show up.
        var gm = Fixtures.RealRace.Build(3, tuning: tuning);

        var input = gm.Player.GetComponent<VehicleInput>();
        var rules = gm.PlayerRules;
        // Same, not Equal: the input must hold the very object from this tuning, and a separate
        // copy with equal values would fail.
        Assert.Same(tuning.Controls, input.controls);
        Assert.Equal(0.7f, input.stabilizationCoefTurn);
        Assert.Equal(-9f, rules.resetHeightOffset);
        Assert.Equal(5f, rules.stuckSeconds);
        Assert.Equal(new Vector3(100, 10, 50), ((BoxCollider)rules.botActivator).size);
        Assert.Equal(0.2f, gm.Player.GetComponent<BoxCollider>().sharedMaterial.dynamicFriction);
        Assert.Equal(30f, gm.Camera.finishRotationSpeed);
        Assert.Same(tuning.Controls, Autopilot.Attach(gm.Player).GetComponent<VehicleInput>().controls);

        // Create is given no tuning, so the bot can only get these values from the template that
        // building the race put in place.
        var bot = Templates.Create(BotTuning.TEMPLATE);
        Assert.Equal(6f, bot.GetComponent<BotController>().stallSeconds);
        Assert.Equal(0.4f, bot.GetComponent<VehicleInput>().stabilizationCoefTurn);
        Assert.Same(tuning.Controls, bot.GetComponent<VehicleInput>().controls);
        Assert.Equal(new Vector3(3, 1, 5), bot.transform.Find("Contact").gameObject.GetComponent<BoxCollider>().size);
        // GridAhead is 40,52, so the second start point takes the second number as its distance
        // ahead.
        Assert.Equal(52f, gm.BotsManager.startPoints[1].Position.Z);

        Assert.Equal(99f, Templates.Create(Content.Road.DriftCircleChunk.Name).GetComponentInChildren<DriftCircle>(true).driftSpeed);
        float Delay(Tuning t)
        {
            // Registering again replaces the turn template for everything created afterwards, so
            // Delay is called last, when the other templates have been checked. The test asks only
            // that the two delays differ, not for their exact values.
            Content.Road.RoadTemplates.Register(t);
            return Templates.Create(ChunkNames.Turn90).GetComponentInChildren<DirectionSwitcher>(true).turnDelay;
        }
        Assert.NotEqual(Delay(Tuning.Default), Delay(tuning));
    }

    [Fact]
    public void The_road_is_built_with_the_races_widths_barriers_and_bends_and_the_cars_read_that_road()
    {
        var tuning = TuningOverrides.Apply(Tuning.Default, "Medium=20;Big=22;UTurnRadius=19;StartLength=60;BarrierColliderHeight=3");
        var gm = Fixtures.RealRace.Build(3, tuning: tuning);

        // The multiplier is the wide road over the medium one: 22 / 20 = 1.1. It is read from the
        // game manager, so the race must use the widths of its own road.
        Assert.Equal(22f / 20f, gm.smallStraightSizeMultiplier, 4);
        var start = gm.SpawnedChunks[0];
        Assert.Equal(60f, RoadLine.PathOf(start).Length, 2);
        var uTurn = Templates.Create(ChunkNames.Turn180).GetComponent<RoadChunk>();
        // The path is taken from the created chunk, so it shows the overridden radius and width,
        // 19 and 20. Asking by chunk name below gives the shipped radius of 15 instead.
        var path = RoadLine.PathOf(uTurn);
        Assert.Equal(19f, path.Bends[0].radius);
        Assert.Equal(20f, path.StartWidth);
        // The shipped road is as it was, for anything that asks for it by name.
        Assert.Equal(15f, RoadLine.PathOf(ChunkNames.Turn180).Bends[0].radius);
        var barriers = uTurn.GetComponentsInChildren<BoxCollider>(true).Where(b => b.gameObject.layer == ChunkBuilder.BarrierLayer).ToList();
        // Needed because a check over all items passes on an empty list, so a road without
        // barriers would otherwise go unnoticed.
        Assert.NotEmpty(barriers);
        Assert.All(barriers, b => Assert.Equal(3f, b.size.Y, 3));
    }
}
