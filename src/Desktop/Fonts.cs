using Rl = Raylib_cs.Raylib;
using Font = Raylib_cs.Font;

namespace TapeRunner.Desktop;

/// <summary>
/// The UI's TTF fonts, regular and bold, rasterised at a few pixel sizes (text is drawn from the
/// nearest size at or above the one asked for, so it is scaled down rather than blown up). Falls
/// back to raylib's built-in font when no TTF is found. Load only while a window is open.
/// </summary>
public sealed class Fonts : IDisposable
{
    public static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    public static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    /// <summary>Pixel sizes each font is rasterised at.</summary>
    public static readonly int[] Sizes = [24, 48, 96];

    private Font[] _regular = [];
    private Font[] _bold = [];

    public bool IsLoaded { get; private set; }

    /// <summary>A TTF was found; otherwise every text uses raylib's own font.</summary>
    public bool HasTrueType => _regular.Length > 0;

    public bool HasBold => _bold.Length > 0;

    public string? RegularPath { get; private set; }
    public string? BoldPath { get; private set; }

    /// <summary>Loads the fonts once; needs a live window (the atlases are GPU textures).</summary>
    public void Load()
    {
        if (IsLoaded) return;
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("Fonts can only be loaded while a window is open.");
        IsLoaded = true;
        var codepoints = Codepoints();
        RegularPath = FindFirst(RegularCandidates);
        BoldPath = FindFirst(BoldCandidates);
        if (RegularPath is not null) _regular = LoadSizes(RegularPath, codepoints);
        if (BoldPath is not null) _bold = LoadSizes(BoldPath, codepoints);
        if (_regular.Length == 0 && _bold.Length > 0) (_regular, _bold) = (_bold, []);
        if (_regular.Length == 0) TapeRunner.Engine.Log.Warning("No TTF font found; UI text uses raylib's built-in font.");
    }

    /// <summary>
    /// The font to draw <paramref name="pixelSize"/> text with. <paramref name="fakeBold"/> asks for a
    /// second, offset pass when there is no bold face; <paramref name="spacing"/> is the extra space
    /// between letters raylib wants for that font.
    /// </summary>
    public Font Pick(float pixelSize, bool bold, out bool fakeBold, out float spacing)
    {
        var set = bold && _bold.Length > 0 ? _bold : _regular;
        fakeBold = bold && _bold.Length == 0;
        if (set.Length == 0)
        {
            // The built-in font is 10 px with one pixel between letters.
            spacing = MathF.Max(1f, pixelSize / 10f);
            return Rl.GetFontDefault();
        }
        spacing = 0f;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) return set[i];
        return set[^1];
    }

    public void Dispose()
    {
        // The window owns the GPU: after it closed there is nothing left to free.
        if (Rl.IsWindowReady())
        {
            foreach (var f in _regular) Rl.UnloadFont(f);
            foreach (var f in _bold) Rl.UnloadFont(f);
        }
        _regular = [];
        _bold = [];
        IsLoaded = false;
    }

    private static string? FindFirst(string[] candidates)
    {
        foreach (var path in candidates)
            if (File.Exists(path)) return path;
        return null;
    }

    private static Font[] LoadSizes(string path, int[] codepoints)
    {
        var fonts = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            var font = Rl.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                for (int j = 0; j < i; j++) Rl.UnloadFont(fonts[j]);
                TapeRunner.Engine.Log.Warning($"Could not load the font {path}.");
                return [];
            }
            // Mipmaps keep small text smooth when a large atlas is drawn scaled down.
            Rl.GenTextureMipmaps(ref font.Texture);
            Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
            fonts[i] = font;
        }
        return fonts;
    }

    // Printable ASCII, Latin-1 and a few signs game text uses.
    private static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2714, 0x2716]);
        return list.ToArray();
    }
}
