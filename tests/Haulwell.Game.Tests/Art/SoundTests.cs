/*
 * Checks the synthesised sounds by measuring their samples. Theories fed from Sounds.Names fetch
 * each clip through Clip, while the loop and one-shot theories list their names by hand, so a new
 * sound has its start and end checked once it is added to one of those lists. The rhythm and
 * loudness tests cut a clip into equal frames and compare their Rms levels.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Xunit;

namespace Haulwell.Game.Tests.Art;

public class SoundTests
{
    public static TheoryData<string> Names => new(Sounds.Names);

    /// <summary>
    /// Single throws when a name is missing from Sounds.All or appears there twice.
    /// </summary>
    static AudioClip Clip(string name) => Sounds.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void Sounds_are_mono_pcm_loud_enough_and_not_clipped(string name)
    {
        var c = Clip(name);
        Assert.Equal(Sounds.SampleRate, c.SampleRate);
        Assert.True(c.Samples.Length > c.SampleRate / 50);
        // Widened to int first, because Math.Abs on a short throws for short.MinValue.
        int peak = c.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 16000, 32000);
        // never pinned at full scale
        Assert.DoesNotContain(c.Samples, s => s is short.MaxValue or short.MinValue or -short.MaxValue);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Sounds_are_the_same_every_time_they_are_made(string name)
    {
        Assert.Equal(Clip(name).Samples, Sounds.Synthesize(name).Samples);
    }

    /// <summary>
    /// Median of the absolute sample-to-sample steps, so a few sharp jumps do not raise it. Needs
    /// at least two samples, or there is no step to pick.
    /// </summary>
    static int TypicalStep(short[] s) =>
        (int)Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Order().ElementAt((s.Length - 1) / 2);

    [Theory]
    [InlineData("engineIdle")]
    [InlineData("fuelPumpLoop")]
    [InlineData("menuMusic")]
    public void Loops_start_at_a_zero_crossing_and_join_without_a_click(string name)
    {
        var c = Clip(name);
        Assert.True(Sounds.IsLoop(c));
        var s = c.Samples;
        // The floor of 200 keeps a quiet or slow waveform, whose median step is tiny, from making
        // the limits below impossibly tight.
        int step = Math.Max(TypicalStep(s), 200);
        Assert.True(Math.Abs(s[0]) <= step, $"first sample {s[0]}");
        Assert.True(Math.Abs(s[^1]) <= step, $"last sample {s[^1]}");
        // Fails when the last sample is zero or above and the first is below zero, which would be
        // a fall across the join.
        Assert.True(s[^1] < 0 || s[0] >= 0, "rising through zero");
        Assert.True(Math.Abs(s[0] - s[^1]) <= 2 * step, "the join is no bigger a step than the waveform takes anyway");
    }

    [Theory]
    [InlineData("buttonClick")]
    [InlineData("fuelLowBeep")]
    [InlineData("gearUp")]
    [InlineData("gearDown")]
    [InlineData("airBrake")]
    [InlineData("hitchClunk")]
    [InlineData("coinJingle")]
    [InlineData("countdownTick")]
    [InlineData("introSting")]
    public void One_shots_begin_and_end_in_silence(string name)
    {
        var c = Clip(name);
        Assert.False(Sounds.IsLoop(c));
        Assert.Equal(0, c.Samples[0]);
        Assert.True(Math.Abs((int)c.Samples[^1]) < 50);
        Assert.InRange(c.Length, 0.03f, 4f);
    }

    static double Rms(short[] s, int from, int count) =>
        Math.Sqrt(Enumerable.Range(from, count).Average(i => (double)s[i] * s[i]));

    [Fact]
    public void Menu_music_is_thirty_two_seconds_and_never_drops_out()
    {
        var m = Sounds.MenuMusic;
        Assert.InRange(m.Length, 30f, 40f);
        AssertNearSeconds(32f, m.Length);
        // Sixteen bars of two seconds make the 32 s checked above, so the loop below covers the
        // whole clip.
        int bar = m.SampleRate * 2; // 120 bpm, four beats
        double all = Rms(m.Samples, 0, m.Samples.Length);
        for (int b = 0; b < 16; b++)
            Assert.True(Rms(m.Samples, b * bar, bar) > all * 0.5, $"bar {b} is too quiet");
    }

    static void AssertNearSeconds(float e, float a) => Assert.True(MathF.Abs(e - a) < 0.01f, $"expected {e} s, got {a} s");

    [Fact]
    public void Engine_idle_pulses_thirty_times_a_second()
    {
        // six cylinders at 600 rpm: the loudness envelope repeats every 1/30 s
        var s = Sounds.EngineIdle.Samples;
        int frame = 49; // ~2.2 ms envelope frames
        var env = Enumerable.Range(0, s.Length / frame).Select(i => Rms(s, i * frame, frame)).ToArray();
        double mean = env.Average();
        // Multiplies the envelope by itself shifted by lag frames, wrapping round the end. A 30 Hz
        // pulse lines up with itself at 15 frames (15 x 49 = 735 samples) but not at half that,
        // which serves as the contrast.
        double Corr(int lag) => Enumerable.Range(0, env.Length).Average(i => (env[i] - mean) * (env[(i + lag) % env.Length] - mean));
        int period = Sounds.SampleRate / 30 / frame; // 15 frames
        Assert.True(Corr(period) > 2 * Math.Abs(Corr(period / 2)), "the firing rhythm is at 30 Hz");
    }

    [Fact]
    public void Low_fuel_warning_beeps_twice()
    {
        var s = Sounds.FuelLowBeep.Samples;
        int frame = Sounds.SampleRate / 100;
        var loud = Enumerable.Range(0, s.Length / frame).Select(i => Rms(s, i * frame, frame) > 3000).ToArray();
        // Counts the frames where loudness begins: quiet, loud, loud, quiet, loud gives 2.
        int bursts = loud.Where((l, i) => l && (i == 0 || !loud[i - 1])).Count();
        Assert.Equal(2, bursts);
    }
}
