using Dropling.Platform.Graphics;

namespace Dropling.Game.Art;

/// Nine-slice borders in art pixels. The corners keep their size when a panel or button is stretched,
/// the edges stretch along one axis and the middle along both.
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// A sprite together with its nine-slice borders, loadable as a resource of its own.
public sealed class SlicedSprite(Sprite sprite, SpriteBorder border)
{
    public Sprite Sprite { get; } = sprite;
    public SpriteBorder Border { get; } = border;
}
