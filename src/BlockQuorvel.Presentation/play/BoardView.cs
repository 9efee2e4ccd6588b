/*
 * Shows a board as a grid of images and plays the short effects that follow a move or a power-up.
 * Build comes first: it stores the board, layout and palette, creates the layers and cell images,
 * and ends in Render, which copies the board's state into those images. ShowPreview starts with a
 * Render and tints over it; the board itself is only read. PlayClearEffect and PlayStrike start
 * coroutines that advance by the host's frame time, and flashes, pops and sparks borrow images
 * from two pools and return them in finally blocks. The shake moves the view's own node and keeps
 * its displacement in a shared field.
 */
using System.Collections;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Draws a board: a framed background, one tile per cell (empty slot, or a block in its piece colour with gloss,
/// shadow, ice and item), the placement preview of a dragged piece, and the effects of a move (flashes over
/// cleared cells, a shake and a praise word for two lines or more, pops for damaged ice and collected items).
/// Positions are in the layout space of its <see cref="BoardLayout"/>; the view's pivot is the board's top-left
/// corner. Effects clean up after themselves: flash images go back to a pool that only grows.
/// </summary>
public sealed class BoardView : Component
{
    /// <summary>
    /// Margin of the background beyond the cells, as a share of one cell: 25 units on each side for
    /// a 100-unit cell.
    /// </summary>
    public const float BackgroundPaddingRatio = 0.25f;
    public const float ClearDuration = 0.28f;
    /// <summary>
    /// Seconds by which each flash starts after the one before it, in the order of the cell list.
    /// </summary>
    public const float ClearStaggerPerCell = 0.012f;
    /// <summary>
    /// Has to stay equal to the 1 + 0.18 that FlashScale reaches at a = 0.35, or the flash would
    /// jump in size where its two halves meet.
    /// </summary>
    public const float ClearPeakScale = 1.18f;
    /// <summary>
    /// Matches the 0.19 to 0.81 anchors that Build gives an item's icon, so a collected item's pop
    /// begins at the size the icon had on its tile.
    /// </summary>
    public const float ItemIconScale = 0.62f;
    public const float CollectDuration = 0.55f;
    public const float DamagePopDuration = 0.35f;
    public const float ShakeDuration = 0.28f;
    public const float PraiseDuration = 0.9f;

    public static readonly Color32 DiamondColor = new(59, 130, 246, 255);

    /// <summary>The rim drawn around an item's icon on its block.</summary>
    public static readonly Color32 ItemRim = new(16, 10, 40, 230);
    public static readonly Color32 StarColor = new(255, 184, 0, 255);
    /// <summary>
    /// Tint for durability 2, with HardIceColor for 3 and above; ShowFrost uses either one only
    /// when there is no ice art.
    /// </summary>
    public static readonly Color32 IceColor = Color32.FromFloats(0.85f, 0.95f, 1f, 0.42f);
    public static readonly Color32 HardIceColor = Color32.FromFloats(0.85f, 0.95f, 1f, 0.68f);

    private static readonly Color32 ShadowColor = Color32.FromFloats(0f, 0f, 0f, 0.45f);
    private static readonly Color32 PraiseOutline = Color32.FromFloats(0.1f, 0.03f, 0.2f, 0.95f);

    /// <summary>Sparks a cleared cell throws.</summary>
    public const int SparksPerCell = 2;

    /// <summary>The most sparks one burst throws (a big clear or a bomb).</summary>
    public const int MaxSparks = 48;

    /// <summary>Seconds a spark flies.</summary>
    public const float SparkDuration = 0.62f;

    /// <summary>The flash colour of a bomb's blast and a hammer's blow.</summary>
    public static readonly Color32 BlastColor = new(255, 150, 40, 255);

    /// <summary>
    /// Shared by Flashes and Pop, so an image comes out with its last user's sprite, type, colour
    /// and size, and each borrower sets them all again.
    /// </summary>
    private readonly Stack<Image> _pool = new();
    /// <summary>
    /// Kept apart from the other pool because its images are children of the sparks layer; mixing
    /// the two would draw effects on the wrong layer.
    /// </summary>
    private readonly Stack<Image> _sparkPool = new();
    /// <summary>
    /// The constant seed gives each view the same sequence of spark angles and speeds.
    /// </summary>
    private readonly Random _sparkRandom = new(7);
    private Node _sparks = null!;
    private Board _board = null!;
    private ThemePalette _palette = null!;
    /// <summary>
    /// This and the next four arrays share one index, column + row * width: column 3 of row 2 on a
    /// board 8 wide is 19. They are empty until Build sizes them.
    /// </summary>
    private Image[] _tiles = [];
    private Image[] _gloss = [];
    private Image[] _frost = [];
    private Image[] _items = [];
    private Image[] _symbols = [];
    private Node _effects = null!;
    /// <summary>
    /// The displacement shakes have currently added to the node's position. Overlapping shakes
    /// share it, so each moves the node on from where the other left it and the offsets never add
    /// up.
    /// </summary>
    private Vector2 _shakeOffset;

    public BoardLayout Layout { get; private set; } = null!;

    /// <summary>The layer above cells and effects on which the dragged piece is drawn.</summary>
    public Node DragLayer { get; private set; } = null!;

    public Rect Rect => Node.Rect;

    /// <summary>Flash images made so far (the pool's size plus those in use).</summary>
    public int FlashImagesCreated { get; private set; }

    /// <summary>Spark images made so far (their own pool, on a layer above the flashes).</summary>
    public int SparkImagesCreated { get; private set; }

    /// <summary>
    /// Needs all three arguments and runs before any effect, since the effects read the layout and
    /// palette without a check. It adds nodes and removes none, so each further call on the same
    /// view would draw another full set.
    /// </summary>
    public void Build(Board board, BoardLayout layout, ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(palette);
        _board = board;
        Layout = layout;
        _palette = palette;

        var width = layout.Width;
        var height = layout.Height;
        // Centres the board in its parent while keeping the pivot at the top-left corner: an 800
        // by 800 board is placed at (-400, 400), as local y points up.
        Node.Place(PlayNodes.Center, PlayNodes.TopLeft, new Vector2(-width / 2f, height / 2f), new Vector2(width, height));

        var p = BackgroundPaddingRatio * layout.CellSize;
        var frameArt = SpriteFactory.SlicedArt("board_frame", 64);
        // Without frame art, two larger squares stand in for it. They are created before the
        // background so that only their rims show: with a 100-unit cell the margins are 39, 28 and
        // 25 units.
        if (frameArt is null)
        {
            Backdrop("OuterGlow", SpriteFactory.RoundedSquare, new Color32(59, 130, 246, 64), 14 + p);
            Backdrop("Glow", SpriteFactory.RoundedSquare, new Color32(77, 155, 255, 224), 3 + p);
        }

        Backdrop("Background", SpriteFactory.RoundedSquare, palette.BoardBackground, p);
        if (frameArt is not null)
        {
            var frame = Backdrop("Frame", frameArt, Color32.White, 36 + p);
            frame.PixelsPerUnitMultiplier = 1.5555556f;
        }

        // Creation order is drawing order here: sparks lie over flashes and the dragged piece over
        // both. The praise label is added to the view later, so it comes above all four layers.
        var cells = Layer("Cells");
        _effects = Layer("Effects");
        _sparks = Layer("Sparks");
        DragLayer = Layer("DragLayer");

        var count = board.Width * board.Height;
        _tiles = new Image[count];
        _gloss = new Image[count];
        _frost = new Image[count];
        _items = new Image[count];
        _symbols = new Image[count];
        var size = layout.CellSize;
        for (var row = 0; row < board.Height; row++)
        {
            for (var column = 0; column < board.Width; column++)
            {
                var index = column + (row * board.Width);
                var tile = PlayNodes.Image(cells, "Cell_" + column + "_" + row, SpriteFactory.RoundedSquare, palette.EmptyCell);
                PlayNodes.PlaceAtLayout(tile.Node, layout.GetCellTopLeft(new GridCoord(column, row)), size, size);
                // The shadow is set up once, a little below the tile, and left off; Render
                // switches it on for filled cells only.
                tile.SetShadow(ShadowColor, new Vector2(0f, -0.08f * size));
                tile.ShadowEnabled = false;

                var gloss = PlayNodes.Image(tile.Node, "Gloss", SpriteFactory.BlockGloss, Color32.White, sliced: false);
                gloss.Node.Stretch();
                gloss.Node.SetActive(false);

                var frost = PlayNodes.Image(tile.Node, "Frost", SpriteFactory.RoundedSquare, IceColor);
                frost.Node.Stretch();
                frost.Node.SetActive(false);

                var item = PlayNodes.Image(tile.Node, "Item", null, Color32.White, sliced: false);
                item.PreserveAspect = true;
                item.Node.Stretch();
                // Narrowing the anchors has to follow Stretch, which would otherwise spread the
                // icon over the whole tile. It leaves the middle 62 % of the cell on each axis.
                item.Node.AnchorMin = new Vector2(0.19f, 0.19f);
                item.Node.AnchorMax = new Vector2(0.81f, 0.81f);
                // A dark rim keeps a gold star readable on a yellow block and a blue diamond on a blue one.
                item.SetOutline(ItemRim, new Vector2(0.035f * size));
                item.Node.SetActive(false);

                _tiles[index] = tile;
                _gloss[index] = gloss;
                _frost[index] = frost;
                _items[index] = item;
                _symbols[index] = BlockSymbols.Create(tile.Node);
            }
        }

        // The overlays were all just created hidden, so this first pass is what makes a board that
        // already holds blocks appear.
        Render();
    }

    /// <summary>The art for an item, else the drawn star or diamond.</summary>
    public static Sprite ItemSprite(CellItem item) => item == CellItem.Star
        ? SpriteFactory.Art("item_star") ?? SpriteFactory.Star
        : SpriteFactory.Art("item_diamond") ?? SpriteFactory.Diamond;

    /// <summary>White over art; the star or diamond tint over the drawn icons.</summary>
    public static Color32 ItemColor(CellItem item)
    {
        // Looks up the same art as ItemSprite, so sprite and tint agree: art keeps its own colours
        // and only the drawn icons are tinted. Anything but Star counts as a diamond, None
        // included, which is why Render tests for None first.
        var art = SpriteFactory.Art(item == CellItem.Star ? "item_star" : "item_diamond");
        if (art is not null)
        {
            return Color32.White;
        }

        return item == CellItem.Star ? StarColor : DiamondColor;
    }

    /// <summary>Makes every tile show the board's current state (and removes a preview).</summary>
    public void Render()
    {
        // Before Build there is nothing to draw, so Render and ClearPreview are harmless calls
        // that early.
        if (_board is null)
        {
            return;
        }

        var block = SpriteFactory.GlossyBlock;
        var empty = SpriteFactory.RoundedSquare;
        for (var row = 0; row < _board.Height; row++)
        {
            for (var column = 0; column < _board.Width; column++)
            {
                var cell = new GridCoord(column, row);
                var index = column + (row * _board.Width);
                var tile = _tiles[index];
                if (_board.IsCellEmpty(cell))
                {
                    // Sprite and colour are written even if the cell was empty before, because a
                    // preview may have tinted it. The overlays are hidden too, as the cell may
                    // have held a block with ice or an item until now.
                    Show(tile, empty, _palette.EmptyCell);
                    tile.ShadowEnabled = false;
                    SetActive(_gloss[index], false);
                    SetActive(_frost[index], false);
                    SetActive(_items[index], false);
                    BlockSymbols.Apply(_symbols[index], 0, false);
                    continue;
                }

                Show(tile, block, _palette.GetPieceColor(_board.GetColor(cell)));
                tile.ShadowEnabled = true;
                SetActive(_gloss[index], true);
                ShowFrost(_frost[index], _board.GetDurability(cell));
                var item = _board.GetItem(cell);
                // An item's icon takes the middle of its block; the symbol gives way to it.
                BlockSymbols.Apply(_symbols[index], _board.GetColor(cell), item == CellItem.None);
                if (item == CellItem.None)
                {
                    SetActive(_items[index], false);
                }
                else
                {
                    _items[index].Sprite = ItemSprite(item);
                    _items[index].Color = ItemColor(item);
                    SetActive(_items[index], true);
                }
            }
        }
    }

    /// <summary>Shows where a dragged piece would land and which lines it would complete, in the piece's colour.</summary>
    public void ShowPreview(PlacementPreview? preview, int colorId)
    {
        // Wipes the tints of the previous preview before drawing the next one, so a null or
        // invalid preview amounts to clearing.
        Render();
        if (preview is null || !preview.IsValid || _board is null)
        {
            return;
        }

        // Index loops: the preview's lists are read-only wrappers whose enumerators would be boxed every frame.
        var color = _palette.GetPieceColor(colorId);
        var rows = preview.CompletedRows;
        for (var i = 0; i < rows.Count; i++)
        {
            for (var column = 0; column < _board.Width; column++)
            {
                // Cells of the line that are still empty are skipped here; in a line the piece
                // completes, those are the cells it fills, and the last loop colours them.
                TintFilled(new GridCoord(column, rows[i]), color, colorId);
            }
        }

        var columns = preview.CompletedColumns;
        for (var i = 0; i < columns.Count; i++)
        {
            for (var row = 0; row < _board.Height; row++)
            {
                TintFilled(new GridCoord(columns[i], row), color, colorId);
            }
        }

        // A piece that completes a line is shown in its full colour, like the line itself;
        // otherwise the palette's preview colour marks it as not yet placed.
        var cellColor = preview.CompletesAnyLine ? color : _palette.GetPreviewColor(colorId);
        var cells = preview.Cells;
        for (var i = 0; i < cells.Count; i++)
        {
            var index = cells[i].Column + (cells[i].Row * _board.Width);
            // Only the colour changes: the tile keeps the empty cell's sprite, without gloss or
            // shadow, so the preview stays distinct from a real block.
            _tiles[index].Color = cellColor;
            BlockSymbols.Apply(_symbols[index], colorId);
        }
    }

    /// <summary>
    /// No list of tinted tiles is kept; drawing the board's state again is what removes the
    /// preview.
    /// </summary>
    public void ClearPreview() => Render();

    /// <summary>
    /// A pointer position (screen pixels) in this board's layout space; false with (0, 0) when it cannot be mapped.
    /// </summary>
    public bool TryScreenToLayout(Vector2 screenPoint, out Float2 layoutPoint)
    {
        // NaN and infinity are turned away as well as a failed mapping, so callers only get usable
        // coordinates. The result has to be checked, since (0, 0) is also a real point, the
        // board's top-left corner.
        if (!Node.ScreenToLocal(screenPoint, out var local) || !float.IsFinite(local.X) || !float.IsFinite(local.Y))
        {
            layoutPoint = default;
            return false;
        }

        layoutPoint = PlayNodes.ToLayout(local);
        return true;
    }

    /// <summary>The flashes, shake, praise and pops of a move's clear, in the colour of the placed piece.</summary>
    public void PlayClearEffect(LineClearResult? clear, int colorId)
    {
        if (clear is null || (clear.ClearedCells.Count == 0 && clear.DamagedCells.Count == 0 && clear.CollectedItems.Count == 0))
        {
            return;
        }

        var color = _palette.GetPieceColor(colorId);
        if (clear.ClearedCells.Count > 0)
        {
            StartRoutine(Flashes(clear.ClearedCells, color));
            StartRoutine(Sparks(clear.ClearedCells, color, SparksPerCell));
        }

        // Rows and columns count alike, so one row and one column cleared together make two lines
        // and earn a shake of 18 and "GREAT!".
        var lines = clear.ClearedRows.Count + clear.ClearedColumns.Count;
        if (lines >= 2)
        {
            // Reduced motion drops the shake but keeps the praise, which then stands still.
            if (!Motion.IsReduced(Host))
            {
                StartRoutine(Shake(ShakeAmplitude(lines)));
            }

            StartRoutine(Praise(lines));
        }

        if (clear.DamagedCells.Count > 0)
        {
            StartRoutine(Pop(clear.DamagedCells, SpriteFactory.RoundedSquare, Color32.White, 1f, DamagePopDuration));
        }

        // Each item gets its own routine because Pop draws all its cells with one sprite and
        // colour, and a clear may collect both stars and diamonds.
        foreach (var collected in clear.CollectedItems)
        {
            StartRoutine(Pop([collected.Coord], ItemSprite(collected.Item), ItemColor(collected.Item), ItemIconScale, CollectDuration));
        }
    }

    /// <summary>
    /// The blow of a power-up: a hammer's cell flashes white and throws sparks with a small jolt; a bomb's
    /// 3 × 3 area flashes orange under a swelling blast, throws sparks and shakes the board.
    /// </summary>
    public void PlayStrike(PowerUpKind kind, GridCoord cell, IReadOnlyList<GridCoord> affected)
    {
        ArgumentNullException.ThrowIfNull(affected);
        // A shuffle strikes no cells and an empty list has nothing to show. Past this point, any
        // kind other than Bomb plays as the hammer.
        if (affected.Count == 0 || kind == PowerUpKind.Shuffle)
        {
            return;
        }

        bool bomb = kind == PowerUpKind.Bomb;
        var color = bomb ? BlastColor : Color32.White;
        StartRoutine(Flashes(affected, color));
        // Nine cells of a bomb make 36 sparks and a hammer's single cell makes 8, both below
        // MaxSparks.
        StartRoutine(Sparks(affected, bomb ? BlastColor : new Color32(255, 236, 180, 255), bomb ? 4 : 8));
        if (bomb)
        {
            // One square three cells wide, centred on the struck cell, covers the 3 × 3 area; Pop
            // swells it to 5.4 cells as it fades, unless motion is reduced.
            StartRoutine(Pop([cell], SpriteFactory.RoundedSquare, BlastColor.WithAlpha(150), 3f, 0.4f));
        }

        if (!Motion.IsReduced(Host))
        {
            StartRoutine(Shake(bomb ? 20f : 8f));
        }
    }

    /// <summary>How far a clear of this many lines shakes the board: 4n + 10, at most 28.</summary>
    public static float ShakeAmplitude(int lines) => Math.Min((4 * lines) + 10, 28);

    /// <summary>The praise word and its colour for this many lines; null below two.</summary>
    public static (string Text, Color32 Color)? PraiseFor(int lines) => lines switch
    {
        < 2 => null,
        2 => ("GREAT!", new Color32(255, 210, 63, 255)),
        3 => ("AMAZING!", new Color32(255, 159, 28, 255)),
        _ => ("INCREDIBLE!", new Color32(255, 77, 94, 255)),
    };

    /// <summary>Scale of a clear flash at its own progress a (0..1): up to the peak by 0.35, then down to nothing.</summary>
    public static float FlashScale(float a) => a < 0.35f ? 1f + (0.18f * a / 0.35f) : ClearPeakScale * (1f - ((a - 0.35f) / 0.65f));

    private IEnumerator Flashes(IReadOnlyList<GridCoord> cells, Color32 color)
    {
        var images = new Image[cells.Count];
        var size = Layout.CellSize;
        for (var i = 0; i < images.Length; i++)
        {
            // Every property is set again because a pooled image may last have been a pop with
            // another sprite, type and aspect setting.
            var image = Take();
            image.Sprite = SpriteFactory.RoundedSquare;
            image.Type = ImageType.Sliced;
            image.PreserveAspect = false;
            image.Color = color;
            image.Node.Place(PlayNodes.TopLeft, PlayNodes.Center, PlayNodes.ToLocal(Layout.GetCellCenter(cells[i])), new Vector2(size, size));
            images[i] = image;
        }

        // Reduced motion: a shorter, softer flash that does not swell.
        var calm = Motion.IsReduced(Host);
        var length = calm ? ClearDuration * Motion.FlashLengthShare : ClearDuration;
        var stagger = calm ? ClearStaggerPerCell * Motion.FlashLengthShare : ClearStaggerPerCell;
        var peak = calm ? Motion.FlashPeakAlpha : 1f;
        // Long enough for the last flash to finish: 8 cells take 0.28 + 8 × 0.012 = 0.376 s, while
        // the last one starts at 0.084 s and ends at 0.364 s.
        var total = length + (stagger * images.Length);
        var elapsed = 0f;
        try
        {
            while (true)
            {
                for (var i = 0; i < images.Length; i++)
                {
                    // Each flash runs on its own clock, stagger * i behind the first. The clamp
                    // holds it at full size and peak alpha until its turn, and at zero alpha once
                    // it is done.
                    var a = Math.Clamp((elapsed - (stagger * i)) / length, 0f, 1f);
                    var scale = calm ? 1f : FlashScale(a);
                    images[i].Node.Scale = new Vector2(scale, scale);
                    images[i].Color = color.WithAlpha(Color32.ToByte(peak * (1f - (a * a))));
                }

                // Tested after drawing, so the last pass has brought every flash to a = 1 before
                // the images go back.
                if (elapsed >= total)
                {
                    break;
                }

                yield return null;
                elapsed += Host.Time.Delta;
            }
        }
        finally
        {
            // In a finally block so that the images also return to the pool when the routine is
            // disposed before its end.
            foreach (var image in images)
            {
                Return(image);
            }
        }
    }

    // Small pooled squares thrown up and out from the cells, falling and fading; fewer with reduced motion.
    private IEnumerator Sparks(IReadOnlyList<GridCoord> cells, Color32 color, int perCell)
    {
        // Capped before the reduced-motion division: 30 cells at 2 each ask for 60 and get 48.
        // With reduced motion at least one spark remains.
        int count = Math.Min(MaxSparks, cells.Count * perCell);
        if (Motion.IsReduced(Host))
        {
            count = Math.Max(1, count / Motion.ParticleDivisor);
        }

        var images = new Image[count];
        var velocity = new Vector2[count];
        var size = 0.24f * Layout.CellSize;
        for (var i = 0; i < count; i++)
        {
            var image = TakeSpark();
            image.Sprite = SpriteFactory.RoundedSquare;
            image.Type = ImageType.Simple;
            image.PreserveAspect = false;
            image.Color = color;
            // Sparks go round the cells in turn, so 48 sparks over 30 cells give the first 18
            // cells two and the rest one. The list must not be empty, as its length is the
            // divisor; both callers see to that.
            var start = PlayNodes.ToLocal(Layout.GetCellCenter(cells[i % cells.Count]));
            image.Node.Place(PlayNodes.TopLeft, PlayNodes.Center, start, new Vector2(size, size));
            double angle = _sparkRandom.NextDouble() * Math.PI * 2;
            // Speeds are for a 100-unit cell, 260 to 680 units a second, and scale with the real
            // cell size so that a burst keeps its proportions. The 380 added to the vertical part
            // below makes most sparks rise first.
            float speed = (float)(260 + (_sparkRandom.NextDouble() * 420)) * (Layout.CellSize / 100f);
            velocity[i] = new Vector2(MathF.Cos((float)angle) * speed, (MathF.Sin((float)angle) * speed) + (380f * Layout.CellSize / 100f));
            images[i] = image;
        }

        // Scaled like the speeds. A spark thrown out level starts with only the added 380 upwards
        // and turns to fall after 380 / 1900 = 0.2 s.
        var gravity = 1900f * Layout.CellSize / 100f;
        var elapsed = 0f;
        try
        {
            while (elapsed < SparkDuration)
            {
                // Yields before the first step, so the sparks are seen for one frame at their
                // cells, at full size and colour.
                yield return null;
                var dt = Host.Time.Delta;
                elapsed += dt;
                var t = Math.Clamp(elapsed / SparkDuration, 0f, 1f);
                for (var i = 0; i < images.Length; i++)
                {
                    velocity[i].Y -= gravity * dt;
                    images[i].Node.AnchoredPosition += velocity[i] * dt;
                    var scale = 1f - (0.6f * t);
                    images[i].Node.Scale = new Vector2(scale, scale);
                    images[i].Color = color.WithAlpha(Color32.ToByte(1f - (t * t)));
                }
            }
        }
        finally
        {
            foreach (var image in images)
            {
                // A destroyed image is left out, or TakeSpark would hand it to a later burst.
                // Scale goes back to one because a reused spark is shown for a frame before its
                // scale is next set.
                if (!image.Node.IsDestroyed)
                {
                    image.Node.SetActive(false);
                    image.Node.Scale = Vector2.One;
                    _sparkPool.Push(image);
                }
            }
        }
    }

    private Image TakeSpark()
    {
        if (_sparkPool.Count > 0)
        {
            var reused = _sparkPool.Pop();
            reused.Node.SetActive(true);
            return reused;
        }

        SparkImagesCreated++;
        return PlayNodes.Image(_sparks, "Spark", SpriteFactory.RoundedSquare, Color32.White);
    }

    /// <summary>
    /// Shows one sprite over each cell, baseScale cells wide, growing to 1.8 times that size while
    /// it fades out; all cells move together, with no stagger.
    /// </summary>
    private IEnumerator Pop(IReadOnlyList<GridCoord> cells, Sprite sprite, Color32 color, float baseScale, float duration)
    {
        var images = new Image[cells.Count];
        var size = Layout.CellSize * baseScale;
        for (var i = 0; i < images.Length; i++)
        {
            var image = Take();
            image.Sprite = sprite;
            image.Type = ImageType.Simple;
            image.PreserveAspect = true;
            image.Color = color;
            image.Node.Place(PlayNodes.TopLeft, PlayNodes.Center, PlayNodes.ToLocal(Layout.GetCellCenter(cells[i])), new Vector2(size, size));
            images[i] = image;
        }

        var elapsed = 0f;
        try
        {
            while (true)
            {
                var t = Math.Clamp(elapsed / duration, 0f, 1f);
                // Read every frame, so a change of the motion setting takes hold in the middle of
                // a pop; Flashes reads it once at its start.
                var grow = Motion.IsReduced(Host) ? 0f : 0.8f * t;
                foreach (var image in images)
                {
                    image.Node.Scale = new Vector2(1f + grow, 1f + grow);
                    // Fades from the colour's own alpha rather than from opaque: the bomb's blast
                    // starts at 150 and is near 75 halfway.
                    image.Color = color.WithAlpha(Color32.ToByte((color.A / 255f) * (1f - t)));
                }

                if (t >= 1f)
                {
                    break;
                }

                yield return null;
                elapsed += Host.Time.Delta;
            }
        }
        finally
        {
            foreach (var image in images)
            {
                Return(image);
            }
        }
    }

    private IEnumerator Shake(float amplitude)
    {
        var elapsed = 0f;
        try
        {
            while (elapsed < ShakeDuration)
            {
                var t = elapsed / ShakeDuration;
                // The swing shrinks evenly to nothing over the duration. At elapsed 0 the sine is
                // 0 and the cosine 1, so an amplitude of 18 begins with a jump of 18 units
                // straight up; the two different frequencies keep the path from being a straight
                // line.
                var offset = new Vector2(
                    (1f - t) * amplitude * MathF.Sin(90f * elapsed),
                    (1f - t) * amplitude * MathF.Cos(70f * elapsed));
                // Moves by the difference to the offset already applied instead of setting a
                // position, so the node's resting place need not be stored.
                MoveBy(offset - _shakeOffset);
                _shakeOffset = offset;
                yield return null;
                elapsed += Host.Time.Delta;
            }
        }
        finally
        {
            // Takes out whatever offset is left, so the board ends where it stood even if the
            // routine is disposed halfway.
            MoveBy(-_shakeOffset);
            _shakeOffset = Vector2.Zero;
        }
    }

    private IEnumerator Praise(int lines)
    {
        // Valid only for two lines or more, as PraiseFor returns null below that; PlayClearEffect
        // checks the count first.
        var praise = PraiseFor(lines)!.Value;
        var label = PlayNodes.Label(Node, "Praise", praise.Text, 96, praise.Color);
        PlayNodes.Fit(label, 40, 96);
        label.SetOutline(PraiseOutline, new Vector2(4f, -4f));
        var center = new Vector2(Layout.Width / 2f, -Layout.Height / 2f);
        label.Node.Place(PlayNodes.TopLeft, PlayNodes.Center, center, new Vector2(8f * Layout.CellSize, 150f));
        var elapsed = 0f;
        try
        {
            while (elapsed < PraiseDuration)
            {
                var t = elapsed / PraiseDuration;
                var still = Motion.IsReduced(Host);
                // Grows from 0.4 to 1.15 in the first fifth of the time, then settles to 1 by the
                // end.
                var scale = still ? 1f : t < 0.2f ? 0.4f + (0.75f * t / 0.2f) : 1.15f - (0.15f * (t - 0.2f) / 0.8f);
                label.Node.Scale = new Vector2(scale, scale);
                label.Node.AnchoredPosition = center + new Vector2(0f, still ? 0f : 60f * t);
                // Opaque for the first 65 % of the time, about 0.585 s, then fades to nothing.
                var alpha = t < 0.65f ? 1f : 1f - ((t - 0.65f) / 0.35f);
                label.Color = praise.Color.WithAlpha(Color32.ToByte(alpha));
                yield return null;
                elapsed += Host.Time.Delta;
            }
        }
        finally
        {
            // The label is made anew for each praise and destroyed rather than pooled; it may
            // already be gone together with the view.
            if (!label.Node.IsDestroyed)
            {
                label.Node.Destroy();
            }
        }
    }

    private void MoveBy(Vector2 delta)
    {
        // The shake's finally block can run after the view's node was destroyed, when there is
        // nothing left to move.
        if (!Node.IsDestroyed)
        {
            Node.AnchoredPosition += delta;
        }
    }

    private Image Take()
    {
        if (_pool.Count > 0)
        {
            var reused = _pool.Pop();
            reused.Node.SetActive(true);
            // Puts a reused image above the effects already running, where a newly created one
            // would be anyway.
            reused.Node.SetAsLastSibling();
            return reused;
        }

        // Counted only when the pool is empty, so the figure stops rising once it covers the most
        // images in use at one time.
        FlashImagesCreated++;
        return PlayNodes.Image(_effects, "ClearFlash", SpriteFactory.RoundedSquare, Color32.White);
    }

    private void Return(Image image)
    {
        if (image.Node.IsDestroyed)
        {
            return;
        }

        image.Node.SetActive(false);
        image.Node.Scale = Vector2.One;
        _pool.Push(image);
    }

    // A completed line shows the piece's colour, and its symbol with it.
    private void TintFilled(GridCoord cell, Color32 color, int colorId)
    {
        // Empty cells keep their look, since only blocks already on the board are tinted here. The
        // symbol stays hidden under an item's icon, as in Render.
        if (!_board.IsCellEmpty(cell))
        {
            var index = cell.Column + (cell.Row * _board.Width);
            _tiles[index].Color = color;
            BlockSymbols.Apply(_symbols[index], colorId, _board.GetItem(cell) == CellItem.None);
        }
    }

    private static void ShowFrost(Image frost, int durability)
    {
        // Durability 1 is a plain block, 2 has light ice, and 3 or more has thick ice.
        if (durability <= 1)
        {
            SetActive(frost, false);
            return;
        }

        var heavy = durability >= 3;
        var art = SpriteFactory.Art(heavy ? "ice_thick" : "ice_light");
        if (art is not null)
        {
            // Sprite, type and colour are set on both paths, because the same image passes from
            // thick to light ice as a block is damaged.
            frost.Sprite = art;
            frost.Type = ImageType.Simple;
            frost.Color = heavy ? Color32.White.WithAlpha(Color32.ToByte(0.92f)) : Color32.White;
        }
        else
        {
            frost.Sprite = SpriteFactory.RoundedSquare;
            frost.Type = ImageType.Sliced;
            frost.Color = heavy ? HardIceColor : IceColor;
        }

        SetActive(frost, true);
    }

    private static void Show(Image image, Sprite sprite, Color32 color)
    {
        image.Sprite = sprite;
        // A sprite with a border is sliced so that its corners keep their shape; one without is
        // simply scaled.
        image.Type = sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
        image.Color = color;
    }

    private static void SetActive(Image image, bool active)
    {
        // Render visits every cell on each preview update, so a node already in the wanted state
        // is left alone.
        if (image.Node.ActiveSelf != active)
        {
            image.Node.SetActive(active);
        }
    }

    private Image Backdrop(string name, Sprite sprite, Color32 color, float margin)
    {
        var image = PlayNodes.Image(Node, name, sprite, color);
        // Layout space starts at the board's top-left corner, so a margin of 25 around an 800-unit
        // board starts at -25 and spans 850.
        PlayNodes.PlaceAtLayout(image.Node, new Float2(-margin, -margin), Layout.Width + (2 * margin), Layout.Height + (2 * margin));
        return image;
    }

    private Node Layer(string name)
    {
        var layer = Node.CreateChild(name);
        // Filling the whole view gives the layer the same top-left corner as the board, so layout
        // positions hold in it unchanged.
        layer.Stretch();
        return layer;
    }
}
