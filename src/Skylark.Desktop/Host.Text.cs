using System.Text;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skylark.Engine.Ui;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    private const int FontBaseSize = FontGlyphs.BaseSize;

    private Font _font;
    private bool _fontLoaded;
    private float _fontSpacingRatio;
    private string? _fontPath;

    // Asked for while the window opens: starting fontconfig takes a good part of the font's load.
    private readonly Task<string?> _systemSans = Task.Run(FontconfigSans);

    private static readonly string[] FallbackFontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    /// <summary>Where to load text from: the player's --font, then the system's sans-serif, then known folders.</summary>
    internal static IEnumerable<string> FontCandidates(string? chosen, Func<string?> systemSans)
    {
        if (!string.IsNullOrWhiteSpace(chosen)) yield return chosen;
        var system = systemSans();
        if (!string.IsNullOrWhiteSpace(system)) yield return system;
        foreach (var p in FallbackFontPaths) yield return p;
    }

    private static bool IsLoadableFontFile(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && FontFileCheck.IsUsableFile(path);

    /// <summary>
    /// The window library answers a file it cannot read with its own built-in font, so success
    /// is a font of our size that does not share the built-in font's texture.
    /// </summary>
    internal static bool LoadedFromFile(int baseSize, uint texture, uint builtInTexture, int glyphs) =>
        baseSize == FontBaseSize && texture != 0 && texture != builtInTexture && glyphs > 0;

    /// <summary>Asks fontconfig for the default sans-serif file; null where there is no fontconfig.</summary>
    private static string? FontconfigSans()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) return null;
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private void LoadFont(string? chosen)
    {
        var codepoints = FontGlyphs.Codepoints();
        foreach (var path in FontCandidates(chosen, () => _systemSans.Result))
        {
            if (!IsLoadableFontFile(path))
            {
                if (path == chosen) _rt.Log.Error($"Font '{path}' is not a TrueType or OpenType file; using the system font.");
                continue;
            }
            var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || !LoadedFromFile(font.BaseSize, font.Texture.Id, Raylib.GetFontDefault().Texture.Id, font.GlyphCount))
            {
                _rt.Log.Error(path == chosen
                    ? $"Font '{path}' could not be loaded (not a usable font file); using the system font."
                    : $"Font '{path}' could not be loaded.");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _font = font;
            _fontLoaded = true;
            _fontSpacingRatio = 0f;
            _fontPath = path;
            _rt.Log.Line($"Text font: {path}");
            _ui.Measurer = new FontMeasurer(this);
            return;
        }
        _font = Raylib.GetFontDefault();
        _fontLoaded = false;
        // The built-in font needs a little spacing between glyphs to read well.
        _fontSpacingRatio = 0.1f;
        _rt.Log.Line("Text font: built-in (no TrueType font found).");
        _ui.Measurer = new FontMeasurer(this);
    }

    private void UnloadFont()
    {
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }

    private const int StackTextBytes = 512;

    /// <summary>Measures characters through a UTF-8 copy on the stack: nothing is allocated.</summary>
    private unsafe Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.Length == 0) return new Vector2(0f, fontSize);
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = max <= StackTextBytes ? stackalloc byte[max] : new byte[max];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, fontSize * _fontSpacingRatio);
    }

    private unsafe void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = max <= StackTextBytes ? stackalloc byte[max] : new byte[max];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        fixed (byte* p = utf8) Raylib.DrawTextEx(_font, (sbyte*)p, position, fontSize, fontSize * _fontSpacingRatio, color);
        _load.Text(text, position, fontSize, color);
    }

    /// <summary>
    /// Real text widths for layout and wrapping. Glyphs scale linearly, so measuring at a size in
    /// reference units gives widths in reference units.
    /// </summary>
    private sealed class FontMeasurer : ITextMeasurer
    {
        private readonly GameHost _host;

        public FontMeasurer(GameHost host) => _host = host;

        public Vector2 Measure(string text, float fontSize) => _host._open ? _host.MeasureText((text ?? string.Empty).AsSpan(), fontSize) : new FallbackTextMeasurer().Measure(text ?? string.Empty, fontSize);
    }
}
