using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Vehicle;

namespace Tapslide.Tests.Fixtures;

/// <summary>
/// The race fixture with the default game mode's speeds and grips, a car that floats (no gravity, nothing under
/// it) so only the controls move it, and helpers to tap, hold and turn the car by hand.
/// </summary>
public sealed class ControlsFixture
{
    /// <summary>One fixed step a frame, so each tick runs the controls once.</summary>
    public const float Frame = Time.FixedDeltaTime;
    public GameManager Gm { get; }
    public VehicleInput Input => Gm.PlayerInput;
    public LMVehicleController Car => Gm.Player;
    public Rigidbody Body => Gm.Player.Rigidbody;
    public float BaseSpeed => Gm.CurrentGameMode.startSpeed;

    public ControlsFixture(int controlType = 0, int level = 3)
    {
        Gm = RaceFixture.Build(storedLevel: level, configure: g =>
        {
            ZarvoKit.gameConfig.control_type = controlType;
            var mode = g.balance.oneTapMode;
            mode.startSpeed = 26.5f;
            mode.turnTireGrip = 130f;
            mode.turnHorsepower = 120f;
        });
        Body.useGravity = false;
    }

    /// <summary>Starts the race and waits past the just-released lockout, the car rolling straight ahead.</summary>
    public ControlsFixture Play(float speed = 10f)
    {
        Gm.StartGame();
        Still(speed);
        Run(0.2f);
        Still(speed);
        return this;
    }

    /// <summary>Drops any spin (the launch push gives some) and sets the car rolling along its heading.</summary>
    public void Still(float speed = 10f)
    {
        Body.angularVelocity = Vector3.Zero;
        Body.velocity = Car.transform.Forward * speed;
    }

    public void Tick() => GameLoop.Tick(Frame);
    public void Run(float seconds) => GameLoop.RunFor(seconds, Frame);

    /// <summary>A tap this frame through the override a bot uses, then the finger stays on or lifts.</summary>
    public void Tap(bool keepHolding = false)
    {
        Input.OverrideTouchDown = 1;
        Input.OverrideHasTouch = 1;
        Tick();
        Input.OverrideTouchDown = -1;
        Input.OverrideHasTouch = keepHolding ? 1 : -1;
    }

    public void Hold(bool held)
    {
        Input.OverrideTouchDown = -1;
        Input.OverrideTouchUp = -1;
        Input.OverrideHasTouch = held ? 1 : -1;
    }

    /// <summary>The pending target: the heading <paramref name="yaw"/> degrees right of the car's start heading.</summary>
    public Vector3 Pending(float yaw, float initialYaw = float.NaN)
    {
        var d = Quat.Euler(0, yaw, 0).Forward();
        Input.DesiredDirection = d;
        Input.DesiredInitialTurnDirection = float.IsNaN(initialYaw) ? d : Quat.Euler(0, initialYaw, 0).Forward();
        return d;
    }

    /// <summary>Turns the car by hand to <paramref name="yaw"/> degrees right of the start heading.</summary>
    public void Face(float yaw, float speed = 10f)
    {
        Car.transform.Rotation = Quat.Euler(0, yaw, 0);
        Still(speed);
    }
}
