using System.Globalization;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Game.Presentation;
using Haulwell.Game.State;
using Haulwell.Kits.Paths;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Missions;

/// <summary>Refuelling at the pump: the timeline, the attendant's trip, the charge, and the vehicle's own refuel panel.</summary>
[Collection(RunState.Name)]
public sealed class RefuellingTests
{
    const int StartCoins = 5000;

    static MissionFixture Pump() => new(["F#1", "PT#1"], prefs: p => p.SetInt(PrefKeys.CurrentCash, StartCoins));

    /// <summary>Puts the frozen truck on the pump's spot; returns once the refuelling has begun.</summary>
    static float DriveIn(MissionFixture m)
    {
        m.Place(m.Station(0).Object, -0.3f, frames: 0);
        Assert.True(m.Run.RunUntil(() => GameConstantLocal.pauseFuel, 0.2f));
        return (float)m.Host.Time.GameTime;
    }

    sealed record Sample(float T, bool PauseFuel, bool Input, bool StationCamOn, bool MainCamOn, bool Gliding, bool ChaseFollows, float Fuel, string Pose, bool Walking);

    static List<Sample> Record(MissionFixture m, float t0, float seconds, PassengersAi attendant)
    {
        var cam = m.StationCamera!;
        var list = new List<Sample>();
        var walker = attendant.GetComponent<PathFollower>()!;
        var end = t0 + seconds;
        while (m.Host.Time.GameTime < end)
        {
            m.Run.Frame();
            var glide = cam.GetComponent<StationCam>();
            list.Add(new Sample((float)m.Host.Time.GameTime - t0, GameConstantLocal.pauseFuel, m.Controller.InputEnabled,
                cam.GetComponent<Camera>()!.Enabled, m.MainCamera.Enabled, glide is { Enabled: true, animCam: true },
                m.Gp.vehicleCameraScript!.Enabled, m.Gp.fuelFillAmount, attendant.anim!.State, walker.IsMoving));
        }
        return list;
    }

    /// <summary>True all through from..to, give or take the frame each wait of the routine may add.</summary>
    static void Holds(List<Sample> s, float from, float to, Func<Sample, bool> what, string name)
    {
        const float slack = 0.1f;
        foreach (var x in s)
            if (x.T > from + slack && x.T < to - slack) Assert.True(what(x), $"{name} at {x.T:0.00} s");
    }

    [Fact]
    public void The_refuelling_runs_by_its_timetable()
    {
        using var m = Pump();
        m.Ok();
        // Engine on, so the gauge would drain if nothing held it.
        m.Run.Press(Key.E);
        var attendant = m.Station(0).fuelPerson!.GetChild(0).GetComponent<PassengersAi>()!;
        var t0 = DriveIn(m);
        Assert.Equal(0, m.Tcc.truckFuel);
        var s = Record(m, t0, 24f, attendant);

        // The gauge stands still for 17.25 s: no drain tick, only the fill at 14.25 s.
        Holds(s, 0, 17.25f, x => x.PauseFuel, "fuel paused");
        Holds(s, 17.25f, 24f, x => !x.PauseFuel, "fuel running");
        Holds(s, 0, 14.25f, x => Math.Abs(x.Fuel - 0.9f) < 1e-6f, "fuel unchanged");
        Holds(s, 14.25f, 17.25f, x => x.Fuel == 1f, "tank full");
        // No control from 0.75 s until the truck is released at 17.25 s.
        Holds(s, 0, 0.75f, x => x.Input, "input before");
        Holds(s, 0.75f, 17.25f, x => !x.Input, "input off");
        Holds(s, 17.25f, 24f, x => x.Input, "input back");
        // The station camera has the view from 1.25 s; from the release at 17.25 s the chase camera follows the truck
        // again and the station camera glides onto it, handing back as soon as it is there (under 4 s), not 6 s on.
        Holds(s, 0, 1.25f, x => !x.StationCamOn && x.MainCamOn, "chase view");
        Holds(s, 1.25f, 17.25f, x => x.StationCamOn && !x.MainCamOn && !x.ChaseFollows && !x.Gliding, "station view, still");
        var back = s.First(x => x.T > 17.25f && x.MainCamOn).T;
        Assert.InRange(back, 17.6f, 17.25f + TruckColliderController.MaxGlideSeconds - 0.1f);
        Holds(s, 17.25f, back, x => x.Gliding && x.StationCamOn && x.ChaseFollows, "gliding onto the chase view");
        Holds(s, back, 24f, x => !x.StationCamOn && x.MainCamOn && !x.Gliding && x.ChaseFollows, "chase view again");

        // The attendant walks out with the hose, fuels, walks back from 17.25 s and ends idle.
        Assert.Equal("Fuel", s.First(x => x.T > 5f).Pose);
        Assert.Contains(s, x => x.T > 17.25f && x.Walking);
        Assert.Equal("Idle", s[^1].Pose);
        Assert.Equal(2, attendant.fuelcount);

        // The step is done at 17.25 s: the truck parks next.
        Assert.Equal(1, m.Objectives.count);
        Assert.Equal(1, m.Arrow.count);
        Assert.False(m.Station(0).particalsParent!.ActiveSelf);
    }

    /// <summary>
    /// Released from the pump, the player drives straight off: the view on screen goes with the truck at once, moves
    /// smoothly the whole way (no frame jumps, not at the release, not at the hand-over) and ends behind the truck.
    /// </summary>
    [Fact]
    public void Driving_off_the_pump_the_view_glides_back_behind_the_truck_without_a_jump_or_a_hold()
    {
        using var m = Pump();
        m.Ok();
        m.Run.Press(Key.E);
        DriveIn(m);
        Assert.True(m.Run.RunUntil(() => !m.Controller.InputEnabled, 2f), "never held");
        Assert.True(m.Run.RunUntil(() => m.Controller.InputEnabled, 20f), "never released");
        var view = new List<(Vector3 Pos, Vector3 Fwd, bool Main)>();
        var truckAt = new List<Vector3>();
        var parts = new List<Collider>();
        m.Truck.GetComponentsInChildren(parts);
        m.Host.Input.SetKey(Key.W, true);
        for (var i = 0; i < 60 * 5; i++)
        {
            m.Run.Frame();
            var cam = Camera.FindActive(m.Scene)!;
            view.Add((cam.Object.DrawPosition, cam.Object.DrawForward, cam == m.MainCamera));
            truckAt.Add(m.Truck.DrawPosition);
            // Swinging round from the pump view to behind the truck, never through it.
            foreach (var c in parts)
            {
                if (c.IsTrigger || !c.IsLive) continue;
                var box = c.GetWorldBox().Grown(0.5f);
                var d = cam.Object.Position - box.Center;
                var inside = MathF.Abs(Vector3.Dot(d, box.AxisX)) < box.HalfExtents.X && MathF.Abs(Vector3.Dot(d, box.AxisY)) < box.HalfExtents.Y
                             && MathF.Abs(Vector3.Dot(d, box.AxisZ)) < box.HalfExtents.Z;
                Assert.False(inside, $"frame {i}: the view passes through the truck's '{c.Object.Name}'");
            }
        }
        m.Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(truckAt[^1], truckAt[0]) > 8f, "the truck drove off");
        var handOver = view.FindIndex(v => v.Main);
        Assert.InRange(handOver, 20, (int)(60 * TruckColliderController.MaxGlideSeconds) - 5);
        for (var i = 1; i < view.Count; i++)
        {
            var moved = Vector3.Distance(view[i].Pos, view[i - 1].Pos);
            var turned = MathF.Acos(Math.Clamp(Vector3.Dot(view[i].Fwd, view[i - 1].Fwd), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(moved < 0.6f && turned < 8f, $"frame {i}{(i == handOver ? " (hand-over)" : "")}: the view jumped {moved:0.00} m, turned {turned:0.0}°");
        }
        // Following from the first second on: the camera keeps within its framing distance of the truck.
        for (var i = 60; i < view.Count; i++)
            Assert.True(Vector3.Distance(view[i].Pos, truckAt[i]) < 30f, $"frame {i}: the view is {Vector3.Distance(view[i].Pos, truckAt[i]):0.0} m from the truck");
        var last = view[^1];
        Assert.True(Vector3.Dot(Vector3.Normalize(truckAt[^1] - last.Pos), last.Fwd) > 0.95f, "looking at the truck");
    }

    [Fact]
    public void Refuelling_at_the_pump_on_low_fuel_takes_the_warning_away_as_the_tank_fills()
    {
        using var m = Pump();
        m.Ok();
        m.Run.Press(Key.E);
        m.Gp.fuelFillAmount = 0.16f;
        m.Run.Seconds(6.1f);
        Assert.True(m.Gp.LowFuelWarning);
        DriveIn(m);
        Assert.True(m.Run.RunUntil(() => m.Gp.fuelFillAmount == 1f, 16f));
        m.Run.Frame();
        Assert.False(m.Gp.LowFuelWarning);
        Assert.False(m.Gp.fuelLowSound!.IsPlaying);
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.9f, 70)]
    [InlineData(0.3f, 490)]
    public void The_pump_charges_seven_coins_per_hundredth_missing(float fuel, int charge)
    {
        using var m = Pump();
        m.Ok();
        m.Gp.fuelFillAmount = fuel;
        var t0 = DriveIn(m);
        m.Run.Seconds(14.3f);
        var popup = m.Gp.deductionAnimContainer!.GetComponentInChildren<UiText>();
        Assert.Equal("-" + charge.ToString(CultureInfo.InvariantCulture), popup!.Text);
        Assert.Equal(1f, m.Gp.fuelFillAmount);
        m.Run.Seconds(2.1f);
        Assert.Equal(StartCoins - charge, m.Host.Prefs.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("x " + (StartCoins - charge).ToString(CultureInfo.InvariantCulture), m.Gp.currentCash!.Text);
        _ = t0;
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.9f, 70)]
    [InlineData(0.0f, 700)]
    [InlineData(0.9f - 0.01f - 0.01f - 0.01f - 0.01f, 97)]
    public void Charges_are_worked_out_in_single_precision_and_rounded_down(float fuel, int charge)
    {
        // An empty tank ends the level before any pump is reached, so this one is checked on the charge itself.
        Assert.Equal(charge, TruckColliderController.PumpCharge(fuel));
    }

    [Fact]
    public void Four_drain_ticks_below_the_starting_fuel_charge_97_not_98()
    {
        using var m = Pump();
        m.Ok();
        m.Run.Press(Key.E);
        // Four ticks of the drain, 6 s apart, in single precision: just above 0.86.
        m.Run.Seconds(24.2f);
        Assert.Equal(0.9f - 0.01f - 0.01f - 0.01f - 0.01f, m.Gp.fuelFillAmount);
        DriveIn(m);
        m.Run.Seconds(16.5f);
        Assert.Equal(StartCoins - 97, m.Host.Prefs.GetInt(PrefKeys.CurrentCash));
    }

    [Fact]
    public void The_first_arrival_at_the_tank_fuels_and_the_second_back_at_the_pump_hangs_the_hose_up()
    {
        using var m = Pump();
        m.Ok();
        var station = m.Station(0);
        var attendant = station.fuelPerson!.GetChild(0).GetComponent<PassengersAi>()!;
        var walker = attendant.GetComponent<PathFollower>()!;
        var holder = attendant.ropeEndPoint!;
        var nozzle = holder.GetChild(0);
        Assert.False(walker.Enabled);
        DriveIn(m);
        m.Run.Seconds(1.3f);
        // Off to the truck with the nozzle in hand.
        Assert.True(walker.Enabled);
        Assert.Same(attendant.handIndex, nozzle.Parent);
        Assert.Equal(Vector3.Zero, nozzle.LocalPosition);
        Assert.True(m.Run.RunUntil(() => attendant.fuelcount == 2, 8f));
        Assert.False(walker.Enabled);
        m.Run.Frame();
        Assert.Equal("Fuel", attendant.anim!.State);
        // The walk ended at the truck's tank stand.
        var tank = m.Tcc.fuelWaypoint!;
        Assert.True(Vector3.Distance(tank.GetPoint(tank.Count - 1), attendant.Object.Position) < 0.05f);

        // Sent back along the station's return path; at its end the closing sequence runs.
        Assert.True(m.Run.RunUntil(() => walker.IsMoving, 16f));
        Assert.True(m.Run.RunUntil(() => !walker.IsMoving, 10f));
        m.Run.Frame();
        Assert.Equal("Fuel", attendant.anim.State);
        Assert.Same(attendant.handIndex, nozzle.Parent);
        var arrived = m.Host.Time.GameTime;
        Assert.True(m.Run.RunUntil(() => nozzle.Parent == holder, 1f));
        Assert.InRange(m.Host.Time.GameTime - arrived, 0.45, 0.6);
        // Hung up where the hand held it, and it stays there.
        Assert.True(Vector3.Distance(attendant.handIndex!.Position, nozzle.Position) < 0.05f);
        var hung = nozzle.Position;
        Assert.NotEqual("Idle", attendant.anim.State);
        m.Run.Seconds(0.52f);
        Assert.Equal(hung, nozzle.Position);
        Assert.Equal("Idle", attendant.anim.State);
        var e = attendant.Object.LocalEulerAngles;
        Assert.Equal(270f, e.Y, 1);
        Assert.Equal(0f, MathF.Min(e.X, 360 - e.X), 1);
        // Its follower stays switched on after the second arrival.
        Assert.True(walker.Enabled);
    }

    [Fact]
    public void Leaving_the_pump_volumes_after_the_start_keeps_the_count_at_zero()
    {
        using var m = Pump();
        m.Ok();
        DriveIn(m);
        m.Place(m.Station(0).Object, 40f);
        Assert.Equal(0, m.Tcc.truckFuel);
    }

    [Theory]
    [InlineData(0.9f, "Fuel Refil Charges 50")]
    [InlineData(1.0f, "Fuel Refil Charges 0")]
    [InlineData(0.0f, "Fuel Refil Charges 500")]
    public void The_vehicles_own_refuel_panel_quotes_five_coins_per_hundredth_and_fills_up_free(float fuel, string text)
    {
        using var m = Pump();
        m.Ok();
        m.Gp.fuelFillAmount = fuel;
        m.Tcc.ActivateRefilFuelScreen();
        Assert.Equal(text, m.Gp.fuelRefilText!.Text);
        Assert.True(m.Gp.fuelRefilScreen!.ActiveSelf);
        m.Tcc.OnClickFuelRefilOk();
        Assert.Equal(1f, m.Gp.fuelFillAmount);
        Assert.False(m.Gp.fuelRefilScreen.ActiveSelf);
        m.Run.Seconds(3f);
        Assert.Equal(StartCoins, m.Host.Prefs.GetInt(PrefKeys.CurrentCash));
    }
}
