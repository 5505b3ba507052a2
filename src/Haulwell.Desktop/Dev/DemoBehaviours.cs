/*
 * Small moving parts for test scenes: a circling camera, a spinner, pulsing and sweeping displays,
 * a frame counter, a looping clip and some sounds. Whoever builds the scene sets their properties,
 * and the engine's Start, Update and LateUpdate callbacks do the rest. The camera, fill, pulse and
 * hum pitch are worked out from the total game time, so they do not drift with the frame rate,
 * while Spinner adds a step each frame. Where a reference such as an image or label may be
 * missing, the work that needs it is skipped.
 */
using System.Globalization;
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Desktop.Dev;

/// <summary>Circles the camera around a point, looking at it.</summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 Target { get; set; }
    public float Radius { get; set; } = 30;
    public float Height { get; set; } = 10;
    public float DegreesPerSecond { get; set; } = 8;
    /// <summary>
    /// Measured from +Z towards +X around the target: 0 puts the camera on the +Z side, 90 on the
    /// +X side.
    /// </summary>
    public float StartDegrees { get; set; } = 35;

    /// <summary>
    /// At the default 8 degrees per second a full circle takes 45 seconds. Radius and Height must
    /// not both be zero, or there is no direction left to look in.
    /// </summary>
    protected override void LateUpdate()
    {
        var a = (StartDegrees + (float)Time.GameTime * DegreesPerSecond) * MathUtil.Deg2Rad;
        var pos = Target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Object.Position = pos;
        Object.Rotation = MathUtil.LookRotation(Target - pos);
    }
}

/// <summary>
/// Turns an object steadily; a negative speed turns it the other way.
/// </summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 45;
    /// <summary>
    /// Concatenate applies the present rotation first and the small yaw after it, so the turn is
    /// about the parent's axis and a tilted object keeps its tilt. At 45 degrees per second a frame
    /// of 1/60 s adds 0.75 degrees.
    /// </summary>
    protected override void Update() =>
        Object.LocalRotation = Quaternion.Concatenate(Object.LocalRotation, MathUtil.FromYawDegrees(DegreesPerSecond * Time.DeltaTime));
}

/// <summary>Sweeps an image's fill up and down, and shows it as a percentage.</summary>
public sealed class FillSweep : Behaviour
{
    public UiImage? Image { get; set; }
    public UiText? Label { get; set; }
    /// <summary>
    /// Seconds for one sweep from empty to full and back; it must not be zero, since the time is
    /// divided by it.
    /// </summary>
    public float Period { get; set; } = 6;
    /// <summary>
    /// A share of a cycle, not an angle: 0.5 starts with the image full.
    /// </summary>
    public float Phase { get; set; }
    /// <summary>
    /// The text last written, so the label is touched only when the rounded percentage changes.
    /// </summary>
    string _last = "";

    protected override void Update()
    {
        if (Image == null) return;
        var t = ((float)Time.GameTime / Period + Phase) % 1f;
        // The cosine eases at both ends: t = 0 gives 0, 0.25 gives 0.5 and 0.5 gives 1. With a
        // period of 6 and no phase, the label reads 50% after 1.5 seconds.
        Image.FillAmount = 0.5f - 0.5f * MathF.Cos(t * MathF.Tau);
        if (Label != null)
        {
            var s = ((int)MathF.Round(Image.FillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            if (s != _last) { Label.Text = s; _last = s; }
        }
    }
}

/// <summary>Pulses a material's alpha (glow markers).</summary>
public sealed class Pulse : Behaviour
{
    public Material? Material { get; set; }
    public Color Base { get; set; } = Color.White;
    protected override void Update()
    {
        if (Material == null) return;
        // Swings between 0.10 and 1.00, about once every 2.1 seconds, so the marker never vanishes
        // fully.
        var k = 0.55f + 0.45f * MathF.Sin((float)Time.GameTime * 3f);
        // Starts from Base each time, not from the material's present colour; otherwise the fading
        // would multiply up from frame to frame.
        Material.Color = Base.WithAlpha(Base.A * k);
    }
}

/// <summary>Shows frames per second of real time, twice a second.</summary>
public sealed class FpsLabel : Behaviour
{
    public UiText? Label { get; set; }
    int _frames;
    double _since;

    protected override void Update()
    {
        _frames++;
        var now = Time.RealTime;
        // Frames go on being counted until half a second has passed and there is a label to write
        // to.
        if (now - _since < 0.5 || Label == null) return;
        // Divides by the time that really passed, not by 0.5: 31 frames in 0.52 s show as 60.
        var fps = _frames / (now - _since);
        Label.Text = fps.ToString("0", CultureInfo.InvariantCulture) + " fps";
        _frames = 0; _since = now;
    }
}

/// <summary>Plays the intro clip, and again a moment after it ends.</summary>
public sealed class IntroLoop : Behaviour
{
    public Color Backdrop { get; set; } = Color.FromHex(0x0B1220);
    /// <summary>
    /// Real time at which the clip was first seen to have stopped, or -1 while it plays.
    /// </summary>
    double _endedAt = -1;

    protected override void Start() => Host.Movie.Play(Haulwell.Game.Menus.IntroClip.Name, Haulwell.Game.Menus.IntroClip.Length, Backdrop, skippable: false);

    /// <summary>
    /// The first idle frame only notes the time, and a later one, more than 0.8 seconds on, starts
    /// the clip again. Once it plays, the mark is cleared for the next round.
    /// </summary>
    protected override void Update()
    {
        if (Host.Movie.IsPlaying) { _endedAt = -1; return; }
        if (_endedAt < 0) _endedAt = Time.RealTime;
        else if (Time.RealTime - _endedAt > 0.8) Host.Movie.Play(Haulwell.Game.Menus.IntroClip.Name, Haulwell.Game.Menus.IntroClip.Length, Backdrop, skippable: false);
    }
}

/// <summary>Sounds for the test yard: a looping hum, a chime restarted now and then, and one-shot clicks.</summary>
public sealed class DemoSounds : Behaviour
{
    /// <summary>
    /// Also the source through which the clicks are played.
    /// </summary>
    public AudioSource? Hum { get; set; }
    public AudioSource? Chime { get; set; }
    public AudioClip? Click { get; set; }

    /// <summary>Adds the sound sources to <paramref name="o"/> while the scene is being built.</summary>
    public static DemoSounds AddTo(SceneObject o)
    {
        // The hum starts by itself through PlayOnCreate; the chime lacks that flag and waits for
        // the timer set in Start.
        var hum = o.AddComponent(new AudioSource { Clip = Tone("hum", 22050, 1f, [55, 110, 165], 0.25f), Loop = true, Volume = 0.35f, PlayOnCreate = true });
        var chime = o.AddComponent(new AudioSource { Clip = Tone("chime", 22050, 0.6f, [660, 990], 0.3f, decay: 6), Volume = 0.5f });
        return o.AddComponent(new DemoSounds { Hum = hum, Chime = chime, Click = Tone("click", 22050, 0.05f, [1800], 0.4f, decay: 60) });
    }

    protected override void Start()
    {
        // Missing sounds are checked for once, here, so a source assigned after Start gets no
        // timer. Chime.Play is bound to the present source, while the click lambda reads Hum and
        // Click at each call.
        if (Chime != null) InvokeRepeating(Chime.Play, 1f, 3f);
        if (Hum != null && Click != null) InvokeRepeating(() => Hum.PlayOneShot(Click, 0.8f), 0.5f, 0.75f);
    }

    protected override void Update()
    {
        // The pitch wavers between 0.85 and 1.15, about once in nine seconds.
        if (Hum != null) Hum.Pitch = 1f + 0.15f * MathF.Sin((float)Time.GameTime * 0.7f);
    }

    /// <summary>Whole cycles of each frequency fit the clip, so a loop joins without a click.</summary>
    static AudioClip Tone(string name, int rate, float seconds, float[] freqs, float amp, float decay = 0)
    {
        var n = (int)(rate * seconds);
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var v = 0f;
            // The frequency is moved to the nearest one with whole cycles in the clip: 55.4 Hz
            // over one second becomes 55.
            foreach (var f in freqs) v += MathF.Sin(MathF.Tau * MathF.Round(f * seconds) / seconds * t);
            // Dividing by the number of frequencies keeps their sum within amp. With a decay of 6
            // the 0.6-second chime ends at about 3% of its strength; zero keeps the level
            // constant, as a loop needs.
            v *= amp / freqs.Length * (decay > 0 ? MathF.Exp(-decay * t) : 1f);
            s[i] = (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
        return new AudioClip(name, rate, s);
    }
}
