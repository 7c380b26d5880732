using System.Numerics;
using Platform.Core;
using Platform.Tweening;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// A picture repeated over its rectangle that scrolls for ever: its offset runs from where it is to
/// <see cref="direction_"/> over <see cref="speed_"/> seconds and starts again. The offset is written every
/// frame to the shared material's "_Offset", and set back to zero when the background goes (the material is
/// shared by every tiled background).
/// </summary>
public sealed class UITiledBackground : Behaviour
{
    /// <summary>The material the tiled backgrounds share.</summary>
    public static Material SharedMaterial { get; } = new("TiledBackground");

    public Vector4 direction_ = new(0f, 1f, 0f, 0f);
    public float speed_ = 10f;
    public Vector4 offset_;

    /// <summary>The picture that is repeated.</summary>
    public Sprite? tile;
    /// <summary>The size of one repetition, in canvas units.</summary>
    public float tileSize = 128f;
    public Color tint = Color.white;

    readonly List<Image> tiles = new();
    Vector2 laidOutFor;

    public Material material => SharedMaterial;

    protected override void Start()
    {
        Tween.To(() => offset_, v => offset_ = v, direction_, speed_).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(this);
    }

    // After the tweens of the frame, so the material shows this frame's offset.
    protected override void LateUpdate()
    {
        material.SetVector(Material.OffsetProperty, offset_);
        Layout();
    }

    protected override void OnDestroy() => material.SetVector(Material.OffsetProperty, Vector4.Zero);

    /// <summary>Covers the rectangle with tiles shifted by the offset's fraction (one more row and column than fit).</summary>
    void Layout()
    {
        var rect = GetComponent<UiRect>();
        if (rect is null || tileSize <= 0f) return;
        var size = rect.rect.size;
        if (size != laidOutFor)
        {
            laidOutFor = size;
            foreach (var image in tiles) Destroy(image.gameObject);
            tiles.Clear();
            int columns = (int)MathF.Ceiling(size.X / tileSize) + 1;
            int rows = (int)MathF.Ceiling(size.Y / tileSize) + 1;
            for (int i = 0; i < columns * rows; i++)
            {
                var image = UiFactory.CreateImage(transform, tint, tile, "Tile");
                image.raycastTarget = false;
                tiles.Add(image);
            }
        }
        if (tiles.Count == 0) return;
        int cols = (int)MathF.Ceiling(size.X / tileSize) + 1;
        // Texture offsets move the picture against the rectangle: x to the left, y (upwards in texture space) down the screen.
        float shiftX = -Fraction(offset_.X) * tileSize;
        float shiftY = -(1f - Fraction(offset_.Y)) * tileSize;
        for (int i = 0; i < tiles.Count; i++)
        {
            int column = i % cols, row = i / cols;
            tiles[i].rectTransform.Place(Vector2.Zero, new Vector2(tileSize, tileSize), new Vector2(column * tileSize + shiftX, row * tileSize + shiftY), Vector2.Zero);
        }
    }

    static float Fraction(float v) => v - MathF.Floor(v);

    /// <summary>A scrolling background filling <paramref name="parent"/>, clipped to it.</summary>
    public static UITiledBackground Create(Transform parent, Color baseColor, Color tileTint)
    {
        var back = UiFactory.CreateImage(parent, baseColor, null, "TiledBackground");
        back.rectTransform.Stretch();
        back.raycastTarget = false;
        back.gameObject.AddComponent<RectMask>();
        var tiled = back.gameObject.AddComponent<UITiledBackground>();
        tiled.tile = UiIcons.Tile;
        tiled.tint = tileTint;
        return tiled;
    }
}
