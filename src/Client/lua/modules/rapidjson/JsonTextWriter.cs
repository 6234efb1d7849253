using System.Buffers.Text;
using System.Globalization;

namespace LuaManager.Modules;

/// <summary>
/// JSON text into a growable UTF-8 buffer: compact, or pretty with four-space indents and "key": value. Strings
/// are escaped only where JSON requires (quote, backslash, control characters); the caller checks UTF-8.
/// </summary>
internal sealed class JsonTextWriter(bool pretty)
{
    private bool _pretty = pretty;
    private byte[] _buffer = new byte[256];
    private int _length;
    private int _depth;
    // Per open container: whether it already has an element (a comma goes before the next one).
    private bool _hasElement;
    private readonly Stack<bool> _outer = new();

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public int Capacity => _buffer.Length;

    /// <summary>Empties the writer for another document, keeping its buffer.</summary>
    public void Reset(bool pretty)
    {
        _pretty = pretty;
        _length = 0;
        _depth = 0;
        _hasElement = false;
        _afterKey = false;
        _outer.Clear();
    }

    public void StartArray() => Start((byte)'[');

    public void EndArray() => End((byte)']');

    public void StartObject() => Start((byte)'{');

    public void EndObject() => End((byte)'}');

    public void Null() => Value("null"u8);

    public void Boolean(bool value) => Value(value ? "true"u8 : "false"u8);

    public void Integer(long value)
    {
        BeforeValue();
        Ensure(20);
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(_length), out var written);
        _length += written;
    }

    /// <summary>A finite float, always with a fraction or exponent so that it reads back as a float.</summary>
    public void Float(double value)
    {
        BeforeValue();
        Ensure(32);
        var text = _buffer.AsSpan(_length);
        value.TryFormat(text, out var written, "R", CultureInfo.InvariantCulture);
        var exponent = text[..written].IndexOf((byte)'E');
        if (exponent < 0)
        {
            if (text[..written].IndexOf((byte)'.') < 0)
            {
                text[written++] = (byte)'.';
                text[written++] = (byte)'0';
            }
            _length += written;
            return;
        }
        // "1E+300" is written "1e300", "1E-07" "1e-7".
        var mantissa = exponent;
        var sign = exponent + 1;
        var negative = text[sign] == (byte)'-';
        var digits = text[sign] is (byte)'+' or (byte)'-' ? sign + 1 : sign;
        while (digits < written - 1 && text[digits] == (byte)'0')
        {
            digits++;
        }

        var at = mantissa;
        text[at++] = (byte)'e';
        if (negative)
        {
            text[at++] = (byte)'-';
        }

        text[digits..written].CopyTo(text[at..]);
        _length += at + (written - digits);
    }

    public void String(ReadOnlySpan<byte> text)
    {
        BeforeValue();
        WriteQuoted(text);
    }

    public void Key(ReadOnlySpan<byte> text)
    {
        BeforeValue();
        WriteQuoted(text);
        if (_pretty)
        {
            Raw(": "u8);
        }
        else
        {
            Raw(":"u8);
        }
        // The value follows the key directly: no comma, no new line.
        _hasElement = false;
        _afterKey = true;
    }

    private bool _afterKey;

    private void Start(byte bracket)
    {
        BeforeValue();
        Ensure(1);
        _buffer[_length++] = bracket;
        _outer.Push(_hasElement);
        _hasElement = false;
        _depth++;
    }

    private void End(byte bracket)
    {
        _depth--;
        if (_pretty && _hasElement)
        {
            NewLine();
        }

        Ensure(1);
        _buffer[_length++] = bracket;
        _hasElement = _outer.Pop();
    }

    private void Value(ReadOnlySpan<byte> text)
    {
        BeforeValue();
        Raw(text);
    }

    private void BeforeValue()
    {
        if (_afterKey)
        {
            _afterKey = false;
            _hasElement = true;
            return;
        }
        if (_hasElement)
        {
            Ensure(1);
            _buffer[_length++] = (byte)',';
        }
        if (_pretty && _depth > 0)
        {
            NewLine();
        }

        _hasElement = true;
    }

    private void NewLine()
    {
        Ensure(1 + 4 * _depth);
        _buffer[_length++] = (byte)'\n';
        _buffer.AsSpan(_length, 4 * _depth).Fill((byte)' ');
        _length += 4 * _depth;
    }

    private void WriteQuoted(ReadOnlySpan<byte> text)
    {
        Ensure(text.Length + 2);
        _buffer[_length++] = (byte)'"';
        while (true)
        {
            var special = IndexOfSpecial(text);
            if (special < 0)
            {
                Raw(text);
                break;
            }
            Raw(text[..special]);
            Escape(text[special]);
            text = text[(special + 1)..];
        }
        Ensure(1);
        _buffer[_length++] = (byte)'"';
    }

    private static int IndexOfSpecial(ReadOnlySpan<byte> text)
    {
        var index = text.IndexOfAnyInRange((byte)0, (byte)0x1F);
        var other = text.IndexOfAny((byte)'"', (byte)'\\');
        return index < 0 ? other : other < 0 ? index : Math.Min(index, other);
    }

    private void Escape(byte value)
    {
        var hex = "0123456789ABCDEF"u8;
        switch (value)
        {
            case (byte)'"': Raw("\\\""u8); break;
            case (byte)'\\': Raw("\\\\"u8); break;
            case (byte)'\n': Raw("\\n"u8); break;
            case (byte)'\r': Raw("\\r"u8); break;
            case (byte)'\t': Raw("\\t"u8); break;
            case (byte)'\b': Raw("\\b"u8); break;
            case (byte)'\f': Raw("\\f"u8); break;
            default:
                Ensure(6);
                "\\u00"u8.CopyTo(_buffer.AsSpan(_length));
                _buffer[_length + 4] = hex[value >> 4];
                _buffer[_length + 5] = hex[value & 15];
                _length += 6;
                break;
        }
    }

    private void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length)
        {
            return;
        }

        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }
}
