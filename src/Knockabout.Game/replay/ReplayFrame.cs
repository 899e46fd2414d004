using System.Buffers.Binary;
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// What one frame of the simulation consumed: its frame time, the input state the game read,
/// the display it laid itself out for, how many outside replies reached it, and the world hash
/// after it (the low 16 bits every frame, all 64 every <see cref="ReplayFrame.FullHashEvery"/> frames).
/// </summary>
public struct ReplayFrame
{
    public const int FullHashEvery = 60;

    public float Dt;
    /// <summary>Held keys, one bit per <see cref="KeyCode"/> (bit 0 of <see cref="KeysLo"/> is KeyCode 0).</summary>
    public ulong KeysLo, KeysHi;
    /// <summary>Bits 0-2: left, right, middle button held; bit 3: a gamepad is present.</summary>
    public byte Buttons;
    public Vector2 Pointer, PointerDelta, Stick;
    public int Width, Height;
    public float Dpi;
    /// <summary>Outside replies (service completions) run in this frame.</summary>
    public int Drains;
    /// <summary>The remote configuration's answers the game read in this frame, in order (null: none).</summary>
    public string[]? Answers;
    public ulong Hash;
    public bool HasFullHash;
    /// <summary>The recording crashed during this frame: its input is here, no world after it to check.</summary>
    public bool Crashed;

    public readonly bool KeyHeld(KeyCode k) => (int)k < 64 ? (KeysLo & (1UL << (int)k)) != 0 : (KeysHi & (1UL << ((int)k - 64))) != 0;

    public void SetKeyHeld(KeyCode k)
    {
        if ((int)k < 64) KeysLo |= 1UL << (int)k; else KeysHi |= 1UL << ((int)k - 64);
    }

    // Record layout: 'F', a byte of flags (which fields changed since the frame before), those
    // fields, the 16-bit hash, and a checksum byte. A frame like the one before costs 5 bytes.
    // A 'C' record is laid out as an 'F' one: the frame a crash report cut short (its hash is 0).
    internal const byte FrameTag = (byte)'F', FullHashTag = (byte)'H', EndTag = (byte)'E', CrashTag = (byte)'C';
    private const byte DtBit = 1, KeysBit = 2, ButtonsBit = 4, PointerBit = 8, DeltaBit = 16, StickBit = 32, DisplayBit = 64, DrainsBit = 128;
    internal const int MaxRecord = 2 + 4 + 16 + 1 + 8 + 8 + 8 + 12 + 3 + 2 + 1 + MaxAnswers * (2 + MaxAnswerBytes);
    internal const int MaxAnswers = 32, MaxAnswerBytes = 1024;

    /// <summary>Writes this frame into <paramref name="to"/> against the frame before; returns the bytes used.</summary>
    internal readonly int Encode(in ReplayFrame before, Span<byte> to, byte tag = FrameTag)
    {
        int n = 2;
        byte flags = 0;
        if (Dt != before.Dt) { flags |= DtBit; Put(to, ref n, Dt); }
        if (KeysLo != before.KeysLo || KeysHi != before.KeysHi)
        {
            flags |= KeysBit;
            BinaryPrimitives.WriteUInt64LittleEndian(to[n..], KeysLo); n += 8;
            BinaryPrimitives.WriteUInt64LittleEndian(to[n..], KeysHi); n += 8;
        }
        if (Buttons != before.Buttons) { flags |= ButtonsBit; to[n++] = Buttons; }
        if (Pointer != before.Pointer) { flags |= PointerBit; Put(to, ref n, Pointer.X); Put(to, ref n, Pointer.Y); }
        if (PointerDelta != Vector2.Zero) { flags |= DeltaBit; Put(to, ref n, PointerDelta.X); Put(to, ref n, PointerDelta.Y); }
        if (Stick != before.Stick) { flags |= StickBit; Put(to, ref n, Stick.X); Put(to, ref n, Stick.Y); }
        if (Width != before.Width || Height != before.Height || Dpi != before.Dpi)
        {
            flags |= DisplayBit;
            BinaryPrimitives.WriteInt32LittleEndian(to[n..], Width); n += 4;
            BinaryPrimitives.WriteInt32LittleEndian(to[n..], Height); n += 4;
            Put(to, ref n, Dpi);
        }
        int answers = Math.Min(Answers?.Length ?? 0, MaxAnswers);
        if (Drains != 0 || answers > 0)
        {
            // What came from outside: replies handed to the game thread, and remote values read.
            flags |= DrainsBit;
            BinaryPrimitives.WriteUInt16LittleEndian(to[n..], (ushort)Math.Min(Drains, ushort.MaxValue)); n += 2;
            to[n++] = (byte)answers;
            for (int i = 0; i < answers; i++)
            {
                var a = Answers![i];
                int len = System.Text.Encoding.UTF8.GetBytes(a.AsSpan(0, Math.Min(a.Length, MaxAnswerBytes / 4)), to[(n + 2)..]);
                BinaryPrimitives.WriteUInt16LittleEndian(to[n..], (ushort)len);
                n += 2 + len;
            }
        }
        to[0] = tag;
        to[1] = flags;
        BinaryPrimitives.WriteUInt16LittleEndian(to[n..], (ushort)Hash); n += 2;
        to[n] = (byte)ReplayChecksum.Of(to[..n]);
        return n + 1;
    }

    /// <summary>
    /// Reads a frame record (its tag already checked) starting from the frame before. Returns the
    /// bytes used, 0 when the data ends inside the record, -1 when the record is damaged.
    /// </summary>
    internal static int Decode(ReadOnlySpan<byte> from, in ReplayFrame before, out ReplayFrame f)
    {
        f = before;
        f.PointerDelta = Vector2.Zero;
        f.Drains = 0;
        f.Answers = null;
        f.HasFullHash = false;
        f.Crashed = from.Length > 0 && from[0] == CrashTag;
        if (from.Length < 2) return 0;
        byte flags = from[1];
        int fixedPart = 2 + ((flags & DtBit) != 0 ? 4 : 0) + ((flags & KeysBit) != 0 ? 16 : 0) + ((flags & ButtonsBit) != 0 ? 1 : 0)
            + ((flags & PointerBit) != 0 ? 8 : 0) + ((flags & DeltaBit) != 0 ? 8 : 0) + ((flags & StickBit) != 0 ? 8 : 0)
            + ((flags & DisplayBit) != 0 ? 12 : 0);
        int need = fixedPart + 2 + 1;
        if ((flags & DrainsBit) != 0)
        {
            // Drains, the count of answers, then each answer's length and bytes.
            if (from.Length < fixedPart + 3) return 0;
            int count = from[fixedPart + 2];
            int at = fixedPart + 3;
            for (int i = 0; i < count; i++)
            {
                if (from.Length < at + 2) return 0;
                at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(from[at..]);
            }
            need = at + 2 + 1;
        }
        if (from.Length < need) return 0;
        if (from[need - 1] != (byte)ReplayChecksum.Of(from[..(need - 1)])) return -1;
        int n = 2;
        if ((flags & DtBit) != 0) f.Dt = Get(from, ref n);
        if ((flags & KeysBit) != 0)
        {
            f.KeysLo = BinaryPrimitives.ReadUInt64LittleEndian(from[n..]); n += 8;
            f.KeysHi = BinaryPrimitives.ReadUInt64LittleEndian(from[n..]); n += 8;
        }
        if ((flags & ButtonsBit) != 0) f.Buttons = from[n++];
        if ((flags & PointerBit) != 0) f.Pointer = new Vector2(Get(from, ref n), Get(from, ref n));
        if ((flags & DeltaBit) != 0) f.PointerDelta = new Vector2(Get(from, ref n), Get(from, ref n));
        if ((flags & StickBit) != 0) f.Stick = new Vector2(Get(from, ref n), Get(from, ref n));
        if ((flags & DisplayBit) != 0)
        {
            f.Width = BinaryPrimitives.ReadInt32LittleEndian(from[n..]); n += 4;
            f.Height = BinaryPrimitives.ReadInt32LittleEndian(from[n..]); n += 4;
            f.Dpi = Get(from, ref n);
        }
        f.Answers = null;
        if ((flags & DrainsBit) != 0)
        {
            f.Drains = BinaryPrimitives.ReadUInt16LittleEndian(from[n..]); n += 2;
            int count = from[n++];
            if (count > 0) f.Answers = new string[count];
            for (int i = 0; i < count; i++)
            {
                int len = BinaryPrimitives.ReadUInt16LittleEndian(from[n..]); n += 2;
                f.Answers![i] = System.Text.Encoding.UTF8.GetString(from.Slice(n, len)); n += len;
            }
        }
        f.Hash = BinaryPrimitives.ReadUInt16LittleEndian(from[n..]);
        if (!float.IsFinite(f.Dt) || f.Dt < 0f || f.Dt > 10f || f.Width <= 0 || f.Height <= 0) return -1;
        return need;
    }

    private static void Put(Span<byte> to, ref int n, float v) { BinaryPrimitives.WriteSingleLittleEndian(to[n..], v); n += 4; }
    private static float Get(ReadOnlySpan<byte> from, ref int n) { float v = BinaryPrimitives.ReadSingleLittleEndian(from[n..]); n += 4; return v; }
}
