using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Haulwell.Engine;

/// <summary>
/// What a recording keeps of the game at one frame: a hash of the state, and a few figures that say in words where
/// two runs part (fuel, timer, the truck's place...).
/// </summary>
public sealed record StateCheck(long Frame, ulong Hash, IReadOnlyList<KeyValuePair<string, string>> Facts)
{
    public string HashText => Hash.ToString("x16", CultureInfo.InvariantCulture);

    public string Describe() => string.Join(", ", Facts.Select(f => f.Key + " " + f.Value));

    /// <summary>The figures that differ from <paramref name="other"/>'s, as "fuel 81.0 % (now 80.0 %)".</summary>
    public string Differences(StateCheck other)
    {
        var now = other.Facts.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        var parts = new List<string>();
        foreach (var (k, v) in Facts)
        {
            if (!now.TryGetValue(k, out var n)) parts.Add($"{k} {v} (now missing)");
            else if (n != v) parts.Add($"{k} {v} (now {n})");
        }
        foreach (var (k, v) in other.Facts)
            if (!Facts.Any(f => f.Key == k)) parts.Add($"{k} {v} (not recorded)");
        return parts.Count == 0 ? "the figures shown agree; the difference is in what only the hash covers, such as a body's exact pose or speed" : string.Join(", ", parts);
    }
}

/// <summary>FNV-1a over exact bit patterns: two states hash alike only when every float is the same to the last bit.</summary>
public struct StateHasher
{
    ulong _h;
    public StateHasher() { _h = 14695981039346656037UL; }
    public readonly ulong Value => _h;

    public void Add(ulong v)
    {
        for (var i = 0; i < 8; i++)
        {
            _h ^= (byte)(v >> (i * 8));
            _h *= 1099511628211UL;
        }
    }
    public void Add(long v) => Add(unchecked((ulong)v));
    public void Add(int v) => Add(unchecked((ulong)(uint)v));
    public void Add(bool v) => Add(v ? 1 : 0);
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    public void Add(string s)
    {
        Add(s.Length);
        foreach (var c in s) Add((int)c);
    }

    /// <summary>Every rigid body's place, turn and speed, in the order the world steps them.</summary>
    public void AddBodies(PhysicsWorld world)
    {
        var bodies = world.Bodies;
        Add(bodies.Count);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsAttached) { Add(-1); continue; }
            var o = b.Object;
            Add(o.Name);
            Add(o.ActiveInHierarchy);
            Add(o.Position);
            Add(o.Rotation);
            Add(b.Velocity);
            Add(b.AngularVelocityY);
        }
    }
}

/// <summary>
/// The start of a replay file: what a run needs to start the same way (seed, scene, the saved settings, screen) and
/// what says which build made it. The file then holds every frame's latched input and a check every
/// <see cref="CheckEvery"/> frames, deflated.
/// </summary>
public sealed class ReplayHeader
{
    public const string Magic = "Haulwell replay";
    public const int Format = 1;

    public int FormatVersion { get; init; } = Format;
    public string Build { get; init; } = "";
    public int Seed { get; init; }
    public int CheckEvery { get; init; } = 60;
    /// <summary>The store as it was when the run started (prefs.json's text).</summary>
    public byte[] Prefs { get; init; } = [];
    /// <summary>The game's own settings that decide how it starts and plays (level, truck, steering...), in order.</summary>
    public List<KeyValuePair<string, string>> Settings { get; init; } = new();
    /// <summary>Names of the keys, buttons, axes and actions in the order the frames store them.</summary>
    public string[] Keys { get; init; } = Enum.GetNames<Key>()[..(int)Key.Count];
    public string[] Mouse { get; init; } = Enum.GetNames<MouseButton>()[..(int)MouseButton.Count];
    public string[] Pad { get; init; } = Enum.GetNames<PadButton>()[..(int)PadButton.Count];
    public string[] Axes { get; init; } = Enum.GetNames<PadAxis>()[..(int)PadAxis.Count];
    public string[] Actions { get; init; } = Enum.GetNames<GameAction>()[..(int)GameAction.Count];

    public string? Setting(string key) => Settings.FirstOrDefault(s => s.Key == key).Value;

    internal void Write(Stream s)
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        void Line(string k, string v) => sb.Append(k).Append(": ").Append(v).Append('\n');
        Line("format", FormatVersion.ToString(CultureInfo.InvariantCulture));
        Line("build", Build);
        Line("seed", Seed.ToString(CultureInfo.InvariantCulture));
        foreach (var (k, v) in Settings) Line("setting " + k, v);
        Line("check-every", CheckEvery.ToString(CultureInfo.InvariantCulture));
        Line("keys", string.Join(',', Keys));
        Line("mouse", string.Join(',', Mouse));
        Line("pad", string.Join(',', Pad));
        Line("axes", string.Join(',', Axes));
        Line("actions", string.Join(',', Actions));
        Line("prefs", Convert.ToBase64String(Prefs));
        sb.Append('\n');
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        s.Write(bytes);
    }

    /// <summary>Reads the header; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    internal static ReplayHeader Read(Stream s)
    {
        string? ReadLine()
        {
            var bytes = new List<byte>();
            while (true)
            {
                var b = s.ReadByte();
                if (b < 0) return bytes.Count == 0 ? null : Encoding.UTF8.GetString([.. bytes]);
                if (b == '\n') return Encoding.UTF8.GetString([.. bytes]);
                if (bytes.Count > 1 << 20) throw new InvalidDataException("a header line is far too long");
                bytes.Add((byte)b);
            }
        }
        if (ReadLine() != Magic) throw new InvalidDataException("it is not a Haulwell replay");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var settings = new List<KeyValuePair<string, string>>();
        while (true)
        {
            var line = ReadLine() ?? throw new InvalidDataException("the header is cut short");
            if (line.Length == 0) break;
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0) throw new InvalidDataException($"the header line '{line}' is not 'name: value'");
            var k = line[..colon];
            var v = line[(colon + 2)..];
            if (k.StartsWith("setting ", StringComparison.Ordinal)) settings.Add(new(k[8..], v));
            else fields[k] = v;
        }
        string Field(string k) => fields.TryGetValue(k, out var v) ? v : throw new InvalidDataException($"the header has no '{k}'");
        int Int(string k) => int.TryParse(Field(k), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new InvalidDataException($"the header's '{k}' is not a number");
        var format = Int("format");
        if (format != Format)
            throw new InvalidDataException(format > Format
                ? $"it is in replay format {format}, made by a newer build (build {fields.GetValueOrDefault("build", "?")}); this build reads format {Format}"
                : $"it is in replay format {format}, which this build no longer reads (it reads format {Format})");
        byte[] prefs;
        try { prefs = Convert.FromBase64String(Field("prefs")); }
        catch (FormatException) { throw new InvalidDataException("the header's saved settings are damaged"); }
        var every = Int("check-every");
        if (every < 1) throw new InvalidDataException("the header's check interval is not positive");
        string[] List(string k) => Field(k).Split(',');
        return new ReplayHeader
        {
            FormatVersion = format, Build = Field("build"), Seed = Int("seed"), CheckEvery = every, Prefs = prefs,
            Settings = settings, Keys = List("keys"), Mouse = List("mouse"), Pad = List("pad"), Axes = List("axes"),
            Actions = List("actions"),
        };
    }
}

/// <summary>One frame as a recording keeps it: its length, the screen, the latched devices and the final actions.</summary>
internal sealed class ReplayFrameLayout
{
    public readonly int Keys, Mouse, Pad, Axes, Actions;
    public readonly int Size;
    readonly int _keysAt, _mouseAt, _padAt, _axesAt, _pointerAt, _actionsAt;

    public ReplayFrameLayout(ReplayHeader h)
    {
        Keys = h.Keys.Length; Mouse = h.Mouse.Length; Pad = h.Pad.Length; Axes = h.Axes.Length; Actions = h.Actions.Length;
        // dt, width, height, flags
        var at = 4 + 4 + 4 + 1;
        _keysAt = at; at += (Keys + 7) / 8;
        _mouseAt = at; at += (Mouse + 7) / 8;
        _padAt = at; at += (Pad + 7) / 8;
        _axesAt = at; at += Axes * 4;
        _pointerAt = at; at += 4 * (2 + 1 + 3);   // pointer, scroll, tilt
        _actionsAt = at; at += Actions * 4;
        Size = at;
    }

    static void Bits(Span<byte> to, int at, ReadOnlySpan<bool> bits)
    {
        for (var i = 0; i < bits.Length; i++) if (bits[i]) to[at + i / 8] |= (byte)(1 << (i % 8));
    }
    static bool Bit(ReadOnlySpan<byte> from, int at, int i) => (from[at + i / 8] & (1 << (i % 8))) != 0;
    static void F(Span<byte> to, int at, float v) => BitConverter.TryWriteBytes(to[at..], v);
    static float F(ReadOnlySpan<byte> from, int at) => BitConverter.ToSingle(from[at..]);

    /// <summary>This frame as the host has it, straight from the latched input (nothing is allocated).</summary>
    public void Pack(Span<byte> to, Host host, ReadOnlySpan<float> actions)
    {
        var input = host.Input;
        to.Clear();
        F(to, 0, host.Time.UnscaledDeltaTime);
        BitConverter.TryWriteBytes(to[4..], host.ScreenWidth);
        BitConverter.TryWriteBytes(to[8..], host.ScreenHeight);
        to[12] = (byte)((input.HasPointer ? 1 : 0) | (input.GamepadConnected ? 2 : 0));
        // Bits 2 up: mouse buttons pressed and let go inside the frame (a click that lands in one frame).
        var ended = input.MouseTapEndedNow;
        for (var i = 0; i < Math.Min(Mouse, 6); i++) if (ended[i]) to[12] |= (byte)(4 << i);
        Bits(to, _keysAt, input.KeysNow);
        Bits(to, _mouseAt, input.MouseNow);
        Bits(to, _padAt, input.PadNow);
        var axes = input.AxesNow;
        for (var i = 0; i < Axes; i++) F(to, _axesAt + 4 * i, axes[i]);
        var p = _pointerAt;
        F(to, p, input.PointerPosition.X); F(to, p + 4, input.PointerPosition.Y); F(to, p + 8, input.Scroll);
        F(to, p + 12, input.Tilt.X); F(to, p + 16, input.Tilt.Y); F(to, p + 20, input.Tilt.Z);
        for (var i = 0; i < Actions; i++) F(to, _actionsAt + 4 * i, actions[i]);
    }

    public RecordedFrame Unpack(ReadOnlySpan<byte> from, string typed)
    {
        var keys = new bool[Keys]; var mouse = new bool[Mouse]; var pad = new bool[Pad];
        var axes = new float[Axes]; var actions = new float[Actions];
        for (var i = 0; i < Keys; i++) keys[i] = Bit(from, _keysAt, i);
        for (var i = 0; i < Mouse; i++) mouse[i] = Bit(from, _mouseAt, i);
        for (var i = 0; i < Pad; i++) pad[i] = Bit(from, _padAt, i);
        for (var i = 0; i < Axes; i++) axes[i] = F(from, _axesAt + 4 * i);
        for (var i = 0; i < Actions; i++) actions[i] = F(from, _actionsAt + 4 * i);
        var p = _pointerAt;
        var input = new InputFrame(keys, mouse, pad, axes, new Vector2(F(from, p), F(from, p + 4)), F(from, p + 8),
            new Vector3(F(from, p + 12), F(from, p + 16), F(from, p + 20)), typed);
        var tapEnded = new bool[Mouse];
        for (var i = 0; i < Math.Min(Mouse, 6); i++) tapEnded[i] = (from[12] & (4 << i)) != 0;
        return new RecordedFrame(F(from, 0), BitConverter.ToInt32(from[4..]), BitConverter.ToInt32(from[8..]),
            (from[12] & 1) != 0, (from[12] & 2) != 0, input, actions, tapEnded);
    }
}

/// <summary>One recorded frame, in the recording's own order of keys and actions.</summary>
internal readonly record struct RecordedFrame(
    float DeltaTime, int Width, int Height, bool HasPointer, bool GamepadConnected, InputFrame Input, float[] Actions, bool[] MouseTapEnded);

internal static class ReplayTags
{
    public const byte Frame = 1, Check = 2, End = 3;

    public static void WriteCheck(BinaryWriter w, StateCheck c)
    {
        w.Write(c.Frame);
        w.Write(c.Hash);
        w.Write7BitEncodedInt(c.Facts.Count);
        foreach (var (k, v) in c.Facts) { w.Write(k); w.Write(v); }
    }

    public static StateCheck ReadCheck(BinaryReader r)
    {
        var frame = r.ReadInt64();
        var hash = r.ReadUInt64();
        var n = r.Read7BitEncodedInt();
        if (n is < 0 or > 1000) throw new InvalidDataException("a check in the file is damaged");
        var facts = new List<KeyValuePair<string, string>>(n);
        for (var i = 0; i < n; i++) facts.Add(new(r.ReadString(), r.ReadString()));
        return new StateCheck(frame, hash, facts);
    }
}

/// <summary>
/// Writes a replay of the run it is attached to: every frame's latched input and final actions (after the
/// autopilot or the on-screen controls wrote theirs), the frame's length and screen, and a check of the state
/// every so many frames. Add it to <see cref="Host.FrameInputs"/> last, and call <see cref="Finish"/> after the
/// last frame.
/// </summary>
public sealed class InputRecorder : IFrameInput, IDisposable
{
    readonly Stream _file;
    readonly DeflateStream _deflate;
    readonly BinaryWriter _w;
    readonly ReplayHeader _header;
    readonly ReplayFrameLayout _layout;
    readonly Func<Host, long, StateCheck> _check;
    readonly byte[] _prev, _now;
    readonly float[] _actions;
    bool _finished;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }
    public StateCheck? Last { get; private set; }

    /// <param name="check">What a check holds: the state's hash and its figures at the frame given.</param>
    public InputRecorder(Stream file, ReplayHeader header, Func<Host, long, StateCheck> check)
    {
        _file = file;
        _header = header;
        _check = check;
        _layout = new ReplayFrameLayout(header);
        _prev = new byte[_layout.Size];
        _now = new byte[_layout.Size];
        _actions = new float[_layout.Actions];
        header.Write(file);
        _deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true);
        _w = new BinaryWriter(_deflate, Encoding.UTF8, leaveOpen: true);
    }

    void IFrameInput.BeforeLatch(Host host)
    {
        // The state as this frame finds it, that is after the frames before it.
        if (!_finished && Frames % _header.CheckEvery == 0)
        {
            _w.Write(ReplayTags.Check);
            ReplayTags.WriteCheck(_w, Last = _check(host, Frames));
            if (Frames % (_header.CheckEvery * 10) == 0) host.Log.Write($"Recorded check at frame {Frames}: {Last.Describe()}");
        }
    }

    void IFrameInput.AfterLatch(Host host) { }

    void IFrameInput.AfterActions(Host host)
    {
        if (_finished) return;
        host.Actions.Capture(_actions);
        _layout.Pack(_now, host, _actions);
        // Only what changed since the last frame is not zero, which deflate squeezes to almost nothing.
        for (var i = 0; i < _now.Length; i++) _prev[i] ^= _now[i];
        _w.Write(ReplayTags.Frame);
        _w.Write(_prev);
        var typed = host.Input.TypedChars;
        _w.Write(typed.Count == 0 ? "" : string.Concat(typed));
        _now.CopyTo(_prev, 0);
        Frames++;
    }

    /// <summary>Writes the final check and closes the file's frames; returns that check.</summary>
    public StateCheck Finish(Host host)
    {
        if (_finished) return Last!;
        _finished = true;
        _w.Write(ReplayTags.End);
        ReplayTags.WriteCheck(_w, Last = _check(host, Frames));
        Dispose();
        return Last;
    }

    bool _disposed;

    /// <summary>Closes the file; without <see cref="Finish"/> first it lacks its end, and a replay says it is cut short.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _finished = true;
        try
        {
            _w.Flush();
            _deflate.Dispose();
            if (_file is FileStream f) f.Flush(flushToDisk: true);
            else _file.Flush();
        }
        finally { _file.Dispose(); }
    }
}

/// <summary>
/// Plays a replay file back into a host: before each frame <see cref="Next"/> gives the frame's length and screen,
/// and inside the frame the recorded input and actions replace the devices'. At each recorded check it compares
/// the state; the first difference stops the replay with <see cref="Divergence"/> saying where and how.
/// </summary>
public sealed class InputReplayer : IFrameInput, IDisposable
{
    readonly Stream _file;
    readonly BinaryReader _r;
    readonly ReplayFrameLayout _layout;
    readonly Func<Host, long, StateCheck> _check;
    readonly string _thisBuild;
    readonly byte[] _buf;
    readonly int[] _keyMap, _mouseMap, _padMap, _axisMap, _actionMap;
    readonly float[] _actions = new float[(int)GameAction.Count];
    readonly bool[] _keys = new bool[(int)Key.Count], _mouse = new bool[(int)MouseButton.Count], _pad = new bool[(int)PadButton.Count];
    readonly float[] _axes = new float[(int)PadAxis.Count];
    RecordedFrame _frame;
    StateCheck? _pendingCheck;
    bool _ended;
    double _elapsed;

    public ReplayHeader Header { get; }
    /// <summary>Frames played so far.</summary>
    public long Frames { get; private set; }
    /// <summary>Frames the recording holds, once its end was read.</summary>
    public long? RecordedFrames { get; private set; }
    /// <summary>The recording's own final check, once its end was read.</summary>
    public StateCheck? RecordedEnd { get; private set; }
    /// <summary>Why the replay does not match the recording (null while it does).</summary>
    public string? Divergence { get; private set; }
    /// <summary>The length of the frame <see cref="Next"/> read.</summary>
    public float DeltaTime => _frame.DeltaTime;

    InputReplayer(Stream file, ReplayHeader header, Func<Host, long, StateCheck> check, string thisBuild)
    {
        _file = file;
        Header = header;
        _check = check;
        _thisBuild = thisBuild;
        _layout = new ReplayFrameLayout(header);
        _buf = new byte[_layout.Size];
        _keyMap = Map<Key>(header.Keys, (int)Key.Count);
        _mouseMap = Map<MouseButton>(header.Mouse, (int)MouseButton.Count);
        _padMap = Map<PadButton>(header.Pad, (int)PadButton.Count);
        _axisMap = Map<PadAxis>(header.Axes, (int)PadAxis.Count);
        _actionMap = Map<GameAction>(header.Actions, (int)GameAction.Count);
        _r = new BinaryReader(new DeflateStream(file, CompressionMode.Decompress, leaveOpen: true), Encoding.UTF8);
    }

    /// <summary>Opens a replay file; throws <see cref="InvalidDataException"/> when it cannot be played.</summary>
    public static InputReplayer Open(string path, Func<Host, long, StateCheck> check, string thisBuild)
    {
        var file = File.OpenRead(path);
        try
        {
            var header = ReplayHeader.Read(file);
            return new InputReplayer(file, header, check, thisBuild);
        }
        catch { file.Dispose(); throw; }
    }

    /// <summary>For each of the recording's names, its index in this build (−1: this build has no such input).</summary>
    static int[] Map<T>(string[] names, int count) where T : struct, Enum =>
        [.. names.Select(n => Enum.TryParse<T>(n, out var v) && Convert.ToInt32(v, CultureInfo.InvariantCulture) < count ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : -1)];

    /// <summary>Reads the next frame; false at the end of the recording (or after a divergence).</summary>
    public bool Next(Host host)
    {
        if (_ended || Divergence != null) return false;
        try
        {
            while (true)
            {
                var tag = _r.ReadByte();
                if (tag == ReplayTags.Check) { _pendingCheck = ReplayTags.ReadCheck(_r); continue; }
                if (tag == ReplayTags.End)
                {
                    RecordedEnd = ReplayTags.ReadCheck(_r);
                    RecordedFrames = RecordedEnd.Frame;
                    _ended = true;
                    return false;
                }
                if (tag != ReplayTags.Frame) throw new InvalidDataException($"a record in the file is damaged (tag {tag})");
                var delta = _r.ReadBytes(_buf.Length);
                if (delta.Length != _buf.Length) throw new EndOfStreamException();
                for (var i = 0; i < _buf.Length; i++) _buf[i] ^= delta[i];
                _frame = _layout.Unpack(_buf, _r.ReadString());
                break;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            Divergence = $"the replay file is cut short or damaged after frame {Frames} ({e.Message}); it was recorded by build {Header.Build}";
            return false;
        }
        host.SetScreenSize(_frame.Width, _frame.Height);
        return true;
    }

    void IFrameInput.BeforeLatch(Host host)
    {
        if (_pendingCheck is { } want && want.Frame == Frames)
        {
            _pendingCheck = null;
            var now = _check(host, Frames);
            Compare(want, now);
            host.Log.Write($"Replay check at frame {Frames}: {(want.Hash == now.Hash ? "as recorded" : "differs")}: {now.Describe()}");
        }
    }

    void IFrameInput.AfterLatch(Host host)
    {
        var f = _frame.Input;
        Array.Clear(_keys); Array.Clear(_mouse); Array.Clear(_pad); Array.Clear(_axes);
        for (var i = 0; i < f.Keys.Length; i++) if (_keyMap[i] >= 0) _keys[_keyMap[i]] = f.Keys[i];
        for (var i = 0; i < f.Mouse.Length; i++) if (_mouseMap[i] >= 0) _mouse[_mouseMap[i]] = f.Mouse[i];
        for (var i = 0; i < f.Pad.Length; i++) if (_padMap[i] >= 0) _pad[_padMap[i]] = f.Pad[i];
        for (var i = 0; i < f.Axes.Length; i++) if (_axisMap[i] >= 0) _axes[_axisMap[i]] = f.Axes[i];
        host.Input.HasPointer = _frame.HasPointer;
        host.Input.GamepadConnected = _frame.GamepadConnected;
        host.Input.Restore(f with { Keys = _keys, Mouse = _mouse, Pad = _pad, Axes = _axes });
        Array.Clear(_mouse);
        for (var i = 0; i < _frame.MouseTapEnded.Length; i++) if (_mouseMap[i] >= 0) _mouse[_mouseMap[i]] = _frame.MouseTapEnded[i];
        host.Input.RestoreTapEnded(_mouse);
    }

    void IFrameInput.AfterActions(Host host)
    {
        Array.Clear(_actions);
        for (var i = 0; i < _frame.Actions.Length; i++) if (_actionMap[i] >= 0) _actions[_actionMap[i]] = _frame.Actions[i];
        host.Actions.Restore(_actions);
        _elapsed += _frame.DeltaTime;
        Frames++;
    }

    /// <summary>After the last frame: compares the end state with the recording's. Returns this run's end check.</summary>
    public StateCheck Finish(Host host)
    {
        var now = _check(host, Frames);
        if (Divergence == null && RecordedEnd is { } want)
        {
            if (want.Frame != Frames)
                Divergence = $"replay stopped at frame {Frames} of {want.Frame}: recorded by build {Header.Build}, this is build {_thisBuild}";
            else Compare(want, now);
        }
        return now;
    }

    void Compare(StateCheck want, StateCheck now)
    {
        if (Divergence != null || want.Hash == now.Hash) return;
        var seconds = want.Frame == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" ({_elapsed:0.0} s in)");
        var sameBuild = Header.Build == _thisBuild;
        Divergence = $"replay diverged at frame {want.Frame}{seconds}: recorded by build {Header.Build}, this is build {_thisBuild}"
                     + (sameBuild ? " (the same build: something in the game is not deterministic)" : "")
                     + $". Recorded: {want.Describe()}, state hash {want.HashText}. Differs: {want.Differences(now)}, state hash {now.HashText}.";
    }

    public void Dispose()
    {
        _r.Dispose();
        _file.Dispose();
    }
}
