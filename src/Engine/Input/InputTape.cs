namespace Roombreak.Engine;

/// <summary>
/// The frames of a run as the game saw them: each frame's real seconds and the <see cref="Input"/>
/// state (pointer, buttons, keys, screen size) right before the frame ran, stored as changes
/// against the frame before. Played back, it writes that same state into <see cref="Input"/>, so
/// whatever fed the recording (devices, the autoplayer, a test) drives the game again. A frame may
/// carry a small mark (the game's own checks). Recording into spare capacity allocates nothing.
/// </summary>
public sealed class InputTape
{
    const byte F_DT = 1, F_POS = 2, F_DELTA = 4, F_BUTTONS = 8, F_KEYS = 16, F_SCROLL = 32, F_SCREEN = 64, F_MARK = 128;
    const byte K_DOWN = 1, K_PRESSED = 2, K_RELEASED = 4;
    /// <summary>Most distinct key names one tape holds.</summary>
    public const int C_MAX_KEYS = 255;
    /// <summary>Longest mark one frame carries, in bytes.</summary>
    public const int C_MAX_MARK = 255;

    readonly ByteTape _frames;
    readonly List<string> _keyNames = new();
    readonly Dictionary<string, byte> _keyIds = new(StringComparer.Ordinal);
    readonly HashSet<string> _down = new(StringComparer.Ordinal);

    // the state at the start of the run
    Vector2 _startPointer;
    int _startButtons, _startWidth, _startHeight;
    readonly List<byte> _startKeys = new();

    // the state of the frame before, recording and playing alike
    float _dt;
    Vector2 _pos;
    int _buttonsDown, _width, _height;

    InputTape(ByteTape frames) => _frames = frames;

    /// <summary>Frames recorded (or held, when read from a file).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames played back so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Bytes the frames take.</summary>
    public int FrameBytes => _frames.Length;

    /// <summary>Starts a recording from <see cref="Input"/> as it stands now (held buttons and keys included).</summary>
    public static InputTape StartRecording(int capacity = 64 * 1024)
    {
        var tape = new InputTape(new ByteTape(capacity));
        tape._startPointer = Input.PointerPosition;
        tape._startButtons = Input.ButtonBits & 7;
        tape._startWidth = Input.ScreenWidth;
        tape._startHeight = Input.ScreenHeight;
        foreach (var k in Input.KeysDown) if (tape.IdOf(k) is byte id) tape._startKeys.Add(id);
        tape.Rewind();
        return tape;
    }

    byte? IdOf(string key)
    {
        if (_keyIds.TryGetValue(key, out byte id)) return id;
        if (_keyNames.Count >= C_MAX_KEYS) return null;
        id = (byte)_keyNames.Count;
        _keyNames.Add(key);
        _keyIds[key] = id;
        return id;
    }

    void Rewind()
    {
        _dt = 0f;
        _pos = _startPointer;
        _buttonsDown = _startButtons;
        _width = _startWidth;
        _height = _startHeight;
        _down.Clear();
        foreach (var id in _startKeys) _down.Add(_keyNames[id]);
        FramesPlayed = 0;
    }

    /// <summary>Adds one frame: <paramref name="realSeconds"/> and the input the game is about to see.</summary>
    public void Record(float realSeconds, ReadOnlySpan<byte> mark = default)
    {
        if (mark.Length > C_MAX_MARK) throw new ArgumentException($"a mark holds at most {C_MAX_MARK} bytes", nameof(mark));
        var t = _frames;
        int flagsAt = t.Length;
        t.WriteByte(0);
        byte flags = 0;
        if (BitConverter.SingleToInt32Bits(realSeconds) != BitConverter.SingleToInt32Bits(_dt))
        {
            flags |= F_DT;
            t.WriteSingle(realSeconds);
            _dt = realSeconds;
        }
        var pos = Input.PointerPosition;
        var delta = Input.PointerDelta;
        if (pos != _pos)
        {
            flags |= F_POS;
            t.WriteSingle(pos.X);
            t.WriteSingle(pos.Y);
        }
        if (delta != pos - _pos)
        {
            flags |= F_DELTA;
            t.WriteSingle(delta.X);
            t.WriteSingle(delta.Y);
        }
        _pos = pos;
        int buttons = Input.ButtonBits;
        if (buttons != _buttonsDown)
        {
            flags |= F_BUTTONS;
            t.WriteUInt16((ushort)buttons);
        }
        _buttonsDown = buttons & 7;
        if (Input.KeysPressed.Count + Input.KeysReleased.Count > 0)
        {
            flags |= F_KEYS;
            int countAt = t.Length;
            t.WriteByte(0);
            int count = 0;
            foreach (var k in Input.KeysPressed)
                if (IdOf(k) is byte id) { WriteKey(id, k); count++; }
            foreach (var k in Input.KeysReleased)
                if (!Input.KeysPressed.Contains(k) && IdOf(k) is byte id) { WriteKey(id, k); count++; }
            t.Patch(countAt, (byte)count);
        }
        if (Input.ScrollDelta != 0f)
        {
            flags |= F_SCROLL;
            t.WriteSingle(Input.ScrollDelta);
        }
        if (Input.ScreenWidth != _width || Input.ScreenHeight != _height)
        {
            flags |= F_SCREEN;
            t.WriteInt32(Input.ScreenWidth);
            t.WriteInt32(Input.ScreenHeight);
            _width = Input.ScreenWidth;
            _height = Input.ScreenHeight;
        }
        if (mark.Length > 0)
        {
            flags |= F_MARK;
            t.WriteByte((byte)mark.Length);
            t.WriteBytes(mark);
        }
        t.Patch(flagsAt, flags);
        FrameCount++;
    }

    void WriteKey(byte id, string key)
    {
        byte state = (byte)((Input.KeysDown.Contains(key) ? K_DOWN : 0) | (Input.KeysPressed.Contains(key) ? K_PRESSED : 0)
            | (Input.KeysReleased.Contains(key) ? K_RELEASED : 0));
        _frames.WriteByte(id);
        _frames.WriteByte(state);
    }

    /// <summary>Puts <see cref="Input"/> back to the state the recording started from and rewinds.</summary>
    public void StartPlayback()
    {
        _frames.Rewind();
        Rewind();
        Input.SetScreenSize(_width, _height);
        Input.RestorePointer(_pos, Vector2.Zero, 0f);
        Input.ButtonBits = _buttonsDown;
        CopyKeys();
        Input.KeysPressed.Clear();
        Input.KeysReleased.Clear();
    }

    void CopyKeys()
    {
        Input.KeysDown.Clear();
        foreach (var k in _down) Input.KeysDown.Add(k);
    }

    /// <summary>
    /// Writes the next frame's input into <see cref="Input"/> (whatever was fed since is replaced)
    /// and gives its real seconds and mark. False at the end of the tape. A damaged frame throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public bool PlayNext(out float realSeconds, out ReadOnlySpan<byte> mark)
    {
        mark = default;
        realSeconds = 0f;
        if (FramesPlayed >= FrameCount || _frames.AtEnd) return false;
        var t = _frames;
        byte flags = t.ReadByte();
        if ((flags & F_DT) != 0) _dt = t.ReadSingle();
        if (!float.IsFinite(_dt) || _dt < 0f) throw new InvalidDataException($"frame {FramesPlayed + 1} lasts {_dt} s");
        var pos = (flags & F_POS) != 0 ? new Vector2(t.ReadSingle(), t.ReadSingle()) : _pos;
        var delta = (flags & F_DELTA) != 0 ? new Vector2(t.ReadSingle(), t.ReadSingle()) : pos - _pos;
        _pos = pos;
        int buttons = (flags & F_BUTTONS) != 0 ? t.ReadUInt16() : _buttonsDown;
        _buttonsDown = buttons & 7;
        Input.KeysPressed.Clear();
        Input.KeysReleased.Clear();
        if ((flags & F_KEYS) != 0)
        {
            int count = t.ReadByte();
            for (int i = 0; i < count; i++)
            {
                int id = t.ReadByte();
                byte state = t.ReadByte();
                if (id >= _keyNames.Count) throw new InvalidDataException($"frame {FramesPlayed + 1} names key {id} of {_keyNames.Count}");
                string k = _keyNames[id];
                if ((state & K_DOWN) != 0) _down.Add(k); else _down.Remove(k);
                if ((state & K_PRESSED) != 0) Input.KeysPressed.Add(k);
                if ((state & K_RELEASED) != 0) Input.KeysReleased.Add(k);
            }
        }
        float scroll = (flags & F_SCROLL) != 0 ? t.ReadSingle() : 0f;
        if ((flags & F_SCREEN) != 0)
        {
            _width = t.ReadInt32();
            _height = t.ReadInt32();
        }
        if ((flags & F_MARK) != 0) mark = t.ReadBytes(t.ReadByte());
        Input.SetScreenSize(_width, _height);
        Input.RestorePointer(pos, delta, scroll);
        Input.ButtonBits = buttons;
        CopyKeys();
        realSeconds = _dt;
        FramesPlayed++;
        return true;
    }

    /// <summary>Writes the whole tape (start state, key names, frames).</summary>
    public void WriteTo(ByteTape to)
    {
        to.WriteInt32(_keyNames.Count);
        foreach (var k in _keyNames) to.WriteString(k);
        to.WriteSingle(_startPointer.X);
        to.WriteSingle(_startPointer.Y);
        to.WriteInt32(_startButtons);
        to.WriteInt32(_startWidth);
        to.WriteInt32(_startHeight);
        to.WriteInt32(_startKeys.Count);
        foreach (var id in _startKeys) to.WriteByte(id);
        to.WriteInt32(FrameCount);
        to.WriteInt32(_frames.Length);
        to.WriteBytes(_frames.Written);
    }

    /// <summary>Reads a tape written by <see cref="WriteTo"/>; damaged data throws <see cref="InvalidDataException"/>.</summary>
    public static InputTape ReadFrom(ByteTape from)
    {
        int keys = from.ReadInt32();
        if (keys < 0 || keys > C_MAX_KEYS) throw new InvalidDataException($"the tape names {keys} keys");
        var names = new List<string>(keys);
        for (int i = 0; i < keys; i++) names.Add(from.ReadString(64));
        var start = new Vector2(from.ReadSingle(), from.ReadSingle());
        int buttons = from.ReadInt32(), width = from.ReadInt32(), height = from.ReadInt32();
        int startKeys = from.ReadInt32();
        if (startKeys < 0 || startKeys > keys) throw new InvalidDataException($"the tape starts with {startKeys} keys held");
        var held = new List<byte>();
        for (int i = 0; i < startKeys; i++)
        {
            byte id = from.ReadByte();
            if (id >= keys) throw new InvalidDataException($"the tape starts holding key {id} of {keys}");
            held.Add(id);
        }
        int frames = from.ReadInt32(), length = from.ReadInt32();
        if (frames < 0 || length < frames) throw new InvalidDataException($"the tape holds {frames} frames in {length} bytes");
        var bytes = from.ReadBytes(length).ToArray();
        var tape = new InputTape(new ByteTape(bytes, bytes.Length))
        {
            _startPointer = start, _startButtons = buttons & 7, _startWidth = Math.Max(1, width), _startHeight = Math.Max(1, height),
            FrameCount = frames,
        };
        foreach (var n in names)
        {
            if (tape._keyIds.ContainsKey(n)) throw new InvalidDataException($"the tape names key '{n}' twice");
            tape._keyIds[n] = (byte)tape._keyNames.Count;
            tape._keyNames.Add(n);
        }
        tape._startKeys.AddRange(held);
        tape.Rewind();
        return tape;
    }
}
