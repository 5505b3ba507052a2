using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Missions;

/// <summary>Hitching the trailer on a stand: the correct approach, the wrong sides and their warning.</summary>
[Collection(RunState.Name)]
public sealed class HitchingTests
{
    static TrailerHandler StandTrailer(MissionFixture m, int station = 0) => m.Station(station).Object.GetComponentInChildren<TrailerHandler>()!;

    /// <summary>Backs the frozen truck, facing +Z, from <paramref name="from"/> to <paramref name="to"/> metres along the station.</summary>
    static void Reverse(MissionFixture m, SceneObject station, float from, float to, Func<bool>? stop = null)
    {
        for (var d = from; d >= to - 1e-4f; d -= 0.1f)
        {
            m.Place(station, d);
            if (stop?.Invoke() == true) return;
        }
    }

    [Fact]
    public void Backing_onto_the_kingpin_counts_the_cab_volume_then_hitches_and_takes_the_trailers_look()
    {
        using var m = new MissionFixture(["C#1", "PT#1"]);
        m.Ok();
        var s = m.Station(0);
        var stand = StandTrailer(m);
        var look = stand.trailerMaterial!.MainTexture;
        Assert.NotNull(look);
        Assert.NotSame(look, m.Tcc.trailerMaterial!.MainTexture);
        Assert.False(m.Trailer.ActiveSelf);

        Reverse(m, s.Object, 12f, 3.0f, () => m.Tcc.truckConnecting == 1);
        Assert.Equal(1, m.Tcc.truckConnecting);
        // Lined up: the wrong sides no longer count.
        Assert.False(stand.wrongSideColliders!.ActiveSelf);
        Assert.True(stand.centerColliders!.ActiveSelf);
        Assert.False(m.Fader is { IsBusy: true });

        Reverse(m, s.Object, 7f, 2.9f, () => m.Fader is { IsBusy: true });
        Assert.True(m.Fader!.IsBusy);
        m.Run.Seconds(1.1f);
        Assert.True(m.Trailer.ActiveSelf);
        Assert.Same(look, m.Tcc.trailerMaterial.MainTexture);
        Assert.False(s.Object.ActiveSelf);
        Assert.Equal(1, m.Objectives.count);
        Assert.Equal(1, m.Arrow.count);
        Assert.False(m.Gp.wrongSideText!.ActiveSelf);
    }

    [Fact]
    public void Coming_nose_first_meets_a_wrong_side_volume_shows_the_warning_and_never_hitches()
    {
        using var m = new MissionFixture(["C#1", "PT#1"]);
        m.Ok();
        var s = m.Station(0);
        var stand = StandTrailer(m);
        // Up to the trailer's front, where its front wall would stop the cab.
        for (var d = 14f; d >= 1.95f; d -= 0.1f) m.Place(s.Object, d, yaw: 180f);
        Assert.True(m.Tcc.truckWrongConnecting >= 1);
        Assert.Equal(0, m.Tcc.truckConnecting);
        Assert.True(m.Gp.wrongSideText!.ActiveSelf);
        Assert.False(stand.centerColliders!.ActiveSelf);
        m.Run.Seconds(2f);
        Assert.False(m.Trailer.ActiveSelf);
        Assert.True(s.Object.ActiveSelf);

        // Backing away again clears the warning and switches both groups on.
        for (var d = 1.95f; d <= 16f; d += 0.2f) m.Place(s.Object, d, yaw: 180f);
        Assert.Equal(0, m.Tcc.truckWrongConnecting);
        Assert.False(m.Gp.wrongSideText.ActiveSelf);
        Assert.True(stand.centerColliders.ActiveSelf);
        Assert.True(stand.wrongSideColliders!.ActiveSelf);
    }

    [Fact]
    public void A_wrong_side_contact_blocks_the_centre_until_every_one_has_ended_but_the_warning_goes_at_the_first()
    {
        using var m = new MissionFixture(["C#1", "PT#1"]);
        m.Ok();
        var s = m.Station(0).Object;
        var stand = StandTrailer(m);
        // Across the rear corner: the rear and the left side volume at once.
        m.Place(s, -15.4f, 2.0f, yaw: 90f);
        Assert.Equal(2, m.Tcc.truckWrongConnecting);
        Assert.True(m.Gp.wrongSideText!.ActiveSelf);
        Assert.False(stand.centerColliders!.ActiveSelf);
        // Off the rear volume, still beside the trailer's left side.
        m.Place(s, -15.4f, 5f, yaw: 90f);
        Assert.Equal(1, m.Tcc.truckWrongConnecting);
        Assert.False(m.Gp.wrongSideText.ActiveSelf);
        // Leaving a wrong volume switched both groups on again...
        Assert.True(stand.centerColliders.ActiveSelf);
        // ...but while the left side is still counted, touching the kingpin volume (with the chassis, facing away,
        // the left side still under the truck) does nothing.
        m.Place(s, -1.0f, 1.0f, yaw: 180f);
        Assert.Equal(1, m.Tcc.truckWrongConnecting);
        Assert.Equal(0, m.Tcc.truckConnecting);
        Assert.True(stand.wrongSideColliders!.ActiveSelf);
        m.Run.Seconds(1.5f);
        Assert.False(m.Trailer.ActiveSelf);
    }

    [Fact]
    public void A_centre_volume_hidden_while_touched_stays_counted_so_the_next_stand_hitches_on_its_first_centre_contact()
    {
        using var m = new MissionFixture(["C#1", "C#2", "PT#1"], groups: 2);
        m.Ok();
        var first = m.Station(0).Object;
        Reverse(m, first, 12f, 2.9f, () => m.Fader is { IsBusy: true });
        m.Run.Seconds(1.1f);
        Assert.False(first.ActiveSelf);
        // The truck was still on both centre volumes when they went with their station.
        Assert.Equal(1, m.Tcc.truckConnecting);

        var second = m.Station(1);
        Assert.True(second.Object.ActiveSelf);
        var look = StandTrailer(m, 1).trailerMaterial!.MainTexture;
        // Only the cab volume of the second stand (the truck's rear in it, short of the kingpin's): that is enough now.
        m.Place(second.Object, 4.0f);
        Assert.True(m.Fader!.IsBusy);
        m.Run.Seconds(1.1f);
        Assert.False(second.Object.ActiveSelf);
        Assert.Same(look, m.Tcc.trailerMaterial!.MainTexture);
        Assert.Equal(2, m.Objectives.count);
    }
    /// <summary>The solid boxes a trailer carries itself, in its own frame, by name (the rear doors aside: shut on the road).</summary>
    static SortedDictionary<string, string> Solids(SceneObject trailer)
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < trailer.ChildCount; i++)
        {
            var c = trailer.GetChild(i);
            if (c.Name == "DoorsCollider" || c.GetComponent<BoxCollider>() is not { IsTrigger: false } box) continue;
            var min = c.LocalPosition + box.Center - box.Size / 2;
            var max = c.LocalPosition + box.Center + box.Size / 2;
            d.Add(c.Name, $"{min.X:0.00} {min.Y:0.00} {min.Z:0.00} .. {max.X:0.00} {max.Y:0.00} {max.Z:0.00}");
        }
        return d;
    }

    /// <summary>
    /// A player hauls the trailer they backed under: the truck's own trailer takes the stand trailer's model and its
    /// solids (a flatbed keeps its crates and has no walls), while the hitched object, its joint and its body stay the
    /// truck's; the drop-off then leaves that same model standing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_hitched_trailer_is_the_model_waiting_on_the_stand_and_the_drop_off_leaves_that_model(int model)
    {
        using var m = new MissionFixture(["C#1", "D#2", "PT#1"], groups: 2);
        GameConstantLocal.activeContainer = model;
        m.Ok();
        var s = m.Station(0);
        var stand = StandTrailer(m).Object;
        Assert.Equal(model, VehicleTemplates.TrailerModelOf(stand));
        var own = m.Trailer;
        var joint = own.GetComponent<TrailerJoint>();
        var body = own.GetComponent<Rigidbody>();
        var standSolids = Solids(stand);

        Reverse(m, s.Object, 12f, 2.9f, () => m.Fader is { IsBusy: true });
        Assert.True(m.Fader!.IsBusy, "the truck did not hitch");
        m.Run.Seconds(1.1f);
        Assert.True(own.ActiveSelf);
        Assert.Same(own, m.Tcc.trailer);
        Assert.Same(joint, own.GetComponent<TrailerJoint>());
        Assert.Same(body, own.GetComponent<Rigidbody>());
        Assert.Equal(model, VehicleTemplates.TrailerModelOf(own));
        Assert.Single(Enumerable.Range(0, own.ChildCount).Select(own.GetChild), c => c.Name.StartsWith("Trailer_", StringComparison.Ordinal));
        Assert.Equal(standSolids, Solids(own));

        // It is hauled: the joint pulls it along behind the truck.
        m.Run.Seconds(1.6f);
        m.Body.IsKinematic = false;
        var before = own.Position;
        var driver = new TestDriver(m.Run, () => m.Truck);
        for (var i = 0; i < 180; i++) { driver.Keys(throttle: true); m.Run.Frame(); }
        driver.Release();
        Assert.True(Vector3.Distance(before, own.Position) > 2f, "the hitched trailer did not follow the truck");

        var drop = m.Station(1);
        m.Tcc.StartRoutine(m.Tcc.DisconnectTrailer(drop));
        m.Run.Seconds(2.6f);
        Assert.False(own.ActiveSelf);
        var handlers = new List<TrailerHandler>();
        drop.Object.GetComponentsInChildren(handlers, includeHidden: true);
        var left = handlers.Single(t => t.Object.Parent == drop.Object);
        Assert.Equal(model, VehicleTemplates.TrailerModelOf(left.Object));
    }
}
