using Lingmu.Engine.Logging;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// The bundled font, rasterised only for the characters in use. Nothing is rasterised up front:
/// texts laid out for a frame ask for their characters, and before that frame is drawn the
/// unseen ones are rasterised, packed into the atlas beside the glyphs already there, and the
/// atlas is uploaded once. Glyphs are made at a large base size and scaled down through
/// mipmaps made on the CPU, so small and large text stay smooth.
/// </summary>
public sealed class GlyphCache : IGlyphSource, IDisposable
{
    public const int GlyphSize = 64;

    // Transparent border around each glyph, so filtering and the smaller mipmaps never bleed neighbours in.
    private const int Padding = 4;
    private const int FirstAtlasSize = 512;
    private const int MaxAtlasSize = 4096;

    private readonly byte[]? _fontData;
    private readonly GameLog _log;
    private readonly List<int> _pending = [];
    private readonly HashSet<int> _known = [];
    private readonly Dictionary<int, int> _indexOf = [];
    private readonly List<float> _advances = [];
    private readonly List<Rectangle> _sources = [];
    private readonly List<Rectangle> _offsets = [];
    private readonly GlyphAtlas _atlas = new(FirstAtlasSize, MaxAtlasSize);
    private Texture2D _texture;
    private byte[]? _chain;
    private bool _ownsTexture;
    private bool _fallback;
    private bool _fullReported;

    /// <param name="fontData">The font file's bytes, or null when it could not be read (the built-in Latin font is used).</param>
    public GlyphCache(byte[]? fontData, GameLog log)
    {
        _fontData = fontData;
        _log = log;
        if (fontData is null)
            UseFallback();
    }

    public int BaseSize { get; private set; } = GlyphSize;

    public int Version { get; private set; }

    public Texture2D Texture => _texture;

    /// <summary>Characters with a glyph in the atlas.</summary>
    public int GlyphCount => _indexOf.Count;

    /// <summary>Reads the font file; off the main thread at start. Null, with an error line, when it cannot be read.</summary>
    public static byte[]? ReadFont(string path, GameLog log)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"font {path} cannot be read ({e.Message}); only Latin text will show");
            return null;
        }
    }

    public void Get(int codepoint, out int index, out float advance)
    {
        if (_indexOf.TryGetValue(codepoint, out index))
        {
            advance = _advances[index];
            return;
        }
        if (_known.Add(codepoint) && !_fallback)
            _pending.Add(codepoint);
        index = -1;
        // A guess until the glyph exists: CJK is square, the rest about half as wide.
        advance = GlyphEstimate.Advance(codepoint, BaseSize);
    }

    /// <summary>Source rectangle in the atlas (padding included) and the offset and size to draw it at, in base-size pixels.</summary>
    public void Placement(int index, out Rectangle source, out Rectangle offset)
    {
        source = _sources[index];
        offset = _offsets[index];
    }

    /// <summary>Adds the characters texts asked for since the last call; true when the glyph set changed.</summary>
    public bool RebuildIfNeeded()
    {
        if (_pending.Count == 0)
            return false;
        var added = Rasterise();
        _pending.Clear();
        if (_fallback)
            return true;
        if (added > 0)
            Upload();
        Version++;
        return true;
    }

    public void Dispose()
    {
        if (_ownsTexture)
            Raylib.UnloadTexture(_texture);
        _ownsTexture = false;
    }

    private unsafe int Rasterise()
    {
        var added = 0;
        fixed (byte* data = _fontData)
        {
            foreach (var codepoint in _pending)
            {
                var cp = codepoint;
                var glyphs = Raylib.LoadFontData(data, _fontData!.Length, GlyphSize, &cp, 1, FontType.Default);
                if (glyphs == null)
                {
                    _log.Error("the bundled font could not be rasterised; only Latin text will show");
                    UseFallback();
                    return 0;
                }
                try
                {
                    // A character the font lacks comes back empty or as another value: it stays unknown (drawn as nothing).
                    if (glyphs[0].Value == codepoint && Add(codepoint, glyphs[0]))
                        added++;
                }
                finally
                {
                    Raylib.UnloadFontData(glyphs, 1);
                }
            }
        }
        return added;
    }

    private unsafe bool Add(int codepoint, GlyphInfo glyph)
    {
        var image = glyph.Image;
        var w = image.Data == null ? 0 : image.Width;
        var h = image.Data == null ? 0 : image.Height;
        var coverage = new ReadOnlySpan<byte>(image.Data, w * h);
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : w;
        if (w == 0 || h == 0 || !coverage.ContainsAnyExcept((byte)0))
        {
            // Blank (the space): an advance and nothing to draw.
            Index(codepoint, advance, default, default);
            return false;
        }
        var box = new Rectangle(0, 0, w + 2 * Padding, h + 2 * Padding);
        if (!_atlas.TryPlace((int)box.Width, (int)box.Height, out var x, out var y))
        {
            if (!_fullReported)
                _log.Warning($"the glyph atlas is full at {MaxAtlasSize}x{MaxAtlasSize}; further new characters do not show");
            _fullReported = true;
            return false;
        }
        _atlas.Blit(coverage, w, h, x + Padding, y + Padding);
        Index(codepoint, advance,
            new Rectangle(x, y, box.Width, box.Height),
            new Rectangle(glyph.OffsetX - Padding, glyph.OffsetY - Padding, box.Width, box.Height));
        return true;
    }

    private void Index(int codepoint, float advance, Rectangle source, Rectangle offset)
    {
        _indexOf[codepoint] = _advances.Count;
        _advances.Add(advance);
        _sources.Add(source);
        _offsets.Add(offset);
    }

    private void Upload()
    {
        // The chain is kept for the next rebuild: a full atlas's chain is tens of megabytes.
        _chain = MipChain.Build(_atlas.Pixels, _atlas.Width, _atlas.Height, GlyphAtlas.Channels, _chain);
        var chain = _chain;
        var texture = TextureUpload.WithMips(chain, _atlas.Width, _atlas.Height, PixelFormat.UncompressedGrayAlpha);
        if (_ownsTexture)
            Raylib.UnloadTexture(_texture);
        _texture = texture;
        _ownsTexture = true;
    }

    /// <summary>Raylib's built-in Latin font, for when the bundled one cannot be read or rasterised.</summary>
    private unsafe void UseFallback()
    {
        if (_ownsTexture)
            Raylib.UnloadTexture(_texture);
        _ownsTexture = false;
        _fallback = true;
        _indexOf.Clear();
        _advances.Clear();
        _sources.Clear();
        _offsets.Clear();
        var font = Raylib.GetFontDefault();
        _texture = font.Texture;
        BaseSize = Math.Max(1, font.BaseSize);
        float pad = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            if (_indexOf.ContainsKey(glyph.Value))
                continue;
            Index(glyph.Value, glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width,
                new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                new Rectangle(glyph.OffsetX - pad, glyph.OffsetY - pad, rec.Width + 2 * pad, rec.Height + 2 * pad));
        }
        Version++;
    }
}
