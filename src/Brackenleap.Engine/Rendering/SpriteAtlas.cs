using System.Numerics;

namespace Brackenleap.Engine.Rendering;

/// <summary>
/// Packs many small pictures into a few large pages so that sprites drawn together share one
/// texture: every texture switch splits the backend's batch, and on software GL switching between
/// two textures per sprite costs several times what one shared page costs.
/// Shelf packing, with each picture's edge pixels repeated once around it so bilinear filtering
/// never samples a neighbour.
/// </summary>
public sealed class SpriteAtlas(string name, int pageSize = 2048)
{
    private const int Padding = 1;
    private readonly List<Texture2D> _pages = [];
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private int _shelfX, _shelfY, _shelfHeight;

    public string Name { get; } = name;
    public IReadOnlyList<Texture2D> Pages => _pages;
    public int PageSize { get; } = pageSize;

    public Sprite? Get(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    /// <summary>Copies <paramref name="picture"/> into a page and returns its sprite (size = pixels ÷ pixelsPerUnit).</summary>
    public Sprite Add(string spriteName, Texture2D picture, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        if (picture.Width + 2 * Padding > PageSize || picture.Height + 2 * Padding > PageSize)
            throw new ArgumentException($"Picture '{spriteName}' ({picture.Width}x{picture.Height}) does not fit a {PageSize} page.");
        var w = picture.Width + 2 * Padding;
        var h = picture.Height + 2 * Padding;
        if (_pages.Count == 0 || _shelfX + w > PageSize)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
        }
        if (_pages.Count == 0 || _shelfY + h > PageSize)
        {
            _pages.Add(new Texture2D($"{Name}#{_pages.Count}", PageSize, PageSize));
            _shelfX = _shelfY = _shelfHeight = 0;
        }
        var page = _pages[^1];
        for (var y = -Padding; y < picture.Height + Padding; y++)
        {
            var sy = Math.Clamp(y, 0, picture.Height - 1);
            for (var x = -Padding; x < picture.Width + Padding; x++)
            {
                var sx = Math.Clamp(x, 0, picture.Width - 1);
                var si = (sy * picture.Width + sx) * 4;
                var di = ((_shelfY + Padding + y) * PageSize + _shelfX + Padding + x) * 4;
                Array.Copy(picture.Pixels, si, page.Pixels, di, 4);
            }
        }
        page.Apply();
        var source = new RectangleF(_shelfX + Padding, _shelfY + Padding, picture.Width, picture.Height);
        var sprite = new Sprite(spriteName, page, source, new Vector2(picture.Width, picture.Height) / pixelsPerUnit, pivot) { Border = border };
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        _sprites[spriteName] = sprite;
        return sprite;
    }
}
