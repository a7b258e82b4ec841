using System.Globalization;

namespace Skylark.Game.Ui;

/// <summary>
/// The text of one number readout. It formats into a stack buffer and makes a new string only
/// when the text changes, so readouts written every physics step cost nothing in between.
/// </summary>
internal sealed class ReadoutText
{
    private string _text = string.Empty;

    public string Of(float value, string format, string suffix = "")
    {
        Span<char> buffer = stackalloc char[64];
        if (!value.TryFormat(buffer, out var n, format, CultureInfo.InvariantCulture) || n + suffix.Length > buffer.Length)
            return Keep(value.ToString(format, CultureInfo.InvariantCulture) + suffix);
        suffix.AsSpan().CopyTo(buffer[n..]);
        return Keep(buffer[..(n + suffix.Length)]);
    }

    public string Of(int value)
    {
        Span<char> buffer = stackalloc char[16];
        value.TryFormat(buffer, out var n, default, CultureInfo.InvariantCulture);
        return Keep(buffer[..n]);
    }

    /// <summary>The string for <paramref name="text"/>: the last one if it reads the same.</summary>
    public string Keep(ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(_text)) _text = new string(text);
        return _text;
    }
}
