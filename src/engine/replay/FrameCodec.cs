/*
 * Turns each replay frame into a few bytes and back, storing most fields only when they differ
 * from the frame before. The fields of the struct are that previous frame, so encoder and decoder
 * must start from the same screen size and go through the same frames in order, without skipping.
 * Encode writes the flags, then time, x, y, screen, keys and stick; TryDecode reads them in that
 * order. A copy of the struct carries on with a state of its own.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// Packs replay frames as changes from the frame before: the flags (one byte unless the keys or the stick
/// changed), then only what changed. A steady frame time and a pointer that does not move cost nothing past
/// the flags; a frame time in whole microseconds (the window's clock gives those) is stored as the change in
/// microseconds.
/// </summary>
internal struct FrameCodec
{
    /// <summary>
    /// Counts six variable-length integers and two raw floats: for a frame with a raw time, the
    /// flags, x, y, width, height and keys, then the time and the stick.
    /// </summary>
    public const int MaxFrameBytes = VarInt.MaxBytes * 6 + 4 + 4;
    /// <summary>
    /// Steps to a pixel: 10.3 pixels becomes 659 steps and reads back as 10.296875.
    /// </summary>
    public const float PointerSteps = 64f;

    /// <summary>
    /// Held and InWindow are values in themselves and are sent with every frame; the others say
    /// which fields follow. TimeInMicroseconds counts only together with TimeChanged.
    /// </summary>
    private const uint Held = 1;
    private const uint TimeChanged = 2;
    private const uint TimeInMicroseconds = 4;
    private const uint XChanged = 8;
    private const uint YChanged = 16;
    private const uint ScreenChanged = 32;
    private const uint InWindow = 64;
    private const uint KeysChanged = 128;
    private const uint StickChanged = 256;
    private const uint Known = 511;

    private float _dt;
    private int _micros;
    private int _x;
    private int _y;
    private int _width;
    private int _height;
    private uint _keys;
    private float _stick;

    public FrameCodec(int screenWidth, int screenHeight)
    {
        // Stored frames are changes from these starting values, so altering them alters how
        // existing recordings decode.
        _dt = 1f / 60f;
        _micros = 16667;
        _width = screenWidth;
        _height = screenHeight;
    }

    /// <summary>The pointer position in whole steps, as the codec stores it.</summary>
    public static int Steps(float pixels) => (int)MathF.Round(Math.Clamp(pixels, -1e6f, 1e6f) * PointerSteps);

    /// <summary>A pointer position rounded to the steps the codec stores.</summary>
    public static Vector2 Round(Vector2 pixels) => new(Steps(pixels.X) / PointerSteps, Steps(pixels.Y) / PointerSteps);

    public int Encode(in ReplayFrame frame, Span<byte> to)
    {
        InputFrame input = frame.Input;
        uint flags = (input.PointerHeld ? Held : 0) | (input.PointerInWindow ? InWindow : 0);
        // The body is packed apart because the flags go in front of it and are complete only after
        // the last comparison.
        Span<byte> body = stackalloc byte[MaxFrameBytes];
        int n = 0;
        if (BitConverter.SingleToInt32Bits(frame.DeltaTime) != BitConverter.SingleToInt32Bits(_dt))
        {
            flags |= TimeChanged;
            int micros = (int)Math.Round(frame.DeltaTime * 1e6);
            // Microseconds are used only if they turn back into an equal float. After 16667, a
            // time of 0.0167 s is stored as +33; 1/60 s is no whole number of microseconds and
            // goes out as four raw bytes.
            if (micros >= 0 && (float)(micros / 1e6) == frame.DeltaTime)
            {
                flags |= TimeInMicroseconds;
                n += VarInt.WriteSigned(body[n..], micros - _micros);
                _micros = micros;
            }
            else
            {
                BinaryPrimitives.WriteSingleLittleEndian(body[n..], frame.DeltaTime);
                n += 4;
                // Kept up to date for raw times too, since the next microsecond change counts from
                // it; TryDecode does the same.
                _micros = (int)Math.Round(frame.DeltaTime * 1e6);
            }
            _dt = frame.DeltaTime;
        }
        int x = Steps(input.PointerPosition.X);
        // Compared in whole steps, so movement too small to change the step costs nothing, and
        // rounding errors do not add up over the frames.
        if (x != _x)
        {
            flags |= XChanged;
            n += VarInt.WriteSigned(body[n..], x - _x);
            _x = x;
        }
        int y = Steps(input.PointerPosition.Y);
        if (y != _y)
        {
            flags |= YChanged;
            n += VarInt.WriteSigned(body[n..], y - _y);
            _y = y;
        }
        if (frame.ScreenWidth != _width || frame.ScreenHeight != _height)
        {
            flags |= ScreenChanged;
            n += VarInt.Write(body[n..], (uint)frame.ScreenWidth);
            n += VarInt.Write(body[n..], (uint)frame.ScreenHeight);
            _width = frame.ScreenWidth;
            _height = frame.ScreenHeight;
        }
        if ((uint)input.Keys != _keys)
        {
            flags |= KeysChanged;
            n += VarInt.Write(body[n..], (uint)input.Keys);
            _keys = (uint)input.Keys;
        }
        // Comparing bits rather than values keeps 0 and −0 apart and treats a repeated NaN as
        // unchanged.
        if (BitConverter.SingleToInt32Bits(input.StickY) != BitConverter.SingleToInt32Bits(_stick))
        {
            flags |= StickChanged;
            BinaryPrimitives.WriteSingleLittleEndian(body[n..], input.StickY);
            n += 4;
            _stick = input.StickY;
        }
        // The state has already moved on to this frame, so `to` must have room for all of it: a
        // failed call cannot simply be repeated.
        int head = VarInt.Write(to, flags);
        body[..n].CopyTo(to[head..]);
        return head + n;
    }

    /// <summary>Reads the frame at <paramref name="at"/> and moves past it; false when the bytes are not a frame.</summary>
    public bool TryDecode(ReadOnlySpan<byte> from, ref int at, out ReplayFrame frame)
    {
        frame = default;
        // A flag outside the known nine is refused, because the length of what follows it would be
        // unknown. After any false result `at` and the state may be partly advanced, so decoding
        // cannot go on from there.
        if (!VarInt.TryRead(from, ref at, out uint flags) || (flags & ~Known) != 0)
        {
            return false;
        }
        if ((flags & TimeChanged) != 0)
        {
            if ((flags & TimeInMicroseconds) != 0)
            {
                // Refuses a change that would make the frame time negative.
                if (!VarInt.TryReadSigned(from, ref at, out int change) || _micros + change < 0)
                {
                    return false;
                }
                _micros += change;
                _dt = (float)(_micros / 1e6);
            }
            else
            {
                if (at + 4 > from.Length)
                {
                    return false;
                }
                _dt = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
                at += 4;
                _micros = (int)Math.Round(_dt * 1e6);
            }
        }
        if ((flags & XChanged) != 0)
        {
            if (!VarInt.TryReadSigned(from, ref at, out int change))
            {
                return false;
            }
            _x += change;
        }
        if ((flags & YChanged) != 0)
        {
            if (!VarInt.TryReadSigned(from, ref at, out int change))
            {
                return false;
            }
            _y += change;
        }
        if ((flags & ScreenChanged) != 0)
        {
            // Sizes are stored whole, not as changes, and each must be from 1 to 65535.
            if (!VarInt.TryRead(from, ref at, out uint w) || !VarInt.TryRead(from, ref at, out uint h) || w == 0 || h == 0 || w > 65535 || h > 65535)
            {
                return false;
            }
            _width = (int)w;
            _height = (int)h;
        }
        if ((flags & KeysChanged) != 0)
        {
            if (!VarInt.TryRead(from, ref at, out _keys))
            {
                return false;
            }
        }
        if ((flags & StickChanged) != 0)
        {
            if (at + 4 > from.Length)
            {
                return false;
            }
            _stick = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
            at += 4;
        }
        // The frame is filled from the state, so fields without a flag repeat their last value.
        frame.DeltaTime = _dt;
        frame.Input = new InputFrame
        {
            PointerHeld = (flags & Held) != 0,
            PointerPosition = new Vector2(_x / PointerSteps, _y / PointerSteps),
            PointerInWindow = (flags & InWindow) != 0,
            Keys = (InputKey)_keys,
            StickY = _stick,
        };
        frame.ScreenWidth = _width;
        frame.ScreenHeight = _height;
        return true;
    }
}
