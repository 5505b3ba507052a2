/*
 * Checks when contact events are sent, to whom and in what order. A test places boxes, hangs
 * ContactLog components on them, moves or hides something, runs physics steps and compares the
 * logged lines, which read owner, kind, other side and step number. Changes made between steps
 * show up in the events of the next step, so the order of moves and Steps calls matters. A step is
 * logged with the count before it ran, which is why the latest one is PhysicsStepCount - 1.
 */
using System.Numerics;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Physics;

public class ContactTests : PhysicsFixture
{
    // The mover visits these X positions, one per step; the 2 m volume at x = 5 is touched from x = 3.5 to 6.5.
    static readonly float[] Path = { 0f, 2f, 3.6f, 5f, 6.4f, 8f, 10f, 5f };

    /// <summary>
    /// Who carries a body and who is a trigger. A contact is expected only when at least one side
    /// is a trigger and at least one side has a body; the last two cases each miss one of these.
    /// </summary>
    public enum Setup
    {
        SolidBodyIntoStaticVolume,
        TriggerBodyOverStaticSolid,
        SolidBodyIntoVolumeOnBody,
        KinematicIntoVolume,
        TwoStatics,
        TwoSolidBodies,
    }

    [Theory]
    [InlineData(Setup.SolidBodyIntoStaticVolume, true)]
    [InlineData(Setup.TriggerBodyOverStaticSolid, true)]
    [InlineData(Setup.SolidBodyIntoVolumeOnBody, true)]
    [InlineData(Setup.KinematicIntoVolume, true)]
    [InlineData(Setup.TwoStatics, false)]
    [InlineData(Setup.TwoSolidBodies, false)]
    public void Contact_starts_stays_and_ends_on_the_steps_the_overlap_does(Setup setup, bool reported)
    {
        var mover = Box("mover", new Vector3(Path[0], 0.5f, 0), Vector3.One, trigger: setup == Setup.TriggerBodyOverStaticSolid);
        var volume = Box("volume", new Vector3(5, 0.5f, 0), new Vector3(2, 1, 2),
            trigger: setup is not (Setup.TriggerBodyOverStaticSolid or Setup.TwoSolidBodies));
        if (setup != Setup.TwoStatics) Body(mover.Object, kinematic: true);
        if (setup is Setup.SolidBodyIntoVolumeOnBody or Setup.TwoSolidBodies) Body(volume.Object, kinematic: true);
        var moverLog = mover.Object.AddComponent<ContactLog>();
        var volumeLog = volume.Object.AddComponent<ContactLog>();
        // Both sides write into one list, so the order in which the two are told is checked as
        // well.
        volumeLog.Events = moverLog.Events;

        // Taken before the loop, so the step that sees Path[i] is numbered first + i.
        var first = Host.Time.PhysicsStepCount;
        foreach (var x in Path)
        {
            mover.Object.Position = new Vector3(x, 0.5f, 0);
            Steps();
        }

        // By index in Path: 3.6 (2) starts, 5 and 6.4 (3 and 4) stay, 8 (5) ends, 10 (6) is
        // silent, and the return to 5 (7) starts anew.
        string[] expected = reported
            ? new[]
            {
                $"mover start volume @{first + 2}", $"volume start mover @{first + 2}",
                $"mover stay volume @{first + 3}", $"volume stay mover @{first + 3}",
                $"mover stay volume @{first + 4}", $"volume stay mover @{first + 4}",
                $"mover end volume @{first + 5}", $"volume end mover @{first + 5}",
                $"mover start volume @{first + 7}", $"volume start mover @{first + 7}",
            }
            : Array.Empty<string>();
        Assert.Equal(expected, moverLog.Events);
        // The path ends inside the volume, so the contact is still open here for the reported
        // cases.
        Assert.Equal(reported, World.AreTouching(mover, volume));
    }

    [Fact]
    public void Contacts_go_to_the_body_object_and_never_between_colliders_of_one_body()
    {
        var truck = Scene.CreateObject("truck");
        Body(truck, kinematic: true);
        var log = truck.AddComponent<ContactLog>();
        var cab = Box("cab", new Vector3(0, 1, 0), new Vector3(2, 2, 2), parent: truck);
        var cabLog = cab.Object.AddComponent<ContactLog>();
        // A sensor volume of the truck itself, overlapping its own cab.
        Box("sensor", new Vector3(0, 1, 1), new Vector3(1, 1, 1), parent: truck, trigger: true);
        var volume = Box("volume", new Vector3(0, 1, 20), new Vector3(3, 3, 3), trigger: true);
        // Two steps, so a contact between the truck's own parts would have had time to show as a
        // start or a stay.
        Steps(2);
        Assert.Empty(log.Events);

        // The cab now spans z = 18 to 20 and the sensor 19.5 to 20.5, while the volume begins at
        // 18.5.
        truck.Position = new Vector3(0, 0, 19);
        Steps();
        // Cab and sensor both touch the volume: one report per pair, all on the truck's own object.
        Assert.Equal(new[] { $"truck start volume @{Host.Time.PhysicsStepCount - 1}", $"truck start volume @{Host.Time.PhysicsStepCount - 1}" }, log.Events);
        // The cab has a log of its own but no body, so its contacts must be told to the truck
        // object instead.
        Assert.Empty(cabLog.Events);
        Assert.True(World.AreTouching(cab, volume));
    }

    [Fact]
    public void Two_volumes_of_one_tag_touched_at_once_both_report()
    {
        var mover = Box("truck", new Vector3(-10, 1, 0), new Vector3(2.5f, 2, 6));
        Body(mover.Object, kinematic: true);
        var counter = mover.Object.AddComponent<ContactLog>();
        var inside = 0;
        var fired = false;
        // Counts the spots the truck is in, as game code might. It fires only if a start arrives
        // while exactly one spot is already held, so both starts must be delivered even though the
        // tags are equal: inside goes 0, 1, 2.
        counter.OnEvent = (_, kind, other) =>
        {
            if (other.Tag != "ParkTruck") return;
            if (kind == "start") { if (inside == 1) fired = true; inside++; }
            if (kind == "end" && inside > 0) inside--;
        };
        Box("spotA", new Vector3(0, 1, -2), new Vector3(3, 2, 1), trigger: true, tag: "ParkTruck");
        Box("spotB", new Vector3(0, 1, 2), new Vector3(3, 2, 1), trigger: true, tag: "ParkTruck");
        // Runs with the truck still 10 m away, so both starts belong to the single move that
        // follows.
        Steps();
        mover.Object.Position = new Vector3(0, 1, 0);
        Steps();
        var step = Host.Time.PhysicsStepCount - 1;
        Assert.Equal(new[] { $"truck start spotA @{step}", $"truck start spotB @{step}" }, counter.Events);
        Assert.Equal(2, inside);
        Assert.True(fired);
    }

    /// <summary>
    /// Ways to take one side out of the world: its own object, a parent of it, just the collider,
    /// or the moving body's object.
    /// </summary>
    public enum Hide { VolumeObject, VolumeParent, VolumeCollider, MoverObject }

    [Theory]
    [InlineData(Hide.VolumeObject)]
    [InlineData(Hide.VolumeParent)]
    [InlineData(Hide.VolumeCollider)]
    [InlineData(Hide.MoverObject)]
    public void Hiding_a_side_drops_the_contact_silently_and_showing_it_inside_starts_again(Hide how)
    {
        var mover = Box("mover", new Vector3(0, 1, 0), Vector3.One);
        var station = Scene.CreateObject("station");
        var volume = Box("volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), parent: station, trigger: true);
        Body(mover.Object, kinematic: true);
        var log = new List<string>();
        mover.Object.AddComponent<ContactLog>().Events = log;
        volume.Object.AddComponent<ContactLog>().Events = log;
        Steps(2);
        Assert.True(World.AreTouching(mover, volume));

        // Applies the case under test in both directions, so hiding and showing go through the
        // same switch.
        void Set(bool shown)
        {
            switch (how)
            {
                case Hide.VolumeObject: volume.Object.SetActive(shown); break;
                case Hide.VolumeParent: station.SetActive(shown); break;
                case Hide.VolumeCollider: volume.Enabled = shown; break;
                case Hide.MoverObject: mover.Object.SetActive(shown); break;
            }
        }

        // Drops the start and stay lines of the first two steps, leaving only what hiding causes.
        log.Clear();
        Set(false);
        Steps(3);
        Assert.DoesNotContain(log, e => e.Contains(" end "));
        Assert.DoesNotContain(log, e => e.Contains(" stay "));
        Assert.False(World.AreTouching(mover, volume));

        Set(true);
        Steps();
        // The overlap was there before hiding, but it must come back as a start and not a stay,
        // told to both sides.
        var step = Host.Time.PhysicsStepCount - 1;
        Assert.Equal(new[] { $"mover start volume @{step}", $"volume start mover @{step}" }, log);

        // Hidden inside, moved out while hidden, shown outside: nothing at all.
        log.Clear();
        Set(false);
        Steps();
        // Moved while the contact is already dropped, so showing again must not bring a late end
        // for the old overlap.
        mover.Object.Position = new Vector3(20, 1, 0);
        Set(true);
        Steps(2);
        Assert.Empty(log);
    }

    [Fact]
    public void Hiding_and_showing_a_collider_between_two_steps_still_starts_anew()
    {
        var volume = Box("volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var mover = Box("mover", new Vector3(0, 1, 0), Vector3.One);
        Body(mover.Object, kinematic: true);
        var log = mover.Object.AddComponent<ContactLog>();
        Steps(2);
        log.Events.Clear();
        // No step runs between the two lines. Comparing only the enabled state from step to step
        // would see no change and report a stay, whereas a start is expected.
        volume.Enabled = false;
        volume.Enabled = true;
        Steps();
        Assert.Equal(new[] { $"mover start volume @{Host.Time.PhysicsStepCount - 1}" }, log.Events);
    }

    /// <summary>
    /// What the mover's handler destroys: the volume it is being told about, itself, or a volume
    /// whose contact is still waiting to be told.
    /// </summary>
    public enum Destroy { OtherSide, OwnObject, LaterVolume }

    [Theory]
    [InlineData(Destroy.OtherSide)]
    [InlineData(Destroy.OwnObject)]
    [InlineData(Destroy.LaterVolume)]
    public void Destroying_from_a_contact_handler_is_safe(Destroy what)
    {
        // Made first, so its side of each pair is told first.
        var mover = Box("mover", new Vector3(0, 1, 10), Vector3.One);
        var a = Box("a", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var b = Box("b", new Vector3(0, 1, 0.5f), new Vector3(2, 2, 2), trigger: true);
        Body(mover.Object, kinematic: true);
        var moverLog = mover.Object.AddComponent<ContactLog>();
        var aLog = a.Object.AddComponent<ContactLog>();
        var bLog = b.Object.AddComponent<ContactLog>();
        // Acts on the start with a, which the mover hears before a or b has been told anything.
        // Whatever is destroyed here therefore still has undelivered events in the same step.
        moverLog.OnEvent = (_, kind, other) =>
        {
            if (kind != "start" || other != a) return;
            switch (what)
            {
                case Destroy.OtherSide: a.Object.Destroy(); break;
                case Destroy.OwnObject: mover.Object.Destroy(); break;
                case Destroy.LaterVolume: b.Object.Destroy(); break;
            }
        };
        Steps();
        mover.Object.Position = new Vector3(0, 1, 0);
        Steps(3);

        // Three steps ran after the move, so this is the first of them, the one with the starts.
        var step = Host.Time.PhysicsStepCount - 3;
        Assert.Equal($"mover start a @{step}", moverLog.Events[0]);
        switch (what)
        {
            case Destroy.OtherSide:
                // a is gone before it hears of the contact; b goes on as usual.
                Assert.Empty(aLog.Events);
                Assert.Equal(new[] { $"b start mover @{step}", $"b stay mover @{step + 1}", $"b stay mover @{step + 2}" }, bLog.Events);
                break;
            // With the mover gone both pairs are void, so neither volume may hear of a start.
            case Destroy.OwnObject:
                Assert.Single(moverLog.Events);
                Assert.Empty(aLog.Events);
                Assert.Empty(bLog.Events);
                break;
            // The pair with b was already found in this step, but b must not be told once it is
            // destroyed. The pair with a carries on normally.
            case Destroy.LaterVolume:
                Assert.Equal(new[] { $"a start mover @{step}", $"a stay mover @{step + 1}", $"a stay mover @{step + 2}" }, aLog.Events);
                Assert.Empty(bLog.Events);
                break;
        }
        Assert.False(Host.Log.Contains("failed"));
        // Only the pair with the surviving volume remains: b when a was destroyed, a when b was,
        // and none without the mover.
        Assert.Equal(what == Destroy.OtherSide ? 1 : what == Destroy.OwnObject ? 0 : 1, World.ContactCount);
    }

    /// <summary>
    /// The order matters to code that counts volumes by tag. With the end first the count goes 1,
    /// 0, 1; with the start first it would go 1, 2, 1 and look as if both volumes were held at
    /// once.
    /// </summary>
    [Fact]
    public void A_volume_that_leaves_and_one_that_is_entered_in_the_same_step_report_the_end_first()
    {
        var mover = Box("mover", new Vector3(0, 1, 0), Vector3.One);
        Body(mover.Object, kinematic: true);
        var log = mover.Object.AddComponent<ContactLog>();
        Box("first", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, tag: "ParkTruck");
        Box("second", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true, tag: "ParkTruck");
        Steps();
        mover.Object.Position = new Vector3(5, 1, 0);
        Steps();
        var step = Host.Time.PhysicsStepCount - 1;
        Assert.Equal(new[] { $"mover start first @{step - 1}", $"mover end first @{step}", $"mover start second @{step}" }, log.Events);
    }

    [Fact]
    public void Colliders_added_to_live_objects_and_bodies_added_later_take_part()
    {
        var volume = Scene.CreateObject("volume");
        volume.Position = new Vector3(0, 1, 0);
        var mover = Scene.CreateObject("mover");
        mover.Position = new Vector3(0, 1, 0);
        var log = mover.AddComponent<ContactLog>();
        // A step runs before any collider exists, so the ones below join objects the world has
        // already stepped with.
        Steps();
        var v = volume.AddComponent<BoxCollider>();
        v.IsTrigger = true;
        v.Size = new Vector3(3, 3, 3);
        var m = mover.AddComponent<BoxCollider>();
        Steps();
        Assert.Empty(log.Events); // two statics
        Assert.Null(m.AttachedBody);

        // The collider was registered as static, so adding a body afterwards must re-attach it and
        // open the contact although nothing has moved.
        var body = Body(mover, kinematic: true);
        Steps();
        Assert.Same(body, m.AttachedBody);
        Assert.Single(log.Events);
        Assert.StartsWith("mover start volume", log.Events[0]);
    }
}
