/*
 * Validates picture recipes for the deck and bot conversions, which add the entry's position and
 * throw. Each check stops at its first fault, so a recipe with several faults reports one at a
 * time.
 */
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Loading;

/// <summary>Checks of the picture recipes in the data files; each returns null or the fault.</summary>
public static class RecipeCheck
{
    /// <summary>
    /// The member name only prefixes the message, as in "picture.palette needs two colours, found
    /// 3".
    /// </summary>
    public static string? Colors(string[] colors, string member)
    {
        if (colors.Length != 2)
            return $"{member} needs two colours, found {colors.Length}";
        foreach (var color in colors)
        {
            if (!ArtColor.TryParse(color, out _))
                return $"{member} has \"{color}\", which is not of the form #RRGGBB";
        }
        return null;
    }

    public static string? Meme(MemePictureRecipe recipe)
    {
        if (string.IsNullOrWhiteSpace(recipe.Caption))
            return "picture.caption is empty";
        // The count is tested first, then each item, so an array of two with one blank string also
        // fails.
        if (recipe.Emoji.Length is < 1 or > 2 || recipe.Emoji.Any(string.IsNullOrWhiteSpace))
            return "picture.emoji needs one or two non-empty emoji";
        // A value without a named member has no name to print, hence the cast to its number.
        if (!Enum.IsDefined(recipe.Motif))
            return $"picture.motif {(int)recipe.Motif} is not a motif";
        return Colors(recipe.Palette, "picture.palette");
    }

    public static string? Avatar(AvatarRecipe recipe)
    {
        if (string.IsNullOrWhiteSpace(recipe.Emoji))
            return "avatar.emoji is empty";
        return Colors(recipe.Colors, "avatar.colors");
    }
}
