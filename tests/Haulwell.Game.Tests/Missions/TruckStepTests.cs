using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Kits.Fader;
using Xunit;

namespace Haulwell.Game.Tests.Missions;

/// <summary>The truck's contact counting and its parking and drop-off steps, at the real station templates.</summary>
[Collection(RunState.Name)]
public sealed class TruckStepTests
{
    static void Away(MissionFixture m)
    {
        m.Body.IsKinematic = true;
        m.Truck.Position = new Vector3(-200, 0, -200);
        m.Run.Frames(2);
    }

    [Theory]
    [InlineData("PT#1", "ParkTruck")]
    [InlineData("D#1", "DisconnectTrailer")]
    public void Entering_a_second_volume_only_counts_once_the_first_was_left(string entry, string tag)
    {
        using var m = new MissionFixture([entry]);
        m.Ok();
        var s = m.Station(0);
        int Count() => tag == "ParkTruck" ? m.Tcc.truckparking : m.Tcc.truckDisonnecting;
        // Short of the spot the cab covers only the rear volume; past it, only the front one.
        m.Place(s.Object, -0.9f);
        Assert.Equal(1, Count());
        Away(m);
        Assert.Equal(0, Count());
        m.Place(s.Object, 0.9f);
        Assert.Equal(1, Count());
        m.Run.Seconds(3f);
        Assert.Equal(0, m.Objectives.count);
        Assert.False(GameConstantLocal.LevelCleared);
        // Leaving a volume with the count at 0 leaves it at 0.
        Away(m);
        Away(m);
        Assert.Equal(0, Count());
    }

    [Theory]
    [InlineData("PT#1", "ParkTruck")]
    [InlineData("D#1", "DisconnectTrailer")]
    public void Touching_the_second_volume_while_inside_the_first_runs_the_step(string entry, string tag)
    {
        using var m = new MissionFixture([entry, "PF#1"]);
        m.Ok();
        var s = m.Station(0);
        // On the spot the truck covers both volumes: the first one it meets counts, the second fires.
        m.Place(s.Object, 0);
        Assert.Equal(1, tag == "ParkTruck" ? m.Tcc.truckparking : m.Tcc.truckDisonnecting);
        m.Run.Seconds(1.2f);
        Assert.Equal(1, m.Objectives.count);
        Assert.False(s.particalsParent!.ActiveSelf);
    }

    [Fact]
    public void Parking_moves_the_truck_onto_the_spot_without_turning_it_and_keeps_its_controls_off()
    {
        using var m = new MissionFixture(["PT#1", "PF#1"]);
        m.Ok();
        var s = m.Station(0);
        m.Place(s.Object, -0.4f, 0.3f, yaw: 4f);
        var turned = m.Truck.Rotation;
        m.Run.Seconds(1.2f);
        Assert.Equal(s.Object.LocalPosition.X, m.Truck.Position.X, 3);
        Assert.Equal(s.Object.LocalPosition.Z, m.Truck.Position.Z, 3);
        Assert.True(MathUtil.Angle(turned, m.Truck.Rotation) < 0.01f);
        Assert.False(m.Controller.InputEnabled);
        Assert.False(m.Body.IsKinematic);
        // Parking hides this station and every earlier one.
        Assert.False(s.Object.ActiveSelf);
        Assert.Equal(1, m.Objectives.count);
    }

    [Fact]
    public void Steps_work_behind_the_black_cover_one_second_in()
    {
        using var m = new MissionFixture(["PT#1", "PF#1"]);
        m.Ok();
        var s = m.Station(0);
        // The contact is seen by the next physics step.
        // A little short of the spot, still over both volumes.
        m.Place(s.Object, -0.3f, frames: 0);
        m.Run.RunUntil(() => m.Fader is { IsBusy: true }, 0.1f);
        var fader = m.Fader!;
        Assert.True(fader.IsBusy);
        var start = m.Truck.Position;
        m.Run.Seconds(0.9f);
        Assert.Equal(start, m.Truck.Position);
        Assert.Equal(1f, fader.Alpha);
        m.Run.Seconds(0.15f);
        Assert.NotEqual(start, m.Truck.Position);
        Assert.Equal(1f, fader.Alpha);
        m.Run.Seconds(1.5f);
        Assert.Equal(0f, fader.Alpha);
    }

    /// <summary>
    /// The black of a step says what the step did while it is dark, and nothing once it clears. After the level's
    /// last step the screen stays dark all the way to the results (it used to clear for a moment and go black again
    /// for seconds, which looked like a crash) and says the level is cleared and the results are loading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steps_black_says_what_it_did_and_after_the_last_one_stays_dark_and_worded_until_the_results(bool last)
    {
        using var m = new MissionFixture(last ? ["PT#1"] : ["PT#1", "PF#1"]);
        m.Ok();
        m.Place(m.Station(0).Object, 0, frames: 0);
        Assert.True(m.Run.RunUntil(() => m.Fader is { IsBusy: true }, 0.1f));
        var fader = m.Fader!;
        var host = m.Host;
        var worded = new List<string>();
        var lightest = 1f;
        var darkSince = -1f;
        for (var t = 0f; t < 6f && host.Scenes.ActiveIndex == SceneIndex.Level; t += 1f / 60f)
        {
            m.Run.Frame();
            if (host.Scenes.ActiveIndex != SceneIndex.Level) break;
            if (fader.CaptionShown) worded.Add(fader.caption!.Text);
            // Dark enough to read the words, the words are there.
            if (fader.Alpha >= ScreenFader.CaptionFrom) Assert.True(fader.CaptionShown, $"{t:0.00} s: dark ({fader.Alpha:0.00}) with nothing said");
            if (fader.Alpha >= 1f && darkSince < 0) darkSince = t;
            if (darkSince >= 0) lightest = MathF.Min(lightest, fader.Alpha);
        }
        Assert.Contains(MissionFade.TruckParked, worded);
        if (last)
        {
            Assert.True(m.Run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.Results, 3f));
            Assert.Equal(1f, lightest);
            Assert.Contains("Truck parked: level cleared\nLoading the results ...", worded);
        }
        else
        {
            Assert.Equal(SceneIndex.Level, host.Scenes.ActiveIndex);
            Assert.Equal(0f, fader.Alpha);
            Assert.False(fader.CaptionShown);
            Assert.Null(fader.Caption);
            Assert.DoesNotContain(worded, w => w.Contains("cleared"));
        }
    }

    [Fact]
    public void Dropping_off_leaves_a_station_trailer_where_the_own_one_was_with_its_look()
    {
        GameConstantLocal.ResetToProcessStart();
        using var m = new MissionFixture(["D#1", "PT#1"], level: 1);
        // Level 1 starts with the trailer hitched.
        Assert.True(m.Trailer.ActiveSelf);
        var look = new Texture2D("brought-look", 2, 2);
        m.Tcc.trailerMaterial!.MainTexture = look;
        m.Ok();
        var s = m.Station(0);
        m.Place(s.Object, 0, frames: 0);
        m.Run.RunUntil(() => m.Fader is { IsBusy: true }, 0.1f);
        var pose = (m.Trailer.Position, m.Trailer.Rotation);
        m.Run.Seconds(1.2f);
        Assert.False(m.Trailer.ActiveSelf);
        var left = s.Object.GetComponentInChildren<TrailerHandler>()!;
        Assert.Same(s.Object, left.Object.Parent);
        Assert.True(Vector3.Distance(pose.Position, left.Object.Position) < 0.01f);
        Assert.True(MathUtil.Angle(pose.Rotation, left.Object.Rotation) < 0.05f);
        Assert.Same(look, left.trailerMaterial!.MainTexture);
        Assert.NotSame(m.Tcc.trailerMaterial, left.trailerMaterial);
        Assert.False(s.particalsParent!.ActiveSelf);
        // A drop-off hides the earlier stations but not itself.
        Assert.True(s.Object.ActiveSelf);
        Assert.Equal(1, m.Objectives.count);
        Assert.False(m.Body.IsKinematic);
        Assert.True(m.Controller.InputEnabled);
    }

    [Fact]
    public void The_arrow_steps_on_at_each_mission_step()
    {
        using var m = new MissionFixture(["PT#1", "PF#1"]);
        m.Ok();
        Assert.Equal(0, m.Arrow.count);
        m.Place(m.Station(0).Object, 0);
        m.Run.Seconds(1.2f);
        Assert.Equal(1, m.Arrow.count);
    }
}
