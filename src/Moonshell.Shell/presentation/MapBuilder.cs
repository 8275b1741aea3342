using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Presentation;

/// <summary>Makes the scene objects of a read map: one sprite object per drawn cell, tile object and image layer, under one "ground", in the editor's picture.</summary>
/// <remarks>
/// Drawing order: the tiles are on one sorting layer, and their sorting orders follow the editor's
/// drawing order: the layers one after another, each layer's cells as <see cref="MapLayout.DrawKey"/>
/// orders them, an object layer's tile objects by their y ("topdown") or in list order ("index"), each
/// later one with a higher order. An orthogonal or isometric map of one tile layer whose tiles all fit their
/// cells, with no offsets and no tile objects, where no tile can cover another, keeps the plain numbering instead:
/// cells are made row by row and cell (c, r) has the order 9999 - r × width - c.
/// Flips: a tile number's horizontal and vertical flags mirror the sprite; the diagonal flag swaps its
/// axes (a quarter turn and a mirror), and in a hexagonal map turns it 60° clockwise, the fourth flag
/// 120° more. Turns are about the image's centre.
/// </remarks>
internal static class MapBuilder
{
    /// <summary>The most tiles one map may make: each is a scene object of some 600 bytes.</summary>
    public const int MaxTiles = 1 << 22;

    /// <summary>Looks at what the map would make before anything is made; returns whether the plain numbering holds.</summary>
    /// <exception cref="MapFormatException">The map would make more than <see cref="MaxTiles"/> tiles.</exception>
    public static bool Plan(TiledMap map, MapTileLooks looks)
    {
        var (tiles, plain) = Survey(map, looks);
        if (tiles > MaxTiles)
            throw new MapFormatException($"the map would make {tiles} tiles; at most {MaxTiles} can be built at once: split it into smaller maps");
        return plain;
    }

    /// <summary>Builds the map under a new "ground"; returns the smallest and largest x and y of the tiles' positions.</summary>
    /// <param name="map">The map read.</param>
    /// <param name="looks">What its tile numbers show.</param>
    /// <param name="plain">Whether the plain numbering holds (<see cref="Plan"/>).</param>
    /// <param name="sortingLayer">The sorting layer of the tiles.</param>
    public static (float MinX, float MinY, float MaxX, float MaxY) Build(TiledMap map, MapTileLooks looks, bool plain, string sortingLayer)
    {
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, 0f, 0f);
        var build = new Builder(map, looks, ground.transform, sortingLayer) { PlainOrder = plain };
        foreach (MapDrawLayer layer in map.DrawLayers)
            build.Layer(layer);
        ground.isStatic = true;
        return (build.MinX, build.MinY, build.MaxX, build.MaxY);
    }

    // Counts the tiles the map makes, and sees whether the plain numbering holds: one layer of flat tiles, nothing
    // offset, no tile objects give the editor's picture whatever the order. Staggered and hexagonal cells overlap
    // their neighbours (rows or columns step less than a tile), so there the editor's order always counts.
    private static (long Tiles, bool Plain) Survey(TiledMap map, MapTileLooks looks)
    {
        long tiles = 0;
        int drawing = 0;
        bool plain = map.Layout.Isometric || map.Layout.Orientation == "orthogonal";
        foreach (MapDrawLayer layer in map.DrawLayers)
        {
            bool draws = false;
            foreach (MapTileObject o in layer.Objects)
            {
                if (looks.Get(o.Gid & TiledMap.GidMask) is not null)
                {
                    tiles++;
                    plain = false;
                }
            }
            foreach (MapCell cell in layer.Cells)
            {
                if (looks.Get(cell.Tile & TiledMap.GidMask) is not { } look)
                    continue;
                tiles++;
                draws = true;
                if (plain)
                {
                    var (w, h) = look.Pixels;
                    if (w > map.TileWidth || h > map.TileHeight || look.Offset != (0f, 0f))
                        plain = false;
                }
            }
            if (looks.ImageOf(layer) is not null)
            {
                tiles++;
                plain = false;
            }
            if (draws && (++drawing > 1 || layer.Offset != (0f, 0f)))
                plain = false;
        }
        return (tiles, plain);
    }

    private sealed class Builder(TiledMap map, MapTileLooks looks, Transform parent, string sortingLayer)
    {
        private int _order;
        private int _images;
        private TileAnimator? _animator;
        private readonly string?[] _numbers = new string?[4097];

        // The decimal text of a column or row number, made once per number for the usual sizes.
        private string Number(int n) =>
            n is >= 0 and < 4097 ? _numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture) : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public bool PlainOrder { get; init; }
        public float MaxX { get; private set; } = -9999f;
        public float MaxY { get; private set; } = -9999f;
        public float MinX { get; private set; } = 9999f;
        public float MinY { get; private set; } = 9999f;

        public void Layer(MapDrawLayer layer)
        {
            MapCell[] cells = layer.Cells;
            if (!PlainOrder && cells.Length > 1)
            {
                var keys = new long[cells.Length];
                for (int i = 0; i < cells.Length; i++)
                    keys[i] = map.Layout.DrawKey(cells[i].Column, cells[i].Row);
                Array.Sort(keys, cells);
            }
            var color = new Color(layer.Tint.r, layer.Tint.g, layer.Tint.b, layer.Tint.a * layer.Opacity);
            foreach (MapCell cell in cells)
            {
                if (looks.Get(cell.Tile & TiledMap.GidMask) is not { } look)
                    continue;
                int r = cell.Row, c = cell.Column;
                float offX = look.Offset.X + layer.Offset.X, offY = look.Offset.Y + layer.Offset.Y;
                Vector2 centre = CellCentre(c, r, look, offX, offY);
                int order = PlainOrder ? 9999 - r * map.Width - c : _order++;
                Place(string.Concat("Tiled_", Number(c + 1), "_", Number(r + 1)), look, cell.Tile, centre, Vector2.one, 0f, order, color);
            }
            foreach (MapTileObject obj in layer.Objects)
            {
                if (looks.Get(obj.Gid & TiledMap.GidMask) is { } look)
                    PlaceObject(obj, look, layer, color);
            }
            if (looks.ImageOf(layer) is { } image)
            {
                // An image layer's top-left corner is its offset, in the editor's pixels: an isometric map's start half
                // its width left of its first cell's top corner.
                var (w, h) = image.Pixels;
                double left = layer.Offset.X - (map.Layout.Isometric ? map.Height * map.TileWidth / 2.0 : 0), top = layer.Offset.Y;
                Place("TiledImage_" + ++_images, image, 0, new Vector2((float)((left + w / 2) / 100), (float)(-(top + h / 2) / 100)), Vector2.one, 0f, _order++, color);
            }
        }

        // The centre of a cell's image in world units; for a flat isometric tile exactly the diamond's centre, computed as
        // the plain numbering's positions are.
        private Vector2 CellCentre(int c, int r, TileLook look, float offX, float offY)
        {
            var (iw, ih) = look.Pixels;
            if (map.Layout.Isometric)
            {
                long tw = map.TileWidth, th = map.TileHeight;
                float x = (float)(tw * ((long)c - r)) / 200f;
                float y = (float)th / 200f + (float)(th * (-(long)c - r - 2)) / 200f;
                if (offX != 0f)
                    x += offX / 100f;
                float dy = (ih - th) / 200f - offY / 100f;
                if (dy != 0f)
                    y += dy;
                return new Vector2(x, y);
            }
            var (ax, ay) = map.Layout.Anchor(c, r);
            return new Vector2((float)((ax + iw / 2 + offX) / 100), (float)(-(ay - ih / 2 + offY) / 100));
        }

        private void PlaceObject(MapTileObject obj, TileLook look, MapDrawLayer layer, Color color)
        {
            var (iw, ih) = look.Pixels;
            double w = obj.Width > 0 ? obj.Width : iw, h = obj.Height > 0 ? obj.Height : ih;
            double x = obj.X, y = obj.Y, dx = w / 2, dy = -h / 2;
            if (map.Layout.Isometric)
            {
                // An isometric map's object positions run along the diamond's axes, in tile heights; the tile's anchor is its bottom centre.
                (x, y) = ((x - y) * map.TileWidth / (2.0 * map.TileHeight), (x + y) / 2);
                dx = 0;
            }
            double turn = obj.Rotation * Math.PI / 180;
            double cx = x + dx * Math.Cos(turn) - dy * Math.Sin(turn) + look.Offset.X + layer.Offset.X;
            double cy = y + dx * Math.Sin(turn) + dy * Math.Cos(turn) + look.Offset.Y + layer.Offset.Y;
            var scale = new Vector2((float)(w / iw), (float)(h / ih));
            Place("TiledObject_" + obj.Id, look, obj.Gid & ~TiledMap.FlipD & ~TiledMap.Rotate120,
                new Vector2((float)(cx / 100), (float)(-cy / 100)), scale, (float)-obj.Rotation, _order++, color);
        }

        private void Place(string name, TileLook look, uint flags, Vector2 centre, Vector2 scale, float turn, int order, Color color)
        {
            bool h = (flags & TiledMap.FlipH) != 0, v = (flags & TiledMap.FlipV) != 0, d = (flags & TiledMap.FlipD) != 0;
            bool flipX = h, flipY = v;
            float angle = turn;
            if (map.Layout.Hexagonal)
            {
                float spin = (d ? -60f : 0f) + ((flags & TiledMap.Rotate120) != 0 ? -120f : 0f);
                // A mirror after a turn is the mirror before the opposite turn.
                angle += h ^ v ? -spin : spin;
            }
            else if (d)
            {
                // The axis swap is a mirror left to right, then a quarter turn anticlockwise; the flips that follow it swap axes.
                (flipX, flipY) = (!v, h);
                angle += 90f;
            }
            Sprite sprite = look.Animation?.First ?? look.Sprite;
            var tile = new GameObject(name);
            var renderer = tile.AddComponent<SpriteRenderer>();
            renderer.sprite = sprite;
            renderer.sortingLayerName = sortingLayer;
            renderer.sortingOrder = order;
            renderer.flipX = flipX;
            renderer.flipY = flipY;
            if (color != Color.white)
                renderer.color = color;
            // The pivot sits where the sprite's own pivot says; the centre of the drawn image goes to the cell's centre.
            Vector2 pivot = sprite.pivot, size = sprite.size;
            float lx = (0.5f - (flipX ? 1f - pivot.x : pivot.x)) * size.x * scale.x;
            float ly = (0.5f - (flipY ? 1f - pivot.y : pivot.y)) * size.y * scale.y;
            Vector2 position = centre;
            if (lx != 0f || ly != 0f)
            {
                double a = angle * Math.PI / 180;
                position = new Vector2(centre.x - (float)(lx * Math.Cos(a) - ly * Math.Sin(a)), centre.y - (float)(lx * Math.Sin(a) + ly * Math.Cos(a)));
            }
            // "ground" sits at the origin unrotated and unscaled, so the local position is the world position.
            tile.transform.SetParent(parent, false);
            tile.transform.localPosition = new Vector3(position.x, position.y, 0f);
            if (angle != 0f)
                tile.transform.localEulerAngles = new Vector3(0f, 0f, angle);
            if (scale != Vector2.one)
                tile.transform.localScale = new Vector3(scale.x, scale.y, 1f);
            tile.isStatic = true;
            if (look.Animation is { } animation)
                (_animator ??= parent.gameObject.AddComponent<TileAnimator>()).Add(animation, renderer);
            MaxX = Math.Max(MaxX, position.x);
            MaxY = Math.Max(MaxY, position.y);
            MinX = Math.Min(MinX, position.x);
            MinY = Math.Min(MinY, position.y);
        }
    }
}
