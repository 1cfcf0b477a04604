using Lingmu.Engine.Logging;
using Raylib_cs;

namespace Lingmu.Desktop.Rendering;

/// <summary>
/// The bundled font, rasterised only for the characters in use: ASCII at start, then every
/// character that a drawn text needs. Unseen characters are collected while texts are laid out
/// and the font is rebuilt once for all of them, before the frame is drawn. Glyphs are made at a
/// large base size and scaled down with mipmapped filtering, so small and large text stay smooth.
/// </summary>
public sealed class GlyphCache : IGlyphSource, IDisposable
{
    public const int GlyphSize = 64;

    private readonly byte[]? _fontData;
    private readonly GameLog _log;
    private readonly List<int> _codepoints = [];
    private readonly HashSet<int> _known = [];
    private readonly Dictionary<int, int> _indexOf = [];
    private float[] _advances = [];
    private Rectangle[] _sources = [];
    private Rectangle[] _offsets = [];
    private Font _font;
    private bool _ownsFont;
    private bool _dirty;

    public GlyphCache(string fontPath, GameLog log)
    {
        _log = log;
        try
        {
            _fontData = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"font {fontPath} cannot be read ({e.Message}); only Latin text will show");
        }
        for (var c = 32; c < 127; c++)
            Request(c);
        Rebuild();
    }

    public int BaseSize => _ownsFont ? GlyphSize : Math.Max(1, _font.BaseSize);

    public int Version { get; private set; }

    public Texture2D Texture => _font.Texture;

    public int GlyphCount => _codepoints.Count;

    public void Get(int codepoint, out int index, out float advance)
    {
        if (_indexOf.TryGetValue(codepoint, out index))
        {
            advance = _advances[index];
            return;
        }
        Request(codepoint);
        index = -1;
        // A guess until the glyph exists: CJK is square, the rest about half as wide.
        advance = codepoint >= 0x2E80 ? BaseSize : BaseSize * 0.55f;
    }

    /// <summary>Source rectangle in the atlas (padding included) and the offset and size to draw it at, in base-size pixels.</summary>
    public void Placement(int index, out Rectangle source, out Rectangle offset)
    {
        source = _sources[index];
        offset = _offsets[index];
    }

    /// <summary>Rebuilds the font when texts asked for characters it lacks; true when it did.</summary>
    public bool RebuildIfNeeded()
    {
        if (!_dirty)
            return false;
        Rebuild();
        return true;
    }

    public void Dispose()
    {
        if (_ownsFont)
            Raylib.UnloadFont(_font);
        _ownsFont = false;
    }

    private void Request(int codepoint)
    {
        if (_known.Add(codepoint))
        {
            _codepoints.Add(codepoint);
            _dirty = true;
        }
    }

    private void Rebuild()
    {
        _dirty = false;
        Font font = default;
        var owns = false;
        if (_fontData is not null)
        {
            var codepoints = _codepoints.ToArray();
            font = Raylib.LoadFontFromMemory(".ttf", _fontData, GlyphSize, codepoints, codepoints.Length);
            owns = font.GlyphCount > 0 && font.Texture.Id != 0;
            if (!owns)
                _log.Error("the bundled font could not be rasterised; only Latin text will show");
        }
        if (!owns)
        {
            if (_ownsFont)
                return;
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        if (_ownsFont)
            Raylib.UnloadFont(_font);
        _font = font;
        _ownsFont = owns;
        Index();
        Version++;
    }

    private unsafe void Index()
    {
        _indexOf.Clear();
        var count = _font.GlyphCount;
        _advances = new float[count];
        _sources = new Rectangle[count];
        _offsets = new Rectangle[count];
        float pad = _font.GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var glyph = _font.Glyphs[i];
            var rec = _font.Recs[i];
            _indexOf.TryAdd(glyph.Value, i);
            _advances[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
            _sources[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            _offsets[i] = new Rectangle(glyph.OffsetX - pad, glyph.OffsetY - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        }
        // Characters the font lacks still count as known, so they are not requested every frame.
    }
}
