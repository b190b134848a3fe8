namespace Zanfaro.Game.Artwork;

/// <summary>One slice of the prize wheel picture: its two colours ("#RRGGBB", outer and inner), an emoji and a short label.</summary>
public sealed record WheelSlice(string[] Colors, string Emoji, string Label);
