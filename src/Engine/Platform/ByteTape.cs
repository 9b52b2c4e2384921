using System.Buffers.Binary;
using System.Text;

namespace Roombreak.Engine;

/// <summary>
/// A growable byte buffer written and read front to back in little-endian order. Writing into
/// spare capacity allocates nothing, so a recording that was sized once costs no garbage per frame.
/// Reads past the end throw <see cref="InvalidDataException"/>.
/// </summary>
public sealed class ByteTape
{
    byte[] _bytes;
    int _length;
    int _read;

    /// <summary>An empty tape with room for <paramref name="capacity"/> bytes (it grows as needed).</summary>
    public ByteTape(int capacity = 256) => _bytes = new byte[Math.Max(16, capacity)];

    /// <summary>A tape to read <paramref name="bytes"/> from (the array is used as it is).</summary>
    public ByteTape(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if ((uint)length > (uint)bytes.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _bytes = bytes;
        _length = length;
    }

    /// <summary>Bytes written.</summary>
    public int Length => _length;
    /// <summary>Bytes the tape holds before it grows.</summary>
    public int Capacity => _bytes.Length;
    /// <summary>The next byte to read.</summary>
    public int ReadPosition => _read;
    /// <summary>True once every written byte has been read.</summary>
    public bool AtEnd => _read >= _length;
    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _length);

    /// <summary>Forgets every byte, keeping the room.</summary>
    public void Clear()
    {
        _length = 0;
        _read = 0;
    }

    Span<byte> Grow(int n)
    {
        if (_length + n > _bytes.Length)
        {
            long size = Math.Max((long)_bytes.Length * 2, _length + n);
            if (size > Array.MaxLength) throw new InvalidOperationException("the tape is full");
            Array.Resize(ref _bytes, (int)size);
        }
        var span = _bytes.AsSpan(_length, n);
        _length += n;
        return span;
    }

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte v) => Grow(1)[0] = v;

    /// <summary>Overwrites one byte already written (a count known only afterwards).</summary>
    public void Patch(int at, byte v)
    {
        if ((uint)at >= (uint)_length) throw new ArgumentOutOfRangeException(nameof(at));
        _bytes[at] = v;
    }

    /// <summary>Reads again from the start.</summary>
    public void Rewind() => _read = 0;
    /// <summary>Writes a 16-bit number, little-endian.</summary>
    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    /// <summary>Writes a 32-bit number, little-endian.</summary>
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    /// <summary>Writes a 64-bit number, little-endian.</summary>
    public void WriteInt64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    /// <summary>Writes a float, little-endian.</summary>
    public void WriteSingle(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    /// <summary>Writes a double, little-endian.</summary>
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    /// <summary>Writes a bool as one byte.</summary>
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    /// <summary>Writes the bytes as they are.</summary>
    public void WriteBytes(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

    /// <summary>A length-prefixed UTF-8 text.</summary>
    public void WriteString(string v)
    {
        int n = Encoding.UTF8.GetByteCount(v);
        WriteInt32(n);
        Encoding.UTF8.GetBytes(v, Grow(n));
    }

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _read + n > _length) throw new InvalidDataException($"the data ends early (at byte {_read} of {_length})");
        var span = _bytes.AsSpan(_read, n);
        _read += n;
        return span;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];
    /// <summary>Reads a 16-bit number, little-endian.</summary>
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    /// <summary>Reads a 32-bit number, little-endian.</summary>
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    /// <summary>Reads a 64-bit number, little-endian.</summary>
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    /// <summary>Reads a float, little-endian.</summary>
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    /// <summary>Reads a double, little-endian.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    /// <summary>Reads a bool written as one byte; any other byte throws.</summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new InvalidDataException($"a flag byte is {b} (at byte {_read - 1})"),
    };
    /// <summary>Reads <paramref name="n"/> bytes.</summary>
    public ReadOnlySpan<byte> ReadBytes(int n) => Take(n);

    /// <summary>Reads a text written by <see cref="WriteString"/>, refusing one longer than <paramref name="maxBytes"/>.</summary>
    public string ReadString(int maxBytes = 1 << 20)
    {
        int n = ReadInt32();
        if (n < 0 || n > maxBytes) throw new InvalidDataException($"a text of {n} bytes (at byte {_read - 4}) is out of range");
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"a text is not UTF-8 (before byte {_read})"); }
    }
}
