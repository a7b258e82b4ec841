using System.Globalization;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ui;

/// <summary>
/// Number readouts written every physics step. They format into a stack buffer and go into the
/// label's own text buffer, so a readout that changes every step allocates nothing.
/// </summary>
internal static class ReadoutText
{
    public static void Write(Label? label, float value, string format, string suffix = "")
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[64];
        if (!value.TryFormat(buffer, out var n, format, CultureInfo.InvariantCulture) || n + suffix.Length > buffer.Length)
        {
            label.Text = value.ToString(format, CultureInfo.InvariantCulture) + suffix;
            return;
        }
        suffix.AsSpan().CopyTo(buffer[n..]);
        label.SetText(buffer[..(n + suffix.Length)]);
    }

    public static void Write(Label? label, int value)
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[16];
        value.TryFormat(buffer, out var n, default, CultureInfo.InvariantCulture);
        label.SetText(buffer[..n]);
    }
}
