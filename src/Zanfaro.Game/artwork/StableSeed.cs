using System.Text;

namespace Zanfaro.Game.Artwork;

/// <summary>A seed that depends only on the text (FNV-1a over UTF-8), the same on every run and machine.</summary>
public static class StableSeed
{
    public static int Of(string text)
    {
        uint hash = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }
}
