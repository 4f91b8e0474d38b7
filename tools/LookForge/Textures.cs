/*
 * Pairs relative output paths with the methods that draw them; the main program walks the list in
 * order, calling each recipe and writing its result as a PNG.
 */
namespace LookForge;

/// <summary>Every texture the forge writes: its path under the packs folder and its recipe.</summary>
public static class Textures
{
    /// <summary>
    /// Holds method references, not images, so nothing is drawn until Make is called.
    /// </summary>
    public static readonly IReadOnlyList<(string File, Func<Image> Make)> All =
    [
        ("base/side.png", Recipes.Side),
        ("look-plain/top.png", Recipes.Plain),
        ("look-browned/top.png", Recipes.Browned),
        ("look-butter/top.png", Recipes.Butter),
        ("look-berries/top.png", Recipes.Berries),
        ("look-chocolate/top.png", Recipes.Chocolate),
        ("look-matcha/top.png", Recipes.Matcha),
        ("look-golden/top.png", Recipes.Golden),
        ("backdrop-kitchen/distant.png", Recipes.Shelves),
        ("backdrop-meadow/distant.png", Recipes.Hills),
        ("backdrop-city/distant.png", Recipes.Skyline),
    ];
}
