using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// A label's text as the window library wants it (UTF-8, zero-terminated) and its measured size; both
/// are redone only when the label's version, font or pixel size changes, never per frame.
/// </summary>
internal sealed unsafe class LabelText
{
    private byte[] _utf8 = new byte[32];
    private int _version = int.MinValue;
    private FontFace? _face;
    private float _size;

    /// <summary>Width and height of the text in pixels at the last size asked for.</summary>
    public Vector2 Measured { get; private set; }

    public int LastUsedFrame { get; set; }

    public void Refresh(TextLabel label, FontFace face, float size)
    {
        if (label.Version == _version && ReferenceEquals(face, _face) && size == _size)
        {
            return;
        }
        if (label.Version != _version)
        {
            string text = label.Text;
            int bytes = Encoding.UTF8.GetByteCount(text) + 1;
            if (_utf8.Length < bytes)
            {
                _utf8 = new byte[Math.Max(bytes, _utf8.Length * 2)];
            }
            int written = Encoding.UTF8.GetBytes(text, _utf8);
            _utf8[written] = 0;
        }
        _version = label.Version;
        _face = face;
        _size = size;
        fixed (byte* p = _utf8)
        {
            Measured = Raylib.MeasureTextEx(face.Font, (sbyte*)p, size, face.Spacing(size));
        }
    }

    /// <summary>Draws at a window position (top left of the text, y down).</summary>
    public void Draw(Vector2 topLeft, Raylib_cs.Color tint)
    {
        fixed (byte* p = _utf8)
        {
            Raylib.DrawTextEx(_face!.Font, (sbyte*)p, topLeft, _size, _face.Spacing(_size), tint);
        }
    }
}
