/*
 * Turns frames into a compact byte stream and back by storing only what changed since the frame
 * before. Encode and TryDecode keep no state: the caller supplies the previous frame, as
 * TapeRecorder does with its last frame, starting from Origin. A reader must therefore start from
 * the same Origin and take the frames in order. Only the mask tells which fields are present, so
 * both methods must handle the fields in the same order. Floats are compared and stored by their
 * bits, so a decoded frame repeats the recorded values exactly.
 */
using System.Buffers.Binary;

namespace Tidefolk.Engine;

/// <summary>
/// The frames of a tape as bytes: each frame is a byte of flags naming the fields that differ from the frame
/// before, then those fields. A frame like the last one is one zero byte, and any prefix of the bytes is a tape
/// of the frames it holds.
/// </summary>
public static class TapeCoder
{
    /// <summary>
    /// The bits run in the order the fields are written, and all eight of the mask byte are taken.
    /// </summary>
    const byte DeltaBit = 1, PointerBit = 2, FlagsBit = 4, KeysBit = 8, ScrollBit = 16, StickBit = 32, ScreenBit = 64, CommandsBit = 128;
    /// <summary>The most bytes one frame can take.</summary>
    public const int MaxFrameBytes = 1 + 4 + 1 + 8 + 1 + 10 + 4 + 8 + 10 + 1 + 2 * 10;

    /// <summary>Writes <paramref name="f"/> after <paramref name="prev"/> into <paramref name="into"/>; returns the bytes written.</summary>
    public static int Encode(in TapeFrame prev, in TapeFrame f, Span<byte> into)
    {
        // Byte 0 is kept free for the mask, which is known only once every field has been
        // compared.
        int n = 1;
        byte mask = 0;
        // Comparing bits keeps a change from 0 to -0, and an unchanged NaN costs nothing although
        // NaN never equals itself.
        if (Bits(f.Delta) != Bits(prev.Delta)) { mask |= DeltaBit; n += PutFloat(into[n..], f.Delta); }
        if (Bits(f.Input.pointer.X) != Bits(prev.Input.pointer.X) || Bits(f.Input.pointer.Y) != Bits(prev.Input.pointer.Y))
        {
            mask |= PointerBit;
            // A mouse moves by whole pixels: then the step from the last place, as two small integers.
            if (Whole(prev.Input.pointer.X) && Whole(prev.Input.pointer.Y) && Whole(f.Input.pointer.X) && Whole(f.Input.pointer.Y))
            {
                into[n++] = PointerStep;
                // From x 100 to 97 the step is -3, zigzag 5, one byte. The longest step, 2^25,
                // takes four bytes, so two steps never exceed the eight bytes of two floats.
                n += PutVarint(into[n..], Zigzag((int)f.Input.pointer.X - (int)prev.Input.pointer.X));
                n += PutVarint(into[n..], Zigzag((int)f.Input.pointer.Y - (int)prev.Input.pointer.Y));
            }
            else
            {
                into[n++] = PointerPlace;
                n += PutFloat(into[n..], f.Input.pointer.X);
                n += PutFloat(into[n..], f.Input.pointer.Y);
            }
        }
        byte flags = Flags(f), prevFlags = Flags(prev);
        if (flags != prevFlags) { mask |= FlagsBit; into[n++] = flags; }
        if (f.Input.keys != prev.Input.keys) { mask |= KeysBit; n += PutVarint(into[n..], f.Input.keys); }
        if (Bits(f.Input.scroll) != Bits(prev.Input.scroll)) { mask |= ScrollBit; n += PutFloat(into[n..], f.Input.scroll); }
        if (Bits(f.Input.stick.X) != Bits(prev.Input.stick.X) || Bits(f.Input.stick.Y) != Bits(prev.Input.stick.Y))
        {
            mask |= StickBit;
            n += PutFloat(into[n..], f.Input.stick.X);
            n += PutFloat(into[n..], f.Input.stick.Y);
        }
        if (f.ScreenWidth != prev.ScreenWidth || f.ScreenHeight != prev.ScreenHeight)
        {
            mask |= ScreenBit;
            n += PutVarint(into[n..], (uint)f.ScreenWidth);
            n += PutVarint(into[n..], (uint)f.ScreenHeight);
        }
        // Commands belong to their frame alone: they are written where there are any and never carried on.
        if (f.CommandCount > 0)
        {
            mask |= CommandsBit;
            // The count goes first so the reader knows whether one or two commands follow.
            into[n++] = f.CommandCount;
            n += PutVarint(into[n..], (uint)f.Command0.Code);
            n += PutVarint(into[n..], Zigzag(f.Command0.Arg));
            if (f.CommandCount > 1)
            {
                n += PutVarint(into[n..], (uint)f.Command1.Code);
                n += PutVarint(into[n..], Zigzag(f.Command1.Arg));
            }
        }
        into[0] = mask;
        return n;
    }

    /// <summary>Reads the frame at <paramref name="at"/> over <paramref name="frame"/> (which holds the frame before);
    /// false for bytes no encoder writes.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, ref int at, ref TapeFrame frame)
    {
        // A false return may leave the position moved and the frame half changed, so the caller
        // must not go on from either.
        if (at >= bytes.Length) return false;
        byte mask = bytes[at++];
        // Everything else carries over from the frame before, but commands must not, or they would
        // be given again on each later frame.
        frame.CommandCount = 0;
        if ((mask & DeltaBit) != 0 && !TryFloat(bytes, ref at, out frame.Delta)) return false;
        if ((mask & PointerBit) != 0)
        {
            if (at >= bytes.Length) return false;
            byte how = bytes[at++];
            if (how == PointerStep)
            {
                // A step only has meaning from a whole place, the one case in which Encode writes
                // it; this also makes the casts below exact.
                if (!Whole(frame.Input.pointer.X) || !Whole(frame.Input.pointer.Y)) return false;
                if (!TryZigzag(bytes, ref at, out int dx) || !TryZigzag(bytes, ref at, out int dy)) return false;
                // The sum is taken in long because a damaged step can be any int and would
                // overflow near its limits.
                long x = (long)frame.Input.pointer.X + dx, y = (long)frame.Input.pointer.Y + dy;
                if (Math.Abs(x) > WholeLimit || Math.Abs(y) > WholeLimit) return false;
                frame.Input.pointer = new Vector2(x, y);
            }
            else if (how != PointerPlace || !(TryFloat(bytes, ref at, out frame.Input.pointer.X) && TryFloat(bytes, ref at, out frame.Input.pointer.Y))) return false;
        }
        if ((mask & FlagsBit) != 0)
        {
            if (at >= bytes.Length) return false;
            byte flags = bytes[at++];
            // Flags fills only the low four bits, so a set high bit means damaged bytes.
            if ((flags & 0xF0) != 0) return false;
            frame.Input.primaryDown = (flags & 1) != 0;
            frame.Input.hasPointer = (flags & 2) != 0;
            frame.Minimized = (flags & 4) != 0;
            frame.Focused = (flags & 8) != 0;
        }
        if ((mask & KeysBit) != 0 && !TryVarint(bytes, ref at, out frame.Input.keys)) return false;
        if ((mask & ScrollBit) != 0 && !TryFloat(bytes, ref at, out frame.Input.scroll)) return false;
        if ((mask & StickBit) != 0 && !(TryFloat(bytes, ref at, out frame.Input.stick.X) && TryFloat(bytes, ref at, out frame.Input.stick.Y))) return false;
        if ((mask & ScreenBit) != 0)
        {
            if (!TryVarint(bytes, ref at, out ulong w) || !TryVarint(bytes, ref at, out ulong h)) return false;
            // Checked while still ulong, so the casts to int cannot cut a huge value down to a
            // plausible size.
            if (w is 0 or > 65536 || h is 0 or > 65536) return false;
            frame.ScreenWidth = (int)w;
            frame.ScreenHeight = (int)h;
        }
        if ((mask & CommandsBit) != 0)
        {
            if (at >= bytes.Length) return false;
            byte count = bytes[at++];
            if (count is 0 or > 2) return false;
            if (!TryCommand(bytes, ref at, out frame.Command0)) return false;
            if (count > 1 && !TryCommand(bytes, ref at, out frame.Command1)) return false;
            // Set only after the commands are read, so a failed read leaves the count at 0.
            frame.CommandCount = count;
        }
        return true;
    }

    const byte PointerPlace = 0, PointerStep = 1;
    /// <summary>Whole pixel places up to this size are coded as steps (floats hold every whole number below 2^24).</summary>
    const float WholeLimit = 1 << 24;

    /// <summary>
    /// NaN and infinity fail the limit test. Negative zero is refused because a step through int
    /// would bring it back as plain zero with different bits.
    /// </summary>
    static bool Whole(float v) => MathF.Abs(v) <= WholeLimit && v == MathF.Floor(v) && BitConverter.SingleToInt32Bits(v) != int.MinValue;

    static bool TryZigzag(ReadOnlySpan<byte> b, ref int at, out int v)
    {
        v = 0;
        if (!TryVarint(b, ref at, out ulong z) || z > uint.MaxValue) return false;
        uint u = (uint)z;
        // Undoes Zigzag: 5 gives 2 ^ -1 = -3, and 6 gives 3 ^ 0 = 3.
        v = (int)(u >> 1) ^ -(int)(u & 1);
        return true;
    }

    /// <summary>The frame every tape's first frame is coded against.</summary>
    public static TapeFrame Origin => new() { Focused = true };

    /// <summary>
    /// TryDecode unpacks these same four bits, so the two must change together.
    /// </summary>
    static byte Flags(in TapeFrame f) =>
        (byte)((f.Input.primaryDown ? 1 : 0) | (f.Input.hasPointer ? 2 : 0) | (f.Minimized ? 4 : 0) | (f.Focused ? 8 : 0));

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static int PutFloat(Span<byte> to, float v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to, Bits(v));
        return 4;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes AC 02.
    /// A full ulong takes ten bytes.
    /// </summary>
    static int PutVarint(Span<byte> to, ulong v)
    {
        int n = 0;
        while (v >= 0x80) { to[n++] = (byte)(v | 0x80); v >>= 7; }
        to[n++] = (byte)v;
        return n;
    }

    /// <summary>
    /// Folds the sign into the lowest bit so small negative numbers stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3. The uint cast stops sign extension, which would make negatives ten bytes long.
    /// </summary>
    static ulong Zigzag(int v) => (uint)((v << 1) ^ (v >> 31));

    static bool TryCommand(ReadOnlySpan<byte> b, ref int at, out RunCommand c)
    {
        c = default;
        // Both values are bounded before narrowing, so an oversized number is refused instead of
        // wrapping into another command.
        if (!TryVarint(b, ref at, out ulong code) || !TryVarint(b, ref at, out ulong arg) || code > int.MaxValue || arg > uint.MaxValue) return false;
        uint z = (uint)arg;
        c = new RunCommand((int)code, (int)(z >> 1) ^ -(int)(z & 1));
        return true;
    }

    static bool TryFloat(ReadOnlySpan<byte> b, ref int at, out float v)
    {
        v = 0;
        // With fewer than four bytes left the position stays put, but the target field has already
        // been set to 0.
        if (b.Length - at < 4) return false;
        v = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(b[at..]));
        at += 4;
        return true;
    }

    static bool TryVarint(ReadOnlySpan<byte> b, ref int at, out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= b.Length) return false;
            byte x = b[at++];
            v |= (ulong)(x & 0x7F) << shift;
            // The tenth byte, at shift 63, has room for one bit only, so a value above 1 there
            // would overflow and is refused.
            if ((x & 0x80) == 0) return shift < 63 || x <= 1;
        }
        return false;
    }
}
