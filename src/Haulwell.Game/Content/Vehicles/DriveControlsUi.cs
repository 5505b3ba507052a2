using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Kits.Controls;

namespace Haulwell.Game.Content.Vehicles;

/// <summary>
/// Builds the on-screen drive controls in the game's style: pedals and handbrake bottom right in every mode,
/// the left/right buttons, the wheel or a tilt hint bottom left by steering mode, and the lifter slider on the
/// right ("LifterThrottle", the level's lifter control).
/// </summary>
public static class DriveControlsUi
{
    public static DriveControls Build(Scene scene, string name = "DriveControls", int sortOrder = 5)
    {
        var canvas = UiKit.Canvas(scene, name, sortOrder);
        var c = canvas.AddComponent(new DriveControls());

        c.brakeButton = UiKit.Button(canvas, "Brake", R.At(R.BottomRight, -170, -24, 110, 110), "BRAKE", style: ButtonStyle.Bad, fontSize: Theme.SmallSize);
        c.throttleButton = UiKit.Button(canvas, "Accelerate", R.At(R.BottomRight, -24, -24, 130, 150), "GAS", style: ButtonStyle.Good, fontSize: Theme.BodySize);
        c.handbrakeButton = UiKit.Button(canvas, "Handbrake", R.At(R.BottomRight, -170, -148, 110, 56), "P", style: ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        // The keys that work the pedals, as on the gear and engine buttons; inside the edges, since these three
        // stand close together.
        Level.HudBuilder.KeyCap(c.brakeButton.Object, GameAction.Brake, inside: true);
        Level.HudBuilder.KeyCap(c.throttleButton.Object, GameAction.Throttle, inside: true);
        const float spaceCap = 64;   // "Space"
        Level.HudBuilder.KeyCap(c.handbrakeButton.Object, GameAction.Handbrake, width: spaceCap, inside: true);
        // The button is low: its letter moves right of the cap rather than under it.
        if (c.handbrakeButton.Object.Find("Label")?.GetComponent<UiRect>() is { } letter)
            letter.OffsetMin = new Vector2(Level.HudBuilder.KeyCapInset + spaceCap + 4, letter.OffsetMin.Y);

        var touch = UiKit.Node(canvas, "TouchSteer", UiRect.Fill());
        c.touchSet = touch;
        c.leftButton = UiKit.Button(touch, "SteerLeft", R.At(R.BottomLeft, 24, -24, 120, 120), "<", style: ButtonStyle.Secondary, fontSize: Theme.TitleSize);
        c.rightButton = UiKit.Button(touch, "SteerRight", R.At(R.BottomLeft, 160, -24, 120, 120), ">", style: ButtonStyle.Secondary, fontSize: Theme.TitleSize);

        var wheelSet = UiKit.Node(canvas, "WheelSteer", UiRect.Fill());
        c.wheelSet = wheelSet;
        var wheel = UiKit.Panel(wheelSet, "SteeringWheel", R.At(R.BottomLeft, 24, -24, 220, 220), new Color(0, 0, 0, 0.35f), 110);
        wheel.OutlineColor = Theme.Text;
        wheel.OutlineWidth = 10;
        UiKit.Panel(wheel.Object, "Hub", R.Centered(R.Center, 0, 0, 64, 64), Theme.PanelLight, 32).RaycastTarget = false;
        var knob = UiKit.Panel(wheel.Object, "Knob", R.Centered(R.Center, 0, -92, 30, 30), Theme.Accent, 15, outline: false);
        knob.RaycastTarget = false;
        c.steeringWheel = wheel.Object.AddComponent(new SteeringWheelControl { knob = knob.Object.GetComponent<UiRect>(), knobRadius = 92 });

        var tilt = UiKit.Node(canvas, "TiltSteer", R.At(R.BottomLeft, 24, -24, 320, 60));
        c.tiltSet = tilt;
        UiKit.Panel(tilt, "Hint", UiRect.Fill(), new Color(0, 0, 0, 0.45f), 12, outline: false).RaycastTarget = false;
        UiKit.Label(tilt, "Text", UiRect.Fill(8), "Tilt: hold and move left or right", Theme.SmallSize);

        // Above the gas pedal, below the coins: clear of both in the smallest HUD (960 × 540 units).
        var lifter = UiKit.Node(canvas, "LifterThrottle", R.At(R.BottomRight, -24, -196, 64, 200));
        UiKit.Label(lifter, "Label", R.TopBand(-34, 30), "LIFT", Theme.SmallSize, bold: true);
        // The bottom lies below the carriage's lowest height: the lifter eases towards the slider and is clamped
        // at that height, so it only ever reaches it (and counts as lowered) when aimed past it.
        var slider = UiKit.Slider(lifter, "LifterSlider", UiRect.Fill(), -0.2f, 2.6f, -0.2f);
        slider.Vertical = true;
        slider.Object.GetComponent<SliderVisual>()!.Slider = null;
        slider.Object.AddComponent(new VerticalSliderVisual { Slider = slider });
        c.lifterSlider = slider;
        return c;
    }
}

/// <summary>Keeps a vertical slider's fill and knob where its value says (bottom = lowest).</summary>
public sealed class VerticalSliderVisual : Behaviour
{
    public UiSlider? Slider;

    protected override void Update()
    {
        if (Slider == null) return;
        var t = Slider.NormalizedValue;
        if (Slider.Fill != null) { Slider.Fill.AnchorMin = new Vector2(0, 1 - t); Slider.Fill.AnchorMax = new Vector2(1, 1); }
        if (Slider.Handle != null) Slider.Handle.AnchorMin = Slider.Handle.AnchorMax = new Vector2(0.5f, 1 - t);
    }
}
