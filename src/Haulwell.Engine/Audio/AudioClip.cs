/*
 * Holds one sound's samples under a process-wide unique id.
 */
namespace Haulwell.Engine;

/// <summary>Mono 16-bit PCM sound synthesized in code.</summary>
public sealed class AudioClip
{
    static int s_nextId;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    /// <summary>
    /// Seconds, as one sample is one frame in mono: 22050 samples at 44100 Hz last 0.5.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        Name = name; SampleRate = sampleRate; Samples = samples;
    }
}
