using System.Buffers.Binary;

namespace Tidefolk.Engine;

/// <summary>
/// The frames of a tape as bytes: each frame is a byte of flags naming the fields that differ from the frame
/// before, then those fields. A frame like the last one is one zero byte, and any prefix of the bytes is a tape
/// of the frames it holds.
/// </summary>
public static class TapeCoder
{
    const byte DeltaBit = 1, PointerBit = 2, FlagsBit = 4, KeysBit = 8, ScrollBit = 16, StickBit = 32, ScreenBit = 64, CommandsBit = 128;
    /// <summary>The most bytes one frame can take.</summary>
    public const int MaxFrameBytes = 1 + 4 + 8 + 1 + 10 + 4 + 8 + 10 + 1 + 2 * 10;

    /// <summary>Writes <paramref name="f"/> after <paramref name="prev"/> into <paramref name="into"/>; returns the bytes written.</summary>
    public static int Encode(in TapeFrame prev, in TapeFrame f, Span<byte> into)
    {
        int n = 1;
        byte mask = 0;
        if (Bits(f.delta) != Bits(prev.delta)) { mask |= DeltaBit; n += PutFloat(into[n..], f.delta); }
        if (Bits(f.input.pointer.X) != Bits(prev.input.pointer.X) || Bits(f.input.pointer.Y) != Bits(prev.input.pointer.Y))
        {
            mask |= PointerBit;
            n += PutFloat(into[n..], f.input.pointer.X);
            n += PutFloat(into[n..], f.input.pointer.Y);
        }
        byte flags = Flags(f), prevFlags = Flags(prev);
        if (flags != prevFlags) { mask |= FlagsBit; into[n++] = flags; }
        if (f.input.keys != prev.input.keys) { mask |= KeysBit; n += PutVarint(into[n..], f.input.keys); }
        if (Bits(f.input.scroll) != Bits(prev.input.scroll)) { mask |= ScrollBit; n += PutFloat(into[n..], f.input.scroll); }
        if (Bits(f.input.stick.X) != Bits(prev.input.stick.X) || Bits(f.input.stick.Y) != Bits(prev.input.stick.Y))
        {
            mask |= StickBit;
            n += PutFloat(into[n..], f.input.stick.X);
            n += PutFloat(into[n..], f.input.stick.Y);
        }
        if (f.screenWidth != prev.screenWidth || f.screenHeight != prev.screenHeight)
        {
            mask |= ScreenBit;
            n += PutVarint(into[n..], (uint)f.screenWidth);
            n += PutVarint(into[n..], (uint)f.screenHeight);
        }
        // Commands belong to their frame alone: they are written where there are any and never carried on.
        if (f.commandCount > 0)
        {
            mask |= CommandsBit;
            into[n++] = f.commandCount;
            n += PutVarint(into[n..], (uint)f.command0.code);
            n += PutVarint(into[n..], Zigzag(f.command0.arg));
            if (f.commandCount > 1)
            {
                n += PutVarint(into[n..], (uint)f.command1.code);
                n += PutVarint(into[n..], Zigzag(f.command1.arg));
            }
        }
        into[0] = mask;
        return n;
    }

    /// <summary>Reads the frame at <paramref name="at"/> over <paramref name="frame"/> (which holds the frame before);
    /// false for bytes no encoder writes.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, ref int at, ref TapeFrame frame)
    {
        if (at >= bytes.Length) return false;
        byte mask = bytes[at++];
        frame.commandCount = 0;
        if ((mask & DeltaBit) != 0 && !TryFloat(bytes, ref at, out frame.delta)) return false;
        if ((mask & PointerBit) != 0 && !(TryFloat(bytes, ref at, out frame.input.pointer.X) && TryFloat(bytes, ref at, out frame.input.pointer.Y))) return false;
        if ((mask & FlagsBit) != 0)
        {
            if (at >= bytes.Length) return false;
            byte flags = bytes[at++];
            if ((flags & 0xF0) != 0) return false;
            frame.input.primaryDown = (flags & 1) != 0;
            frame.input.hasPointer = (flags & 2) != 0;
            frame.minimized = (flags & 4) != 0;
            frame.focused = (flags & 8) != 0;
        }
        if ((mask & KeysBit) != 0 && !TryVarint(bytes, ref at, out frame.input.keys)) return false;
        if ((mask & ScrollBit) != 0 && !TryFloat(bytes, ref at, out frame.input.scroll)) return false;
        if ((mask & StickBit) != 0 && !(TryFloat(bytes, ref at, out frame.input.stick.X) && TryFloat(bytes, ref at, out frame.input.stick.Y))) return false;
        if ((mask & ScreenBit) != 0)
        {
            if (!TryVarint(bytes, ref at, out ulong w) || !TryVarint(bytes, ref at, out ulong h)) return false;
            if (w is 0 or > 65536 || h is 0 or > 65536) return false;
            frame.screenWidth = (int)w;
            frame.screenHeight = (int)h;
        }
        if ((mask & CommandsBit) != 0)
        {
            if (at >= bytes.Length) return false;
            byte count = bytes[at++];
            if (count is 0 or > 2) return false;
            if (!TryCommand(bytes, ref at, out frame.command0)) return false;
            if (count > 1 && !TryCommand(bytes, ref at, out frame.command1)) return false;
            frame.commandCount = count;
        }
        return true;
    }

    /// <summary>The frame every tape's first frame is coded against.</summary>
    public static TapeFrame Origin => new() { focused = true };

    static byte Flags(in TapeFrame f) =>
        (byte)((f.input.primaryDown ? 1 : 0) | (f.input.hasPointer ? 2 : 0) | (f.minimized ? 4 : 0) | (f.focused ? 8 : 0));

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static int PutFloat(Span<byte> to, float v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to, Bits(v));
        return 4;
    }

    static int PutVarint(Span<byte> to, ulong v)
    {
        int n = 0;
        while (v >= 0x80) { to[n++] = (byte)(v | 0x80); v >>= 7; }
        to[n++] = (byte)v;
        return n;
    }

    static ulong Zigzag(int v) => (uint)((v << 1) ^ (v >> 31));

    static bool TryCommand(ReadOnlySpan<byte> b, ref int at, out RunCommand c)
    {
        c = default;
        if (!TryVarint(b, ref at, out ulong code) || !TryVarint(b, ref at, out ulong arg) || code > int.MaxValue || arg > uint.MaxValue) return false;
        uint z = (uint)arg;
        c = new RunCommand((int)code, (int)(z >> 1) ^ -(int)(z & 1));
        return true;
    }

    static bool TryFloat(ReadOnlySpan<byte> b, ref int at, out float v)
    {
        v = 0;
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
            if ((x & 0x80) == 0) return shift < 63 || x <= 1;
        }
        return false;
    }
}
