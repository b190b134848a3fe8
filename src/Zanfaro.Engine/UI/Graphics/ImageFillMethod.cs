namespace Zanfaro.Engine.UI;

/// <summary>How <see cref="Image.FillAmount"/> cuts the picture.</summary>
public enum ImageFillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where the fill starts: the side for horizontal and vertical fills, the start angle for a radial fill.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}
