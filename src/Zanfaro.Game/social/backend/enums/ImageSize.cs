namespace SocialApp;

/// <summary>The stored avatar sizes; the value name goes into the file name, the number is the longest side (0: as taken).</summary>
public enum ImageSize
{
    Origin = 0,
    Size_1024 = 1024,
    Size_512 = 512,
    Size_256 = 256,
    Size_128 = 128,
}
