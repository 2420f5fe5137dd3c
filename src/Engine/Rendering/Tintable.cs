namespace Engine;

/// <summary>Something with a see-through amount (a picture, a text, a canvas group); tweens fade it.</summary>
public interface IHasAlpha
{
    /// <summary>0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}

/// <summary>Something with a colour (a picture, a text, a renderer's colour override); tweens blend it.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
