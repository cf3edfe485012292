/*
 * Holds the skins as plain data, with no methods: nine named body shapes, then a table of pages
 * whose rows each join one shape to five hex colours and a choice of pattern, face and parts. Rows
 * share shapes, so changing one alters the trunk of each skin that names it. A shape is only
 * numbers here; SkinKit turns it into surface points and lays features on by angle, so they follow
 * the new surface. The table is built once, when the class is initialised, and copies the shapes,
 * which must be set before it.
 */
using System.Numerics;

namespace SkinForge;

/// <summary>
/// The skins the game ships, page by page: two shop pages, a lucky-box page and a chest-room page of nine.
/// The skin list, the models and the icons are all made from this one table.
/// </summary>
internal static class SkinCatalogue
{
    /// <summary>
    /// Each of the four lists in Pages has exactly this many rows. The array type doesn't enforce
    /// it, so a change to either needs the same change in the other.
    /// </summary>
    public const int PageSize = 9;

    /// <summary>
    /// CentreY minus Radii.Y is the height of the underside: 0.86 - 0.8 = 0.06 here, and 0.04 to
    /// 0.06 across the nine shapes. Move the two together, or the body shifts against the ground.
    /// </summary>
    private static readonly BodyShape Gumdrop = new(new Vector3(0.64f, 0.8f, 0.64f), 0.86f);
    /// <summary>
    /// Taper must be given as 0, since its default of 0.1 would narrow the top and widen the
    /// bottom. With equal radii and both exponents at 1 this is a true sphere.
    /// </summary>
    private static readonly BodyShape Ball = new(new Vector3(0.72f), 0.76f, Taper: 0f);
    private static readonly BodyShape Egg = new(new Vector3(0.6f, 0.9f, 0.6f), 0.94f, Taper: 0.16f);
    private static readonly BodyShape Tall = new(new Vector3(0.5f, 1.02f, 0.5f), 1.06f, Taper: 0.05f);
    /// <summary>
    /// Width is scaled by 1 - Taper * cos(theta), theta running from the top: 0.85 at 60 degrees,
    /// 1.15 at 120.
    /// </summary>
    private static readonly BodyShape Pear = new(new Vector3(0.6f, 0.8f, 0.6f), 0.85f, Taper: 0.3f);
    /// <summary>
    /// Exponents below 1 push the surface out towards a box: at 45 degrees round, 0.707 to the
    /// power 0.4 is about 0.87.
    /// </summary>
    private static readonly BodyShape Block = new(new Vector3(0.62f, 0.78f, 0.56f), 0.84f, 0.4f, 0.4f, 0f);
    private static readonly BodyShape Wide = new(new Vector3(0.82f, 0.62f, 0.7f), 0.66f, Taper: 0.08f);
    /// <summary>
    /// Exponents above 1 pull the surface in between the axes, leaving edges: 0.707 to the power
    /// 1.6 is about 0.57.
    /// </summary>
    private static readonly BodyShape Gem = new(new Vector3(0.66f, 0.9f, 0.66f), 0.95f, 1.3f, 1.6f, 0f);
    /// <summary>
    /// The strong taper puts the widest part below the middle: at 120 degrees the radius is about
    /// 0.70, against 0.66 at the centre.
    /// </summary>
    private static readonly BodyShape Bell = new(new Vector3(0.66f, 0.86f, 0.66f), 0.9f, 0.8f, 1f, 0.38f);

    /// <summary>
    /// Must stay below the shapes: static fields are initialised in textual order, and a shape
    /// declared later would still be all zeros when copied here, with no compile error. Unlock is
    /// not a unique key, as two pages share RandomGet. Optional arguments run in the record's order
    /// and are named once one is skipped, as Chick does with Hat after leaving out Ears; Drop takes
    /// the defaults throughout.
    /// </summary>
    public static readonly (Unlock Unlock, SkinDesign[] Skins)[] Pages =
    [
        (Unlock.RandomGet,
        [
            new("Drop", Gumdrop, "#FFF4E6", "#FFF4E6", "#FFC93C", "#FFFFFF", "#E2DCE6"),
            new("Kitty", Gumdrop, "#F6A04D", "#D9742B", "#F6A04D", "#FFFFFF", "#FFF1E0", Pattern.Stripes, Eyes.Tall, Mouth.Whiskers, Ears.Cat, Tail: true),
            new("Bunny", Egg, "#FFFFFF", "#FFD9E4", "#FF9EB5", "#FFFFFF", "#FFE3EC", Pattern.Belly, Eyes.Dots, Mouth.Oh, Ears.Bunny, Hat.Bow, Tail: true),
            new("Frog", Wide, "#6BCB5B", "#D9F2A6", "#6BCB5B", "#FF5E7E", "#4FA845", Pattern.Belly, Eyes.Big, Mouth.Smile, Finish: Finish.Gloss, Cheeks: false),
            new("Penguin", Egg, "#2E3B63", "#FFFFFF", "#FFB020", "#FFFFFF", "#FFB020", Pattern.Tuxedo, Eyes.Dots, Mouth.Beak, Finish: Finish.Gloss),
            new("Bear", Ball, "#9A6A43", "#E6C39A", "#5A3A24", "#FFFFFF", "#7E5434", Pattern.Belly, Eyes.Dots, Mouth.Nose, Ears.Round),
            new("Chick", Ball, "#FFE04A", "#FFE04A", "#FF9A1F", "#7CCB4A", "#FF9A1F", Pattern.Plain, Eyes.Tall, Mouth.Beak, Hat: Hat.Sprout),
            new("Piggy", Wide, "#FFB3C6", "#FF8FAE", "#FF8FAE", "#FFFFFF", "#FF8FAE", Pattern.Plain, Eyes.Dots, Mouth.Snout, Ears.Cat, Tail: true),
            new("Mouse", Pear, "#A9ADBD", "#E8E9F0", "#FF9EB5", "#FFFFFF", "#FFB9C9", Pattern.Belly, Eyes.Tall, Mouth.Whiskers, Ears.Mouse, Cheeks: false),
        ]),
        (Unlock.RandomGet,
        [
            new("Robot", Block, "#B8C4D6", "#6D7B93", "#FF4F6A", "#4B566B", "#6D7B93", Pattern.Rings, Eyes.Visor, Mouth.Grin, Ears.Antennae, Finish: Finish.Metal, Cheeks: false),
            new("Pumpkin", Wide, "#FF8A1F", "#E56B0E", "#3F8F3A", "#6B4A22", "#3F8F3A", Pattern.Segments, Eyes.Angry, Mouth.Fangs, Hat: Hat.Stem, Cheeks: false),
            new("Ghost", Tall, "#F4F7FF", "#DCE3FA", "#9FB2FF", "#FFFFFF", "#E6ECFF", Pattern.Plain, Eyes.Big, Mouth.Oh, Finish: Finish.Glow),
            new("Wizard", Pear, "#8E6CE0", "#6A4BC2", "#3B2E8C", "#FFD84A", "#EDE6FF", Pattern.Belly, Eyes.Sleepy, Mouth.Mustache, Hat: Hat.Wizard),
            new("Chef", Gumdrop, "#FFE2C4", "#FFFFFF", "#FFFFFF", "#6B3E26", "#FFFFFF", Pattern.Tuxedo, Eyes.Tall, Mouth.Mustache, Hat: Hat.Chef),
            new("Knight", Gumdrop, "#9AA6BC", "#343B52", "#FFD84A", "#E0344F", "#5D6880", Pattern.Mask, Eyes.Slit, Mouth.None, Hat: Hat.Crest, Finish: Finish.Metal, Cheeks: false),
            new("Panda", Ball, "#FFFFFF", "#26262E", "#26262E", "#FFFFFF", "#26262E", Pattern.Patches, Eyes.Dots, Mouth.Nose, Ears.Round),
            new("Ladybug", Ball, "#E8333F", "#1F1F29", "#1F1F29", "#FFFFFF", "#1F1F29", Pattern.Spots, Eyes.Tall, Mouth.Smile, Ears.Antennae, Finish: Finish.Gloss),
            new("Snowman", Pear, "#FFFFFF", "#E3ECF7", "#2A2A35", "#E0344F", "#2A2A35", Pattern.Plain, Eyes.Dots, Mouth.Carrot, Hat: Hat.TopHat, Cheeks: false),
        ]),
        (Unlock.LuckyBox,
        [
            new("Dragon", Pear, "#3FBF7F", "#F4E28A", "#FFB020", "#2E9163", "#2E9163", Pattern.Belly, Eyes.Angry, Mouth.Fangs, Ears.Spikes, Finish: Finish.Gloss, Tail: true, Rare: true),
            new("Unicorn", Egg, "#FFFFFF", "#E9D7FF", "#FFD84A", "#B58CFF", "#D7C2FF", Pattern.Plain, Eyes.Sleepy, Mouth.Smile, Ears.Unihorn, Rare: true),
            new("Alien", Egg, "#8CF25A", "#5BC93A", "#B5FF66", "#FFFFFF", "#5BC93A", Pattern.Spots, Eyes.Cyclops, Mouth.Oh, Ears.Antennae, Finish: Finish.Glow, Cheeks: false),
            new("Devil", Gumdrop, "#E0344F", "#A81F36", "#2A1B2E", "#FFFFFF", "#A81F36", Pattern.Plain, Eyes.Angry, Mouth.Fangs, Ears.Horns, Tail: true, Finish: Finish.Gloss),
            new("Angel", Egg, "#FFF9E8", "#FFFFFF", "#FFE45C", "#FFFFFF", "#FFFFFF", Pattern.Plain, Eyes.Sleepy, Mouth.Smile, Ears.Fins, Hat.Halo),
            new("Bee", Ball, "#FFD21F", "#2A2433", "#FFFFFF", "#2A2433", "#2A2433", Pattern.Stripes, Eyes.Big, Mouth.Smile, Ears.Antennae, Finish: Finish.Gloss),
            new("Tiger", Gumdrop, "#FF9A2E", "#2A2030", "#FFFFFF", "#FFFFFF", "#FFF2E0", Pattern.Stripes, Eyes.Angry, Mouth.Whiskers, Ears.Round, Tail: true),
            new("Fox", Pear, "#F2762E", "#FFFFFF", "#2A2030", "#FFFFFF", "#2A2030", Pattern.Tuxedo, Eyes.Sleepy, Mouth.Nose, Ears.Fox, Tail: true),
            new("Owl", Egg, "#8A6145", "#E9D2B0", "#FFB020", "#FFFFFF", "#FFB020", Pattern.Belly, Eyes.Big, Mouth.Beak, Ears.Tufts, Cheeks: false),
        ]),
        (Unlock.ChestRoom,
        [
            new("King", Gumdrop, "#FFC93C", "#E8A41F", "#FFD84A", "#E0344F", "#E8A41F", Pattern.Rings, Eyes.Tall, Mouth.Mustache, Hat: Hat.Crown, Finish: Finish.Metal),
            new("Astronaut", Block, "#F2F4F8", "#FF7A2E", "#2C3A5E", "#C9D2E3", "#C9D2E3", Pattern.Rings, Eyes.Shades, Mouth.Smile, Hat: Hat.Dome, Finish: Finish.Gloss),
            new("Ninja", Gumdrop, "#2A2A38", "#FFE2C4", "#E0344F", "#2A2A38", "#2A2A38", Pattern.Mask, Eyes.Angry, Mouth.None, Hat: Hat.Band, Cheeks: false),
            new("Jelly", Bell, "#5EC8FF", "#A8E6FF", "#FF6FD8", "#FFFFFF", "#A8E6FF", Pattern.Rings, Eyes.Dots, Mouth.Oh, Finish: Finish.Glow),
            new("Cactus", Tall, "#4FAE5A", "#F4F4E8", "#FF6FA8", "#FFE45C", "#3D8A46", Pattern.Spots, Eyes.Sleepy, Mouth.Smile, Ears.Leaf, Hat.Flower),
            new("Mushroom", Pear, "#FFF1DA", "#FFF1DA", "#E8333F", "#FFFFFF", "#F0DCC0", Pattern.Plain, Eyes.Dots, Mouth.Smile, Hat: Hat.MushroomCap),
            new("Octopus", Bell, "#B45EE0", "#E39BFF", "#B45EE0", "#FFFFFF", "#B45EE0", Pattern.Spots, Eyes.Big, Mouth.Oh, Hat: Hat.Beanie, Finish: Finish.Gloss),
            new("Crystal", Gem, "#7FE8F2", "#D8FBFF", "#FFFFFF", "#FFFFFF", "#7FE8F2", Pattern.Segments, Eyes.Slit, Mouth.None, Finish: Finish.Metal, Cheeks: false),
            new("Magma", Ball, "#3A2A33", "#FF6A1F", "#FFB020", "#FFFFFF", "#3A2A33", Pattern.Spots, Eyes.Visor, Mouth.Grin, Ears.Horns, Finish: Finish.Lava, Cheeks: false),
        ]),
    ];
}
