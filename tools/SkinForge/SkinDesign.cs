using Drizzle.Engine.Rendering;

namespace SkinForge;

/// <summary>How a skin is obtained: the catalogue page kinds, in the words of the skin list.</summary>
internal enum Unlock { RandomGet, LuckyBox, ChestRoom }

internal enum Pattern { Plain, Belly, Tuxedo, Spots, Stripes, Segments, Patches, Mask, Rings }

internal enum Eyes { Tall, Dots, Big, Sleepy, Visor, Cyclops, Angry, Shades, Slit }

internal enum Mouth { Smile, None, Beak, Fangs, Snout, Whiskers, Mustache, Oh, Nose, Carrot, Grin }

internal enum Ears { None, Cat, Bunny, Round, Mouse, Horns, Antennae, Fox, Tufts, Unihorn, Leaf, Spikes, Fins }

internal enum Hat { None, TopHat, Beanie, Crown, Wizard, Halo, Chef, Crest, Sprout, Stem, MushroomCap, Flower, Bow, Dome, Band }

internal enum Finish { Matte, Gloss, Metal, Glow, Lava }

/// <summary>
/// One skin, as the forge builds it and the catalogue lists it. The colours: body, pattern, accent (hats,
/// horns, beaks), second accent, and the hands and feet.
/// </summary>
internal sealed record SkinDesign(
    string Name,
    BodyShape Shape,
    string Body,
    string PatternColor,
    string Accent,
    string Accent2,
    string Limbs,
    Pattern Pattern = Pattern.Plain,
    Eyes Eyes = Eyes.Tall,
    Mouth Mouth = Mouth.Smile,
    Ears Ears = Ears.None,
    Hat Hat = Hat.None,
    Finish Finish = Finish.Matte,
    bool Cheeks = true,
    bool Tail = false,
    bool Rare = false)
{
    public Color BodyColor => Color.FromHex(Body);
}
